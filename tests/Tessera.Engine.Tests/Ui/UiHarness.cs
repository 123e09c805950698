using System.Numerics;
using Tessera.Engine.Input;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.Engine.Tests.Ui;

/// <summary>A fresh world with a portrait canvas at scale 1 and an event system, driven frame by frame like the window does.</summary>
internal sealed class UiHarness : IInputSource
{
    private Vector2 _pointer;
    private bool _held;

    public UiHarness()
    {
        Loop = new TestLoop();
        EngineInput.Reset();
        EngineInput.Source = this;
        Screen.width = 750;
        Screen.height = 1624;
        Canvas = UiKit.Canvas("Canvas", CanvasScaler.Portrait);
        Events = UiKit.EventSystem();
        Frame();
    }

    public TestLoop Loop { get; }
    public SceneObject Canvas { get; }
    public EventSystem Events { get; }
    public string Clipboard { get; set; } = "";

    public string GetClipboardText() => Clipboard;
    public void SetClipboardText(string text) => Clipboard = text;

    /// <summary>One frame with the pointer where it is, plus typed text, pressed keys and wheel.</summary>
    public void Frame(string typed = "", float wheel = 0f, params Key[] keys)
    {
        EngineInput.BeginFrame();
        EngineInput.SetMousePosition(_pointer);
        EngineInput.SetMouseButton(0, _held);
        if (typed.Length > 0) EngineInput.AddText(typed);
        if (wheel != 0f) EngineInput.AddScroll(wheel);
        foreach (var k in keys)
        {
            EngineInput.PressKey(k);
            EngineInput.SetKey(k, true);
        }
        Loop.Step();
        foreach (var k in keys) EngineInput.SetKey(k, false);
    }

    public void Keys(params Key[] keys) => Frame("", 0f, keys);

    public void MoveTo(Vector2 p) { _pointer = p; Frame(); }
    public void Down(Vector2 p, string typed = "") { _pointer = p; _held = true; Frame(typed); }
    public void Up() { _held = false; Frame(); }

    public void Click(Vector2 p) { Down(p); Up(); }

    /// <summary>Presses at <paramref name="from"/>, moves in equal steps to <paramref name="to"/>, optionally releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Down(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Up();
    }

    public static Vector2 Centre(SceneObject o) => o.Rect().worldRect.center;
}
