namespace Tessera.Engine.Tests;

internal static class SharedFiles
{
    /// <summary>Reads a file another process is still writing (the application's log).</summary>
    public static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
