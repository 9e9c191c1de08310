/*
 * Calls the database function crispylink_credit_batch directly and holds its rows, the balances
 * and the credit_windows counters to values worked out by hand. Each test creates a database, has
 * PostgresServerStore initialise it, adds users and sends Credit records through BatchAsync, which
 * sorts them for the function and puts the answers back in the given order. One test sends two
 * batches in turn over one connection, the other overlapping batches from two. Both end by
 * recounting the ledger in SQL. Outcome 0 means credited; 1 to 4 are refusals.
 */
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Npgsql;

namespace CrispyLink.Server.Tests;

/// <summary>
/// PostgreSQL decides a whole batch of credits in one statement, set-wise. These tests hand the
/// statement batches a busy server could form and hold the outcomes, the balances and the running
/// counters to what the same credits one at a time give.
/// </summary>
public sealed class CreditBatchTests
{
    const long Day = 86_400_000;

    /// <summary>
    /// At and Window are in milliseconds. Max bounds the number of credits within Window, Cap the
    /// amount within a day, so a credit can be refused on either.
    /// </summary>
    sealed record Credit(int User, int Amount, long At, long Window, int Max, int Cap);

    [SkippableFact]
    public async Task One_batch_decides_its_credits_as_one_at_a_time_would()
    {
        await using var db = await TestDatabase.CreateAsync(Backend.Postgres);
        await using (var store = new PostgresServerStore(db.Connection)) await store.InitializeAsync();
        await using var conn = new NpgsqlConnection(db.Connection);
        await conn.OpenAsync();
        var ana = await AddUserAsync(conn, "ana@example.com", 0);
        var closed = await AddUserAsync(conn, "bia@example.com", 0);
        // 47 below the largest int, 2,147,483,647: a credit of 50 does not fit, one of 10 does.
        var caio = await AddUserAsync(conn, "caio@example.com", 2_147_483_600);
        var dani = await AddUserAsync(conn, "dani@example.com", 0);
        // The row stays, so the function meets a known id whose account is closed and must answer
        // (1, 0).
        await ExecAsync(conn, $"UPDATE users SET deleted_at = 1, email = NULL WHERE id = {closed}");
        const long t = 1_000_000_000;

        var results = await BatchAsync(conn,
            // one a second: the second is refused; the third, 2 s on, comes after the first left
            // the window, a credit of this very batch the ledger does not hold yet
            new Credit(ana, 10, t, 1000, 1, 1000),
            new Credit(ana, 10, t + 500, 1000, 1, 1000),
            new Credit(ana, 10, t + 2000, 1000, 1, 1000),
            new Credit(closed, 10, t, 1000, 5, 1000),
            // a balance near the 32-bit top
            new Credit(caio, 50, t, 60_000, 10, 1000),
            new Credit(caio, 10, t, 60_000, 10, 1000),
            // the daily cap
            new Credit(dani, 10, t, 60_000, 10, 25),
            new Credit(dani, 10, t + 1, 60_000, 10, 25),
            new Credit(dani, 10, t + 2, 60_000, 10, 25),
            new Credit(dani, 5, t + 3, 60_000, 10, 25));

        // A refusal returns the unchanged balance and uses up nothing: caio's 10 still fits after
        // the 50 is refused (4), and dani, at 20 of 25, is refused 10 (3) and then given 5.
        Assert.Equal(
            [(0, 10), (2, 10), (0, 20), (1, 0), (4, 2_147_483_600), (0, 2_147_483_610), (0, 10), (0, 20), (3, 20), (0, 25)],
            results);
        Assert.Equal(20, await ScalarAsync(conn, $"SELECT score FROM users WHERE id = {ana}"));
        Assert.Equal(25, await ScalarAsync(conn, $"SELECT score FROM users WHERE id = {dani}"));
        // Refused credits leave no row: two of ana's, one of caio's and three of dani's.
        Assert.Equal(6, await ScalarAsync(conn, "SELECT COUNT(*) FROM credits"));
        await AssertCountersMatchLedgerAsync(conn);

        // The next batch carries on from the counters this one wrote.
        var later = await BatchAsync(conn,
            new Credit(ana, 10, t + 2500, 1000, 1, 1000),
            new Credit(ana, 10, t + 3001, 1000, 1, 1000),
            new Credit(dani, 25, t + Day + 4, 60_000, 10, 25));
        // Ana's last credit was at t + 2000: 500 ms later is still within the window, 1001 ms
        // later is past it. Dani's last was at t + 3, more than a day before t + Day + 4, so the
        // whole cap of 25 is free again.
        Assert.Equal([(2, 20), (0, 30), (0, 50)], later);
        await AssertCountersMatchLedgerAsync(conn);
    }

    [SkippableFact]
    public async Task Batches_of_two_connections_on_the_same_players_keep_the_bounds()
    {
        await using var db = await TestDatabase.CreateAsync(Backend.Postgres);
        await using (var store = new PostgresServerStore(db.Connection)) await store.InitializeAsync();
        var users = new List<int>();
        await using (var setup = new NpgsqlConnection(db.Connection))
        {
            await setup.OpenAsync();
            for (var i = 0; i < 5; i++) users.Add(await AddUserAsync(setup, $"p{i}@example.com", 0));
        }
        const long t = 2_000_000_000;
        // Two servers' writers send overlapping batches at once: each player may have 7 a minute.
        var runs = Enumerable.Range(0, 2).Select(async side =>
        {
            // Each side needs its own connection: one connection runs one command at a time, and
            // the two batches would not meet in the database.
            await using var conn = new NpgsqlConnection(db.Connection);
            await conn.OpenAsync();
            var outcomes = new List<(int, int)>();
            // Both sides use the same times, all within 4 ms, so the order in which their batches
            // land cannot move a credit out of the 60 s window. The cap of 1000 is out of reach.
            for (var round = 0; round < 5; round++)
                outcomes.AddRange(await BatchAsync(conn, users.Select(u => new Credit(u, 10, t + round, 60_000, 7, 1000)).ToArray()));
            return outcomes;
        }).ToArray();
        var all = (await Task.WhenAll(runs)).SelectMany(o => o).ToList();

        // Each player is sent 2 sides x 5 rounds = 10 credits and may have 7, so 3 are refused;
        // times 5 players that is 35 and 15, whichever side wins each one.
        Assert.Equal(35, all.Count(o => o.Item1 == 0));
        Assert.Equal(15, all.Count(o => o.Item1 == 2));
        await using var check = new NpgsqlConnection(db.Connection);
        await check.OpenAsync();
        Assert.Equal(5, await ScalarAsync(check, "SELECT COUNT(*) FROM users WHERE score = 70"));
        await AssertCountersMatchLedgerAsync(check);
    }

    /// <summary>
    /// Sends the credits as parallel arrays and returns one (outcome, balance) per credit, in the
    /// caller's order.
    /// </summary>
    static async Task<List<(int Outcome, int Balance)>> BatchAsync(NpgsqlConnection conn, params Credit[] credits)
    {
        // As the store sends it: users in id order, each user's credits together in their order.
        var ordered = credits.Select((c, i) => (c, i)).OrderBy(x => x.c.User).ThenBy(x => x.i).Select(x => x.c).ToArray();
        // Distinct keeps the order of first appearance, so the ids stay ascending and line up with
        // the counts below.
        var users = ordered.Select(c => c.User).Distinct().ToArray();
        await using var cmd = new NpgsqlCommand("SELECT outcome, balance FROM crispylink_credit_batch($1, $2, $3, $4, $5, $6, $7)", conn);
        // The parameters are positional, so they must be added in the order $1 to $7. The first
        // two arrays have one entry per user, the other five one per credit; the counts tell which
        // credits belong to whom, 3 for ana in the first batch.
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = users });
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = users.Select(u => ordered.Count(c => c.User == u)).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = ordered.Select(c => c.Amount).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = ordered.Select(c => c.At).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = ordered.Select(c => c.Window).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = ordered.Select(c => c.Max).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = ordered.Select(c => c.Cap).ToArray() });
        var rows = new List<(int, int)>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) rows.Add((reader.GetInt32(0), reader.GetInt32(1)));
        // back in the order the credits were given
        var byOrder = new (int, int)[credits.Length];
        var k = 0;
        // Rows are matched by position alone, so this sort must stay the same as the one above.
        // For users 5 and 3 given in that order, rows[0] is user 3's and goes to place 1.
        foreach (var (c, i) in credits.Select((c, i) => (c, i)).OrderBy(x => x.c.User).ThenBy(x => x.i)) byOrder[i] = rows[k++];
        return [.. byOrder];
    }

    /// <summary>Every user's counters are what the ledger holds after their floors.</summary>
    static async Task AssertCountersMatchLedgerAsync(NpgsqlConnection conn)
    {
        // Counts the rows that disagree. A credit exactly at a floor is outside it. COALESCE
        // matters: SUM over no credits is NULL, and a comparison with NULL would let a wrong
        // day_total pass.
        var wrong = await ScalarAsync(conn,
            "SELECT COUNT(*) FROM credit_windows w WHERE w.window_count <> (SELECT COUNT(*) FROM credits c WHERE c.user_id = w.user_id AND c.created_at > w.window_floor) " +
            "OR w.day_total <> (SELECT COALESCE(SUM(amount), 0) FROM credits c WHERE c.user_id = w.user_id AND c.created_at > w.day_floor)");
        Assert.Equal(0, wrong);
    }

    static async Task<int> AddUserAsync(NpgsqlConnection conn, string email, int score)
    {
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO users (email, full_name, password_hash, score, created_at) VALUES ($1, 'Teste', 'x', $2, 0) RETURNING id", conn);
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = email });
        cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = score });
        return (int)(await cmd.ExecuteScalarAsync())!;
    }

    static async Task ExecAsync(NpgsqlConnection conn, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    static async Task<long> ScalarAsync(NpgsqlConnection conn, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, conn);
        // Convert takes both the int of a score and the bigint of a COUNT, where a cast would fail
        // on one of them.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }
}
