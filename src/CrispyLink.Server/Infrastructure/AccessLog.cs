using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Infrastructure;

/// <summary>The access log of the AccessLog setting: one line per request, written after the
/// answer, with no query string or form (they carry e-mails and session tokens). As text it goes
/// to the server's log (category <see cref="Category"/>); as JSON lines (AccessLogFormat "Json")
/// to <c>AccessLogFile</c>, or to standard output when that is empty, one object a line, for a log
/// shipper to read without parsing prose.</summary>
public static class AccessLog
{
    public const string Category = "CrispyLink.Access";

    public static IApplicationBuilder UseAccessLog(this IApplicationBuilder app)
    {
        var options = app.ApplicationServices.GetRequiredService<IOptions<ServerOptions>>().Value;
        if (string.Equals(options.AccessLogFormat, "Json", StringComparison.OrdinalIgnoreCase))
        {
            var writer = app.ApplicationServices.GetRequiredService<JsonAccessLog>();
            return app.Use(async (context, next) =>
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    await next(context);
                }
                finally
                {
                    writer.Write(context, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            });
        }
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(Category);
        return app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                log.LogInformation("{Method} {Path} {Status} {Milliseconds:0.0} ms", context.Request.Method, context.Request.Path.Value,
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
    }
}

/// <summary>
/// JSON lines of the access log: {"time","method","path","status","ms","client"}. Requests hand
/// their line to a queue and never wait for the disk; one writer appends and flushes whenever the
/// queue runs dry, so a line is on disk within moments of its answer. When the queue is full
/// (the disk far slower than the traffic) lines are dropped and counted rather than holding requests.
/// </summary>
public sealed class JsonAccessLog : IAsyncDisposable
{
    readonly Channel<byte[]> _lines = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(10_000) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    readonly Stream _output;
    readonly bool _ownsOutput;
    readonly Task _writer;
    long _dropped;

    public JsonAccessLog(IOptions<ServerOptions> options)
    {
        var file = options.Value.AccessLogFile;
        if (string.IsNullOrWhiteSpace(file))
        {
            _output = Console.OpenStandardOutput();
        }
        else
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var open = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
            if (!OperatingSystem.IsWindows()) open.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead;
            _output = new FileStream(full, open);
            _ownsOutput = true;
        }
        _writer = Task.Run(WriteAsync);
    }

    /// <summary>Lines lost because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Write(HttpContext context, double milliseconds)
    {
        var buffer = new ArrayBufferWriterLine();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("method", context.Request.Method);
            json.WriteString("path", context.Request.Path.Value);
            json.WriteNumber("status", context.Response.StatusCode);
            json.WriteNumber("ms", Math.Round(milliseconds, 2));
            json.WriteString("client", ClientAddress.Of(context));
            json.WriteEndObject();
        }
        if (!_lines.Writer.TryWrite(buffer.ToLine())) Interlocked.Increment(ref _dropped);
    }

    async Task WriteAsync()
    {
        var reader = _lines.Reader;
        while (await reader.WaitToReadAsync())
        {
            try
            {
                while (reader.TryRead(out var line)) await _output.WriteAsync(line);
                await _output.FlushAsync();
            }
            catch (IOException) { } // a full disk loses lines, never a request
        }
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await _writer;
        if (_ownsOutput) await _output.DisposeAsync();
        else await _output.FlushAsync();
    }

    sealed class ArrayBufferWriterLine : System.Buffers.IBufferWriter<byte>
    {
        readonly System.Buffers.ArrayBufferWriter<byte> _inner = new(160);
        public void Advance(int count) => _inner.Advance(count);
        public Memory<byte> GetMemory(int sizeHint = 0) => _inner.GetMemory(sizeHint);
        public Span<byte> GetSpan(int sizeHint = 0) => _inner.GetSpan(sizeHint);
        public byte[] ToLine()
        {
            var line = new byte[_inner.WrittenCount + 1];
            _inner.WrittenSpan.CopyTo(line);
            line[^1] = (byte)'\n';
            return line;
        }
    }
}
