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
    const int BusyTimeoutMs = 10_000;
    readonly string _connectionString;
    readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteServerStore(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        FilePath = full;
    }

    public string FilePath { get; }

    protected override string LockRowClause => "";

    protected override string SchemaName => "sqlite";

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var conn = await OpenAsync(ct))
        await using (var wal = Command(conn, null, "PRAGMA journal_mode=WAL;"))
            await wal.ExecuteNonQueryAsync(ct);
        await base.InitializeAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        await using var pragmas = Command(conn, null,
            $"PRAGMA busy_timeout={BusyTimeoutMs}; PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL;");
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

    public override ValueTask DisposeAsync()
    {
        // Only this file's pooled connections: other stores in the process keep theirs.
        using var conn = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(conn);
        return ValueTask.CompletedTask;
    }
}
