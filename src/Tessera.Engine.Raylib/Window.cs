using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Tessera.Engine.Input;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.Engine.Raylib;

/// <summary>Raised when no window can be opened (no display, no OpenGL 3.3).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The native window. Each frame it writes the input of the frame into the engine's
/// <see cref="EngineInput"/>, keeps <see cref="Screen"/> at the drawing size, ticks
/// <see cref="FrameLoop.Current"/> and draws on the loop's Render event: the scene of the main
/// camera, then the user interface, then any screenshots asked for.
/// </summary>
public sealed class Window : IDisposable
{
    public const int FramesPerSecond = 60;
    /// <summary>The design size of the portrait shape; landscape is the same turned.</summary>
    public const int ShortSide = 750, LongSide = 1624;
    /// <summary>The window is not dragged smaller than this square, below which no screen can be read.</summary>
    public const int MinimumSide = 320;

    /// <summary>Each engine key and the raylib key it is read from.</summary>
    internal static readonly (Key key, KeyboardKey raylib)[] Keys = MapKeys();
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly Key[] Modifiers = [Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl];
    private readonly GatheredInput _gathered = new();
    private FrameLoop? _attached;
    private bool _closed;
    private volatile bool _terminationAsked;
    private readonly PosixSignalRegistration[] _terminationSignals;

    /// <summary>
    /// Opens the window in the shape of <see cref="Device.Orientation"/> and follows its changes;
    /// throws <see cref="WindowUnavailableException"/>.
    /// </summary>
    public Window(string title)
    {
        bool portrait = Device.Orientation == ScreenOrientation.Portrait;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // hidden until it has the shape that fits the monitor, which is known only once it is open
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Rl.InitWindow(portrait ? ShortSide : LongSide, portrait ? LongSide : ShortSide, title);
        if (!Rl.IsWindowReady())
            throw new WindowUnavailableException("No window could be opened: is there a display (DISPLAY) with OpenGL 3.3?");
        // Escape belongs to the application (closing a dialog), not to closing the window
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(MinimumSide, MinimumSide);
        Rl.SetTargetFPS(FramesPerSecond);
        Scene = new SceneRenderer();
        Ui = new UiRenderer(Scene);
        EngineInput.Source = new Clipboard();
        SetOrientation(Device.Orientation);
        Device.OrientationChanged += SetOrientation;
        // a session ending, kill or Ctrl+C closes the window like its close button does, so the
        // run ends in order; otherwise the embedded service's host takes the signal and stops
        // while the window stays open without it
        _terminationSignals = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT }
            .Select(signal => PosixSignalRegistration.Create(signal, AskToClose))];
        Rl.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    private void AskToClose(PosixSignalContext context)
    {
        context.Cancel = true;
        _terminationAsked = true;
    }

    public SceneRenderer Scene { get; }
    public UiRenderer Ui { get; }

    /// <summary>True once the user closed the window, the loop asked to quit or the process was told to end.</summary>
    public bool ShouldClose => _closed || _terminationAsked || Rl.WindowShouldClose() || FrameLoop.Current.QuitRequested;

    /// <summary>
    /// Takes the portrait (750 x 1624) or landscape (1624 x 750) shape, scaled down to fit the
    /// monitor, centred on it.
    /// </summary>
    public void SetOrientation(ScreenOrientation orientation)
    {
        bool portrait = orientation == ScreenOrientation.Portrait;
        int w = portrait ? ShortSide : LongSide, h = portrait ? LongSide : ShortSide;
        int monitor = Rl.GetCurrentMonitor();
        int mw = Rl.GetMonitorWidth(monitor), mh = Rl.GetMonitorHeight(monitor);
        float scale = mw > 0 && mh > 0 ? MathF.Min(1f, MathF.Min(0.9f * mw / w, 0.9f * mh / h)) : 1f;
        int sw = (int)MathF.Round(w * scale), sh = (int)MathF.Round(h * scale);
        Resize(sw, sh);
        if (mw > 0 && mh > 0)
        {
            var origin = Rl.GetMonitorPosition(monitor);
            Rl.SetWindowPosition((int)origin.X + (mw - sw) / 2, (int)origin.Y + (mh - sh) / 2);
        }
    }

    /// <summary>
    /// Gives the window this size, as the user does by dragging its border; the interface refits
    /// to it from the next frame on.
    /// </summary>
    public void Resize(int width, int height)
    {
        Rl.SetWindowSize(width, height);
        // the window system resizes asynchronously: wait (briefly) so the next frame draws at the
        // new size (the drawing size follows once the system has answered)
        for (int i = 0; i < 40 && (Rl.GetRenderWidth() != width || Rl.GetRenderHeight() != height); i++)
        {
            Thread.Sleep(5);
            GatherInput();
        }
        UpdateScreenSize();
    }

    /// <summary>Runs frames until the window is closed or the loop quits, then closes.</summary>
    public void Run()
    {
        while (!ShouldClose) RunFrame();
        Dispose();
    }

    /// <summary>One frame: input, loop tick (which draws), swap and wait for the frame rate.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        AttachTo(FrameLoop.Current);
        _gathered.Drain();
        _gathered.Apply();
        UpdateScreenSize();
        Rl.BeginDrawing();
        _attached!.Tick(Math.Clamp(Rl.GetFrameTime(), 0f, 0.1f));
        Rl.EndDrawing();
    }

    private void AttachTo(FrameLoop loop)
    {
        if (ReferenceEquals(loop, _attached)) return;
        if (_attached != null) _attached.Render -= Draw;
        loop.Render += Draw;
        _attached = loop;
    }

    private void Draw()
    {
        // raylib keeps at most 16 key presses and 16 characters from one poll and drops the rest:
        // the frame polls between its parts too, so a slow frame does not lose fast typing (a
        // barcode scanner); what is gathered counts in the next frame, as if polled at its end
        GatherInput();
        Scene.ReleaseUnused();
        Scene.DrawScreen(Screen.width, Screen.height);
        GatherInput();
        Ui.Draw(Screen.width, Screen.height);
        Screenshots.TakePending(Screen.width, Screen.height);
        GatherInput();
    }

    private void GatherInput()
    {
        Rl.PollInputEvents();
        _gathered.Drain();
    }

    /// <summary>
    /// Draws the frame as it stands (scene and interface, no loop tick) and reads it back; rows
    /// top to bottom. For captures that must include the interface.
    /// </summary>
    public CapturedImage CaptureFrame()
    {
        Scene.DrawScreen(Screen.width, Screen.height);
        Ui.Draw(Screen.width, Screen.height);
        return new CapturedImage(Screen.width, Screen.height, Gpu.RenderTarget.Read(0, Screen.width, Screen.height));
    }

    private static void UpdateScreenSize()
    {
        Screen.width = Math.Max(1, Rl.GetRenderWidth());
        Screen.height = Math.Max(1, Rl.GetRenderHeight());
    }

    /// <summary>
    /// What raylib told between two frames, taken after each of its polls (each poll empties its
    /// queues), and handed to the engine's <see cref="EngineInput"/> at the start of a frame.
    /// </summary>
    private sealed class GatheredInput
    {
        private readonly List<Key> _presses = new();
        private readonly System.Text.StringBuilder _text = new();
        private float _wheel;
        private readonly bool[] _down = new bool[Buttons.Length];
        private readonly bool[] _wentDown = new bool[Buttons.Length];

        /// <summary>Takes what raylib's last poll brought; once after every poll.</summary>
        public void Drain()
        {
            // a key pressed and let go again between two polls is no longer down, but it is in
            // raylib's queue of pressed keys; every press counts, in order with the typed text
            for (int k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
                foreach (var (key, raylib) in Keys)
                    if (raylib == (KeyboardKey)k) _presses.Add(key);
            // a held key repeats as the system repeats it (Backspace in a text field)
            foreach (var (key, raylib) in Keys)
                if (Rl.IsKeyPressedRepeat(raylib)) _presses.Add(key);
            // typed and IME-committed text arrive as code points
            for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            {
                if (c < 0x20 || c == 0x7F || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
                _text.Append(char.ConvertFromUtf32(c));
            }
            _wheel += Rl.GetMouseWheelMove();
            for (int b = 0; b < Buttons.Length; b++)
            {
                bool down = Rl.IsMouseButtonDown(Buttons[b]);
                if (down && !_down[b]) _wentDown[b] = true;
                _down[b] = down;
            }
        }

        /// <summary>Starts the engine's frame with everything gathered since the last one.</summary>
        public void Apply()
        {
            EngineInput.BeginFrame();
            EngineInput.SetMousePosition(PointerPixel(Rl.GetMousePosition(),
                new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight()), new Vector2(Rl.GetRenderWidth(), Rl.GetRenderHeight())));
            for (int b = 0; b < Buttons.Length; b++)
            {
                // a click let go again before the frame began is held for this frame and let go in the next
                EngineInput.SetMouseButton(b, _down[b] || _wentDown[b]);
                _wentDown[b] = false;
            }
            if (_wheel != 0) EngineInput.AddScroll(_wheel);
            foreach (var key in _presses) EngineInput.PressKey(key);
            // a modifier let go before the frame began still holds for the keys pressed with it
            // (Shift+End or Ctrl+V sent quickly, as a scanner or an automation tool does)
            foreach (var (key, raylib) in Keys)
                EngineInput.SetKey(key, Rl.IsKeyDown(raylib) || Modifiers.Contains(key) && _presses.Contains(key));
            if (Rl.IsKeyDown(KeyboardKey.KpEnter)) EngineInput.SetKey(Key.Enter, true);
            if (_text.Length > 0) EngineInput.AddText(_text.ToString());
            _presses.Clear();
            _text.Clear();
            _wheel = 0f;
        }
    }

    /// <summary>
    /// The engine's pointer position (drawing pixels, origin bottom left) of a mouse position in
    /// window coordinates (origin top left). The window may be measured in other units than it is
    /// drawn in (a scaled desktop), so the position is carried over to the drawing size that the
    /// interface is laid out on.
    /// </summary>
    internal static Vector2 PointerPixel(Vector2 mouse, Vector2 windowSize, Vector2 drawingSize)
    {
        var perUnit = new Vector2(
            windowSize.X > 0 ? drawingSize.X / windowSize.X : 1f,
            windowSize.Y > 0 ? drawingSize.Y / windowSize.Y : 1f);
        return new Vector2(mouse.X * perUnit.X, drawingSize.Y - mouse.Y * perUnit.Y);
    }

    private static (Key, KeyboardKey)[] MapKeys()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
            if (Enum.TryParse<KeyboardKey>(key.ToString(), out var raylib)) map.Add((key, raylib));
        return map.ToArray();
    }

    private sealed class Clipboard : IInputSource
    {
        public string GetClipboardText() => Rl.GetClipboardText_() ?? "";
        public void SetClipboardText(string text) => Rl.SetClipboardText(text);
    }

    /// <summary>Frees GPU resources and closes the window.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var registration in _terminationSignals) registration.Dispose();
        Device.OrientationChanged -= SetOrientation;
        if (_attached != null) _attached.Render -= Draw;
        _attached = null;
        Ui.Dispose();
        Scene.Dispose();
        if (EngineInput.Source is Clipboard) EngineInput.Source = null;
        Rl.CloseWindow();
    }
}
