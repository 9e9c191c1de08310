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
        OwnerOnly.CreateFolder(Path.GetDirectoryName(full)!);
        OwnerOnly.PrepareDatabaseFile(full);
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
