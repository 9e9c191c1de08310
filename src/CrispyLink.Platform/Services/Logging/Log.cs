using System.Text;

namespace CrispyLink.Platform.Services.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time)
{
    public override string ToString() => $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{Level}] {Message}";
}

/// <summary>
/// The app's log, one per host: information, warning and error lines to the console and to a
/// rolling file in the data folder; tests capture what a host wrote with <see cref="Capture"/>.
/// Callers never pass secrets (passwords, keys) to it.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogCapture> _captures = new();
    private readonly bool _console;
    private readonly string? _filePath;
    private readonly long _maxFileBytes;
    private readonly int _keepFiles;
    private StreamWriter? _file;

    /// <param name="filePath">The log file, or null for no file; rolled to .1, .2 … when it grows past <paramref name="maxFileBytes"/>.</param>
    public Log(bool console = true, string? filePath = null, long maxFileBytes = 1 << 20, int keepFiles = 3)
    {
        _console = console;
        _filePath = filePath;
        _maxFileBytes = maxFileBytes;
        _keepFiles = keepFiles;
    }

    public string? FilePath => _filePath;

    public event Action<LogEntry>? Written;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (_gate)
        {
            foreach (var c in _captures) c.Add(entry);
            if (_console)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(entry.ToString());
            }
            if (_filePath != null) WriteFile(entry);
        }
        Written?.Invoke(entry);
    }

    /// <summary>Collects every entry written from now until the capture is disposed.</summary>
    public LogCapture Capture()
    {
        var capture = new LogCapture(this);
        lock (_gate) _captures.Add(capture);
        return capture;
    }

    internal void Release(LogCapture capture)
    {
        lock (_gate) _captures.Remove(capture);
    }

    private void WriteFile(LogEntry entry)
    {
        try
        {
            if (_file != null && _file.BaseStream.Length > _maxFileBytes) Roll();
            if (_file == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_filePath!))!);
                _file = new StreamWriter(new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            _file.WriteLine(entry.ToString());
        }
        catch (IOException)
        {
            // A log that cannot be written must never take the app down; the console still has it.
            _file?.Dispose();
            _file = null;
        }
        catch (UnauthorizedAccessException)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Roll()
    {
        _file!.Dispose();
        _file = null;
        for (int i = _keepFiles - 1; i >= 1; i--)
        {
            string from = i == 1 ? _filePath! : $"{_filePath}.{i - 1}";
            if (File.Exists(from)) File.Move(from, $"{_filePath}.{i}", overwrite: true);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>Entries of one log captured by a test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Log _log;
    private readonly List<LogEntry> _entries = new();

    internal LogCapture(Log log) => _log = log;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);

    public bool ContainsText(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    internal void Add(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => _log.Release(this);
}
