using System.Globalization;
using System.Text;

namespace Tessera.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Writes redacted lines to a console writer and to a rolling file: "tessera.log" in the given
/// folder, moved to "tessera.1.log" (and older ones up the numbers) when it passes the size limit.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const string FileName = "tessera.log";
    public const long DefaultMaxFileBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TextWriter? _console;
    private readonly string? _folder;
    private readonly long _maxFileBytes;
    private readonly int _keptFiles;
    private FileStream? _file;

    /// <param name="console">where lines are echoed; null for none</param>
    /// <param name="folder">folder of the rolling file; null for no file</param>
    /// <param name="keptFiles">rolled files kept besides the current one</param>
    public EngineLog(TextWriter? console, string? folder,
        long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        _console = console;
        _folder = folder;
        _maxFileBytes = maxFileBytes;
        _keptFiles = keptFiles;
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
            _file = OpenFile();
        }
    }

    public string? FilePath => _folder is null ? null : Path.Combine(_folder, FileName);

    public void Write(LogLevel level, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelText(level)} {Redaction.Apply(message)}");
        lock (_gate)
        {
            _console?.WriteLine(line);
            _console?.Flush();
            if (_file is null)
                return;
            try
            {
                var bytes = Utf8.GetBytes(line + Environment.NewLine);
                if (_file.Length > 0 && _file.Length + bytes.Length > _maxFileBytes)
                    Roll();
                // another process may have written since: always add at the current end
                _file.Seek(0, SeekOrigin.End);
                _file.Write(bytes);
                _file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a full disk or a vanished folder must not take the application down with it
                _file?.Dispose();
                _file = null;
                _console?.WriteLine($"The log file {FilePath} cannot be written any more: {e.Message}");
            }
        }
    }

    private static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    // Shared for writing: a second start of the application (handing its link to the first) logs too.
    private FileStream OpenFile() =>
        new(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void Roll()
    {
        _file!.Dispose();
        var stem = Path.GetFileNameWithoutExtension(FileName);
        string Numbered(int n) => Path.Combine(_folder!, $"{stem}.{n}.log");
        if (_keptFiles == 0)
        {
            File.Delete(FilePath!);
        }
        else
        {
            File.Delete(Numbered(_keptFiles));
            for (var n = _keptFiles - 1; n >= 1; n--)
                if (File.Exists(Numbered(n)))
                    File.Move(Numbered(n), Numbered(n + 1));
            File.Move(FilePath!, Numbered(1));
        }
        _file = OpenFile();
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
