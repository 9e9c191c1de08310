namespace CrispyLink.Server.Storage;

// The newest paid withdrawals of open accounts, for the optional announcement list: read on the
// store's own connections, so even this small read counts in the server's one pool.
public abstract partial class SqlServerStore
{
    public async Task<IReadOnlyList<(string Email, string Amount)>> GetPaidWithdrawalsAsync(string paidStatus, int count, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT u.email, w.amount FROM withdrawals w JOIN users u ON u.id = w.user_id " +
            "WHERE lower(w.status) = @paid AND u.email IS NOT NULL ORDER BY w.id DESC LIMIT @count",
            ("paid", paidStatus), ("count", count));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<(string, string)>();
        while (await reader.ReadAsync(ct)) rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }
}
