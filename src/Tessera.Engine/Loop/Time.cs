namespace Tessera.Engine.Loop;

/// <summary>Frame clock of the running loop, in seconds.</summary>
public static class Time
{
    public static float time { get; internal set; }
    public static float deltaTime { get; internal set; }
    public static int frameCount { get; internal set; }
}
