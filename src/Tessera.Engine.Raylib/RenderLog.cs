namespace Tessera.Engine.Raylib;

/// <summary>Where the window backend reports what it skipped (missing shaders, failed uploads).</summary>
internal static class RenderLog
{
    public static void Warning(string message) => Console.Error.WriteLine("[render] " + message);
}
