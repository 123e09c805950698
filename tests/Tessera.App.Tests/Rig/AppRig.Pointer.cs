using System.Numerics;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.App.Tests;

// Real pointer and key input, frame by frame: taps and drags on interface elements and on the room's surfaces.
internal sealed partial class AppRig
{
    /// <summary>One frame of pointer input; the frames a gesture ends with leave no button or wheel change behind.</summary>
    public void Frame(Vector2 position, bool held, float wheel = 0f)
    {
        EngineInput.BeginFrame();
        EngineInput.SetMousePosition(position);
        EngineInput.SetMouseButton(0, held);
        if (wheel != 0f) EngineInput.AddScroll(wheel);
        Loop.Step();
    }

    public void Tap(Vector2 position)
    {
        Frame(position, false);
        Frame(position, true);
        Frame(position, false);
        Frame(position, false);
    }

    /// <summary>A tap on the middle of an interface element.</summary>
    public void Tap(SceneObject element) => Tap(Centre(element));

    public void Tap(Component element) => Tap(element.gameObject);

    /// <summary>A tap on a point of the room.</summary>
    public void Tap(Vector3 world) => Tap(ScreenPoint(world));

    /// <summary>A drag in <paramref name="steps"/> equal moves, one a frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        Frame(from, false);
        Frame(from, true);
        for (int i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, (float)i / steps), true);
        Frame(to, false);
        Frame(to, false);
    }

    /// <summary>Where a point of the room is on the screen, seen through the rig's camera.</summary>
    public Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 Centre(SceneObject element) => element.Rect().worldRect.center;

    /// <summary>One frame with a press of the key, then one without.</summary>
    public void PressKey(Tessera.Engine.Input.Key key)
    {
        EngineInput.BeginFrame();
        EngineInput.PressKey(key);
        Loop.Step();
        EngineInput.BeginFrame();
        Loop.Step();
    }
}
