using System.Numerics;

namespace Tessera.Engine.Input;

public enum Key
{
    Backspace, Delete, Enter, Escape, Tab, Left, Right, Home, End, Up, Down,
    LeftControl, RightControl, LeftShift, RightShift, V, C, A, X, Z, Y,
}

/// <summary>Who writes input: the window backend each frame, or a test.</summary>
public interface IInputSource
{
    /// <summary>Clipboard text, or empty.</summary>
    string GetClipboardText();
    void SetClipboardText(string text);
}

/// <summary>
/// Pointer, wheel, keys and committed text of the current frame. The window backend (or a test)
/// writes a frame's state with <see cref="BeginFrame"/> and the setters before the frame runs;
/// everything else reads. The pointer is the left mouse button (the touch); the wheel is the pinch.
/// Positions are screen pixels with the origin at the bottom left.
/// </summary>
public static class Input
{
    private static readonly bool[] Buttons = new bool[3];
    private static readonly bool[] ButtonsBefore = new bool[3];
    private static readonly HashSet<Key> KeysHeld = new();
    private static readonly Dictionary<Key, int> KeyPresses = new();

    public static IInputSource? Source { get; set; }

    public static Vector2 mousePosition { get; private set; }
    /// <summary>Wheel movement this frame; positive is away from the user (zoom in).</summary>
    public static float mouseScrollDelta { get; private set; }
    /// <summary>Text committed this frame (typed characters or an IME commit).</summary>
    public static string inputString { get; private set; } = "";

    public static bool GetMouseButton(int button) => Buttons[button];
    public static bool GetMouseButtonDown(int button) => Buttons[button] && !ButtonsBefore[button];
    public static bool GetMouseButtonUp(int button) => !Buttons[button] && ButtonsBefore[button];
    public static bool GetKey(Key key) => KeysHeld.Contains(key);
    public static bool GetKeyDown(Key key) => KeyPresses.ContainsKey(key);
    /// <summary>How often the key was pressed this frame: a slow frame can gather several taps (Backspace held or hit quickly).</summary>
    public static int GetKeyPresses(Key key) => KeyPresses.GetValueOrDefault(key);
    public static bool ControlHeld => KeysHeld.Contains(Key.LeftControl) || KeysHeld.Contains(Key.RightControl);
    public static bool ShiftHeld => KeysHeld.Contains(Key.LeftShift) || KeysHeld.Contains(Key.RightShift);

    public static string clipboard
    {
        get => Source?.GetClipboardText() ?? "";
        set => Source?.SetClipboardText(value);
    }

    /// <summary>Starts a frame: the previous button states become "before", per-frame values clear.</summary>
    public static void BeginFrame()
    {
        Array.Copy(Buttons, ButtonsBefore, Buttons.Length);
        KeyPresses.Clear();
        mouseScrollDelta = 0f;
        inputString = "";
    }

    public static void SetMousePosition(Vector2 position) => mousePosition = position;
    public static void SetMouseButton(int button, bool held) => Buttons[button] = held;
    public static void AddScroll(float delta) => mouseScrollDelta += delta;
    public static void AddText(string text) => inputString += text;

    /// <summary>The key's state as the frame reads it; going down counts as a press unless one was already told.</summary>
    public static void SetKey(Key key, bool held)
    {
        if (held && KeysHeld.Add(key)) KeyPresses.TryAdd(key, 1);
        else if (!held) KeysHeld.Remove(key);
    }

    /// <summary>One press of the key this frame, also one let go again before the frame read the keyboard, or a system repeat.</summary>
    public static void PressKey(Key key) => KeyPresses[key] = KeyPresses.GetValueOrDefault(key) + 1;

    /// <summary>Forgets everything; tests start from a clean state.</summary>
    public static void Reset()
    {
        Array.Clear(Buttons);
        Array.Clear(ButtonsBefore);
        KeysHeld.Clear();
        KeyPresses.Clear();
        mouseScrollDelta = 0f;
        inputString = "";
        mousePosition = default;
    }
}
