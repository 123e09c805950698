/*
 * Collects the log entries of a service under test, acting as both provider and logger so that
 * every category ends in one queue.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tessera.Service.Tests;

/// <summary>Every log entry of a service, its text and the exception it carried.</summary>
internal sealed class LogCapture : ILoggerProvider, ILogger
{
    /// <summary>
    /// The service logs from its own threads while a test reads, so the queue has to be a
    /// concurrent one.
    /// </summary>
    public ConcurrentQueue<(string Text, Exception? Exception)> Entries { get; } = new();

    public string Text => string.Join("\n", Entries.Select(e => e.Text + " " + e.Exception));

    public ILogger CreateLogger(string categoryName) => this;
    public void Dispose() { }
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// Accepts every level; any filtering is left to the logging setup the provider is added to.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Entries.Enqueue((formatter(state, exception), exception));
}
