using System.Numerics;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.App.Tests.Tools;

/// <summary>A landscape canvas at scale 1 with an event system, and a pointer that clicks and drags through it frame by frame.</summary>
internal sealed class ToolsPointer
{
    private readonly TestLoop _loop;
    private Vector2 _at;
    private bool _held;

    public ToolsPointer(TestLoop loop)
    {
        _loop = loop;
        EngineInput.Reset();
        Screen.width = 1624;
        Screen.height = 750;
        Canvas = UiKit.Canvas("Canvas", CanvasScaler.Landscape);
        UiKit.EventSystem();
        Frame();
    }

    public SceneObject Canvas { get; }

    private void Frame()
    {
        EngineInput.BeginFrame();
        EngineInput.SetMousePosition(_at);
        EngineInput.SetMouseButton(0, _held);
        _loop.Step();
    }

    public void Click(Vector2 at)
    {
        _at = at;
        _held = true;
        Frame();
        _held = false;
        Frame();
    }

    public void Click(SceneObject o) => Click(Centre(o));

    /// <summary>Presses at <paramref name="from"/>, moves there in steps to <paramref name="to"/> and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        _at = from;
        _held = true;
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            _at = Vector2.Lerp(from, to, i / (float)steps);
            Frame();
        }
        _held = false;
        Frame();
    }

    public void Drag(SceneObject from, SceneObject to) => Drag(Centre(from), Centre(to));

    public static Vector2 Centre(SceneObject o) => o.Rect().worldRect.center;
}
