namespace Tessera.Engine.Logging;

/// <summary>The engine log every part writes to. Lines go through <see cref="Redaction"/>.</summary>
public static class Log
{
    private static EngineLog _current = new(Console.Out, folder: null);

    /// <summary>Starts logging to the console and to "logs/tessera.log" in the data folder.</summary>
    public static void Start(string dataFolder)
    {
        var started = new EngineLog(Console.Out, Path.Combine(dataFolder, "logs"));
        Interlocked.Exchange(ref _current, started).Dispose();
    }

    /// <summary>Path of the current log file, null while logging to the console only.</summary>
    public static string? FilePath => _current.FilePath;

    /// <summary>Registers a value (token, password, storage secret) that never reaches a log line.</summary>
    public static void AddSecret(string? value) => Redaction.AddSecret(value);

    public static void Info(string message) => _current.Write(LogLevel.Info, message);

    public static void Warning(string message) => _current.Write(LogLevel.Warning, message);

    public static void Error(string message) => _current.Write(LogLevel.Error, message);

    public static void Error(string message, Exception exception) =>
        _current.Write(LogLevel.Error, message + " " + exception);
}
