using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace CrispyLink.Server.Storage;

/// <summary>
/// The embedded engine: one SQLite file in WAL mode, so readers never wait for the writer.
/// SQLite has one writer at a time anyway; an in-process gate queues this server's write
/// transactions so they don't spin on the file lock, and the busy timeout covers a second process
/// opening the same file.
/// </summary>
public sealed class SqliteServerStore : SqlServerStore
{
    const int BusyTimeoutMs = DatabaseTimeouts.SqliteBusyMilliseconds;
    readonly string _connectionString;
    readonly SemaphoreSlim _writeGate = new(1, 1);

    // Before the library's first connection in this process: no global lock around every memory
    // allocation (SQLite's allocation statistics, which the server never reads), and connections
    // locked by their single user instead of by SQLite (each connection here is used by one
    // request at a time). Under load a thread preempted while holding such a global lock stalls
    // every other request. When some other code opened SQLite first, the defaults stay.
    static SqliteServerStore()
    {
        SQLitePCL.Batteries_V2.Init();
        const int ConfigMultiThread = 2, ConfigMemStatus = 9;
        if (SQLitePCL.raw.sqlite3_config(ConfigMemStatus, 0) == SQLitePCL.raw.SQLITE_OK)
            SQLitePCL.raw.sqlite3_config(ConfigMultiThread);
    }

    public SqliteServerStore(string path)
    {
        var full = Path.GetFullPath(path);
        OwnerOnly.CreateFolder(Path.GetDirectoryName(full)!);
        OwnerOnly.PrepareDatabaseFile(full);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = (BusyTimeoutMs + 999) / 1000,
        }.ToString();
        FilePath = full;
    }

    public string FilePath { get; }

    /// <summary>
    /// The database holds password hashes and payout keys, so its files are the server user's
    /// only. SQLite gives the -wal, -shm and -journal files the mode of the database file, so
    /// creating that one owner-only (and tightening files an older version left open) is enough.
    /// </summary>
    internal static class OwnerOnly
    {
        const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                    UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

        public static void CreateFolder(string folder)
        {
            if (OperatingSystem.IsWindows() || Directory.Exists(folder)) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, Folder);
        }

        public static void PrepareDatabaseFile(string path)
        {
            if (OperatingSystem.IsWindows()) return;
            try
            {
                using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = File })) { }
            }
            catch (IOException) when (System.IO.File.Exists(path)) { }
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            {
                var file = path + suffix;
                if (System.IO.File.Exists(file) && (System.IO.File.GetUnixFileMode(file) & Others) != 0)
                    System.IO.File.SetUnixFileMode(file, System.IO.File.GetUnixFileMode(file) & ~Others);
            }
        }
    }

    protected override string SchemaName => "sqlite";
    protected override string LockRowClause => ""; // one writer: the write transaction holds the database

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var conn = await OpenAsync(ct))
        await using (var wal = Command(conn, null, "PRAGMA journal_mode=WAL;"))
            await wal.ExecuteNonQueryAsync(ct);
        await base.InitializeAsync(ct);
    }

    // synchronous=FULL: in WAL mode every commit syncs the log, so an acknowledged credit survives
    // a power loss, not only a crash of this process. Group commit makes one sync cover a batch.
    static readonly string ConnectionPragmas = $"PRAGMA busy_timeout={BusyTimeoutMs}; PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL;";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        await using var pragmas = Command(conn, null, ConnectionPragmas);
        await pragmas.ExecuteNonQueryAsync(ct);
        return conn;
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            return await base.WriteAsync(work, ct);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    // The ad service's rows commit in the same write queue as everything else, but without a sync
    // to disk each: WAL with synchronous=NORMAL still survives a crash of the process. Every other
    // open of a pooled connection sets synchronous=FULL again.
    protected override async Task<T> AdWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            await using var conn = await OpenAsync(ct);
            await using (var light = Command(conn, null, "PRAGMA synchronous=NORMAL;")) await light.ExecuteNonQueryAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(ct);
            var result = await work(conn, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    // ---- Balance look-ups: kept connections with their statement prepared once ----

    sealed class Reader : IDisposable
    {
        public readonly SqliteConnection Connection;
        public readonly SqliteCommand BalanceByEmail;

        public Reader(string connectionString)
        {
            Connection = new SqliteConnection(connectionString);
            Connection.Open();
            using (var pragmas = Connection.CreateCommand())
            {
                pragmas.CommandText = ConnectionPragmas;
                pragmas.ExecuteNonQuery();
            }
            BalanceByEmail = Prepared(Connection, BalanceByEmailSql, "v");
        }

        public void Dispose()
        {
            BalanceByEmail.Dispose();
            Connection.Dispose();
        }
    }

    // Kept readers in slots taken and given back with one atomic exchange each (a request resumes
    // on any thread, so per-thread pools would mostly steal from each other).
    const int KeptReaders = 64;
    readonly Reader?[] _readers = new Reader?[KeptReaders];

    Reader RentReader()
    {
        var start = Environment.CurrentManagedThreadId;
        for (var i = 0; i < KeptReaders; i++)
        {
            ref var slot = ref _readers[(start + i) % KeptReaders];
            if (Volatile.Read(ref slot) is not null && Interlocked.Exchange(ref slot, null) is { } reader) return reader;
        }
        return new Reader(_connectionString);
    }

    void ReturnReader(Reader reader)
    {
        var start = Environment.CurrentManagedThreadId;
        for (var i = 0; i < KeptReaders; i++)
            if (Interlocked.CompareExchange(ref _readers[(start + i) % KeptReaders], reader, null) is null) return;
        reader.Dispose();
    }

    protected override ValueTask<AccountBalance?> ReadBalanceByEmailAsync(string normalizedEmail, CancellationToken ct)
    {
        // SQLite answers from this process's memory or page cache: a synchronous read is cheaper
        // than an asynchronous one that would complete synchronously anyway.
        var reader = RentReader();
        var keep = true;
        try
        {
            reader.BalanceByEmail.Parameters[0].Value = normalizedEmail;
            using var r = reader.BalanceByEmail.ExecuteReader();
            return ValueTask.FromResult<AccountBalance?>(r.Read() ? new AccountBalance(r.GetInt32(0), r.GetInt32(1)) : null);
        }
        catch
        {
            keep = false;
            throw;
        }
        finally
        {
            if (keep) ReturnReader(reader);
            else reader.Dispose();
        }
    }

    static SqliteCommand Prepared(SqliteConnection conn, string sql, params string[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var name in parameters) cmd.Parameters.Add(new SqliteParameter("@" + name, null));
        cmd.Prepare();
        return cmd;
    }

    // ---- Credits: one writer connection, its statements prepared once, a batch per transaction ----

    sealed class Writer : IDisposable
    {
        public readonly SqliteConnection Connection;
        public readonly SqliteCommand Begin, Commit, Rollback, UserScore, Window, Range, Ledger, AddScore, SaveWindow;

        public Writer(string connectionString)
        {
            Connection = new SqliteConnection(connectionString);
            Connection.Open();
            using (var pragmas = Connection.CreateCommand())
            {
                pragmas.CommandText = ConnectionPragmas;
                pragmas.ExecuteNonQuery();
            }
            // This connection commits most of the writes: it leaves copying the log back into the
            // database file to the checkpointer beside it (see below), and checkpoints itself only
            // when the log has grown long (40 MB), which lets the log start over from its beginning.
            using (var noCheckpoint = Connection.CreateCommand())
            {
                noCheckpoint.CommandText = "PRAGMA wal_autocheckpoint=10000";
                noCheckpoint.ExecuteNonQuery();
            }
            Begin = Prepared(Connection, "BEGIN IMMEDIATE");
            Commit = Prepared(Connection, "COMMIT");
            Rollback = Prepared(Connection, "ROLLBACK");
            UserScore = Prepared(Connection, "SELECT score FROM users WHERE id = @id AND deleted_at IS NULL", "id");
            Window = Prepared(Connection,
                "SELECT last_at, window_floor, window_count, day_floor, day_total FROM credit_windows WHERE user_id = @id", "id");
            Range = Prepared(Connection,
                "SELECT COUNT(*), COALESCE(SUM(amount), 0) FROM credits WHERE user_id = @id AND created_at > @lo AND created_at <= @hi",
                "id", "lo", "hi");
            Ledger = Prepared(Connection, "INSERT INTO credits (user_id, amount, created_at) VALUES (@id, @amount, @at)", "id", "amount", "at");
            AddScore = Prepared(Connection, "UPDATE users SET score = score + @amount WHERE id = @id RETURNING score", "id", "amount");
            SaveWindow = Prepared(Connection,
                "INSERT INTO credit_windows (user_id, last_at, window_floor, window_count, day_floor, day_total) " +
                "VALUES (@id, @last, @wf, @wc, @df, @dt) ON CONFLICT (user_id) DO UPDATE SET last_at = excluded.last_at, " +
                "window_floor = excluded.window_floor, window_count = excluded.window_count, day_floor = excluded.day_floor, day_total = excluded.day_total",
                "id", "last", "wf", "wc", "df", "dt");
        }

        public void Dispose()
        {
            foreach (var c in new[] { Begin, Commit, Rollback, UserScore, Window, Range, Ledger, AddScore, SaveWindow }) c.Dispose();
            Connection.Dispose();
        }
    }

    Writer? _writer;

    // ---- Checkpoints beside the writer ----
    // The credit writer seldom checkpoints, so commits rarely wait for the log to be copied back
    // and the database file synced; a passive checkpoint every half second does it on a connection
    // of its own, without blocking the writer or the readers.
    readonly CancellationTokenSource _stopCheckpoints = new();
    Task? _checkpoints;

    void StartCheckpoints()
    {
        _checkpoints ??= Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(500));
            SqliteConnection? conn = null;
            try
            {
                while (await timer.WaitForNextTickAsync(_stopCheckpoints.Token))
                {
                    try
                    {
                        if (conn is null)
                        {
                            conn = new SqliteConnection(_connectionString);
                            conn.Open();
                        }
                        using var cmd = conn.CreateCommand();
                        cmd.CommandText = $"PRAGMA busy_timeout=0; PRAGMA wal_checkpoint(PASSIVE);";
                        cmd.ExecuteNonQuery();
                    }
                    catch (SqliteException)
                    {
                        // Busy or locked: the next tick tries again.
                        conn?.Dispose();
                        conn = null;
                    }
                }
            }
            catch (OperationCanceledException) { }
            finally
            {
                conn?.Dispose();
            }
        });
    }

    protected override async Task<CreditResult[]> RunCreditsAsync(IReadOnlyList<CreditJob> jobs, CancellationToken ct)
    {
        await _writeGate.WaitAsync(CancellationToken.None);
        try
        {
            if (_writer is null)
            {
                _writer = new Writer(_connectionString);
                StartCheckpoints();
            }
            var w = _writer;
            var results = new CreditResult[jobs.Count];
            try
            {
                w.Begin.ExecuteNonQuery();
                for (var i = 0; i < jobs.Count; i++) results[i] = CreditOne(w, jobs[i]);
            }
            catch
            {
                try { w.Rollback.ExecuteNonQuery(); }
                catch (SqliteException) { DropWriter(); }
                throw;
            }
            try
            {
                w.Commit.ExecuteNonQuery();
            }
            catch (Exception e)
            {
                DropWriter();
                throw new CreditCommitException(e);
            }
            return results;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    void DropWriter()
    {
        _writer?.Dispose();
        _writer = null;
    }

    static CreditResult CreditOne(Writer w, CreditJob job)
    {
        var l = job.Limits;
        w.UserScore.Parameters[0].Value = job.UserId;
        if (w.UserScore.ExecuteScalar() is not long scoreValue) return new CreditResult(CreditOutcome.UnknownUser, 0);
        var score = (int)scoreValue;

        var state = CreditWindow.Empty(job.Now);
        w.Window.Parameters[0].Value = job.UserId;
        using (var r = w.Window.ExecuteReader())
        {
            if (r.Read()) state = new CreditWindow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4));
        }

        var now = Math.Max(job.Now, state.LastAt);
        var (windowFloor, dayFloor) = CreditWindow.Floors(now, l);
        var (countShift, _) = Shift(w, job.UserId, state.WindowFloor, windowFloor);
        var (_, pointsShift) = Shift(w, job.UserId, state.DayFloor, dayFloor);
        state = state with { WindowFloor = windowFloor, WindowCount = state.WindowCount + countShift, DayFloor = dayFloor, DayTotal = state.DayTotal + pointsShift };

        var outcome = state.Decide(score, l);
        if (outcome == CreditOutcome.Credited)
        {
            w.Ledger.Parameters[0].Value = job.UserId;
            w.Ledger.Parameters[1].Value = l.Amount;
            w.Ledger.Parameters[2].Value = now;
            w.Ledger.ExecuteNonQuery();
            w.AddScore.Parameters[0].Value = job.UserId;
            w.AddScore.Parameters[1].Value = l.Amount;
            score = Convert.ToInt32(w.AddScore.ExecuteScalar());
            state = state with { LastAt = now, WindowCount = state.WindowCount + 1, DayTotal = state.DayTotal + l.Amount };
        }

        var p = w.SaveWindow.Parameters;
        p[0].Value = job.UserId;
        p[1].Value = state.LastAt;
        p[2].Value = state.WindowFloor;
        p[3].Value = state.WindowCount;
        p[4].Value = state.DayFloor;
        p[5].Value = state.DayTotal;
        w.SaveWindow.ExecuteNonQuery();
        return new CreditResult(outcome, score);
    }

    /// <summary>What moving a floor from <paramref name="from"/> to <paramref name="to"/> does to
    /// the counters: minus the credits it passed, or plus those it uncovered (a longer window).</summary>
    static (long Count, long Points) Shift(Writer w, int userId, long from, long to)
    {
        if (from == to) return (0, 0);
        w.Range.Parameters[0].Value = userId;
        w.Range.Parameters[1].Value = Math.Min(from, to);
        w.Range.Parameters[2].Value = Math.Max(from, to);
        using var r = w.Range.ExecuteReader();
        r.Read();
        var (count, points) = (r.GetInt64(0), r.GetInt64(1));
        return to > from ? (-count, -points) : (count, points);
    }

    public override async ValueTask DisposeAsync()
    {
        await StopCreditsAsync();
        _stopCheckpoints.Cancel();
        if (_checkpoints is not null) await _checkpoints;
        await _writeGate.WaitAsync();
        try { DropWriter(); }
        finally { _writeGate.Release(); }
        for (var i = 0; i < KeptReaders; i++) Interlocked.Exchange(ref _readers[i], null)?.Dispose();
        // Only this file's pooled connections: other stores in the process keep theirs.
        using var conn = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(conn);
    }
}
