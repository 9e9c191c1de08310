/*
 * Collects a server's log output in memory for tests to search. Attach registers this object as a
 * provider on the logging builder, and the nested Logger made for each category adds its formatted
 * lines to the one shared queue, which tolerates concurrent writers.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace CrispyLink.Server.Tests.Infrastructure;

/// <summary>Every line the server logs, at every level, with its exception text.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public void Attach(ILoggingBuilder builder)
    {
        // The default minimum level would drop Trace and Debug lines before they reach this
        // provider.
        builder.SetMinimumLevel(LogLevel.Trace);
        builder.AddProvider(this);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)} {exception}");
    }
}
