using System.Data.Common;
using Npgsql;

namespace CrispyLink.Server.Storage;

/// <summary>
/// The PostgreSQL engine for larger set-ups. Concurrent credits of one user are serialised by a
/// row lock on that user taken at the start of the credit transaction.
/// </summary>
public sealed class PostgresServerStore : SqlServerStore
{
    readonly NpgsqlDataSource _dataSource;

    public PostgresServerStore(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    protected override string LockRowClause => " FOR UPDATE";

    protected override string SchemaName => "postgres";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct);

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
