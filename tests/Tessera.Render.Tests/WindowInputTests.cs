/*
 * Sends real key and mouse events to the test window with xdotool and checks what components
 * receive through the engine's input and pointer events. The typing tests run xdotool beside
 * deliberately slow frames, so that several events fall into one frame; the mouse tests wait for
 * each xdotool call and run frames in between. Each test starts a new world in the shared window,
 * finds the window by its title, and gives it the focus before sending anything. The xdotool
 * program must be installed, and its exit code is checked for the commands that send input.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tessera.Engine.Input;
using Tessera.Engine.Loop;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using EngineInput = Tessera.Engine.Input.Input;
using static Tessera.Render.Tests.TestScene;

namespace Tessera.Render.Tests;

/// <summary>
/// Keys and the mouse sent to the real window through the X server (xdotool), as a keyboard, a
/// barcode scanner or a mouse sends them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowFixture fixture)
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz";

    /// <summary>Keeps every frame's typed text; its update is as slow as a room frame on a software renderer.</summary>
    private sealed class SlowTypist : Component
    {
        public readonly StringBuilder Typed = new();
        public int Presses, Releases;
        public readonly List<string> Chords = new();
        public int SleepMs;
        public Action? OnUpdate;

        protected override void Update()
        {
            // Runs before the input is read and before the sleep, so a test can send events from
            // inside the update.
            OnUpdate?.Invoke();
            Typed.Append(EngineInput.inputString);
            if (EngineInput.GetMouseButtonDown(0)) Presses++;
            if (EngineInput.GetMouseButtonUp(0)) Releases++;
            // The modifiers are read in the frame that reports Left, so a chord is noted whole
            // only if its modifier still counts as held then, even when the real key is already
            // up.
            if (EngineInput.GetKeyDown(Key.Left)) Chords.Add((EngineInput.ShiftHeld ? "Shift+" : "") + (EngineInput.ControlHeld ? "Ctrl+" : "") + "Left");
            Thread.Sleep(SleepMs);
        }
    }

    [WindowFact]
    public void Letters_typed_faster_than_slow_frames_all_arrive()
    {
        // One letter every 12 ms against frames of 200 ms puts about sixteen letters into a single
        // frame.
        var typist = RunSlowFramesWhile($"type --delay 12 {Alphabet}");
        Assert.Equal(Alphabet, typist.Typed.ToString());
    }

    [WindowFact]
    public void A_chord_sent_within_one_frame_keeps_its_modifier()
    {
        // Half a second is longer than two frames of 200 ms, which keeps the chords apart, while
        // each one is pressed and let go at once.
        var typist = RunSlowFramesWhile("key shift+Left sleep 0.5 key ctrl+Left sleep 0.5 key Left");
        Assert.Equal(["Shift+Left", "Ctrl+Left", "Left"], typist.Chords);
    }

    [WindowFact]
    public void A_click_let_go_before_the_frame_ends_is_pressed_and_let_go()
    {
        var window = fixture.Window!;
        _ = NewWorld();
        var typist = new SceneObject("Typist").AddComponent<SlowTypist>();
        string id = WindowId();
        Run($"windowfocus --sync {id} mousemove --window {id} 40 40");
        // These frames take in the focus and the pointer's move before any button is pressed.
        window.RunFrame();
        window.RunFrame();

        // pressed while the frame updates, let go once it is drawn: both before its end
        bool clicking = true;
        typist.OnUpdate = () => { if (clicking) Run("mousedown 1"); };
        // Clearing the flag here limits the click to the first of the three frames below; the
        // others only let its events arrive.
        FrameLoop.Current.Render += () => { if (clicking) Run("mouseup 1"); clicking = false; };
        for (int i = 0; i < 3; i++) window.RunFrame();

        Assert.Equal((1, 1), (typist.Presses, typist.Releases));
    }

    /// <summary>Notes the taps and drags it gets.</summary>
    private sealed class Taker : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Got = new();
        public void OnPointerClick(PointerEventData e) => Got.Add("click");
        public void OnBeginDrag(PointerEventData e) => Got.Add("begin");
        /// <summary>
        /// A run of drag events is noted once, since their number depends on the frames. The look
        /// at the last entry relies on a begin having come first; a drag into an empty list would
        /// throw.
        /// </summary>
        public void OnDrag(PointerEventData e) { if (Got[^1] != "drag") Got.Add("drag"); }
        public void OnEndDrag(PointerEventData e) => Got.Add("end");
    }

    [WindowFact]
    public void Mouse_taps_and_drags_in_the_window_reach_a_surface_and_turn_the_view_only_when_begun_on_the_scene()
    {
        var window = fixture.Window!;
        _ = NewWorld();
        Camera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        var wall = Draw(Wall(-20f, -20f, 20f, 20f, 0f), Standard(Color.white), "Wall").gameObject;
        wall.AddComponent<MeshCollider>();
        var surface = wall.AddComponent<Taker>();
        var view = new SceneObject("View").AddComponent<Taker>();
        // Drags that begin on the scene are also handed to this view object, as the last step
        // below shows; taps are not.
        new SceneObject("Scene").AddComponent<SceneRaycaster>().viewTarget = () => view.gameObject;
        var canvas = UiKit.Canvas("Canvas", CanvasScaler.Landscape);
        var control = UiKit.Image(canvas, "Control", Color.black).gameObject.Place(Vector2.Zero, new Vector2(20f), new Vector2(200f), Vector2.Zero);
        var onControl = control.AddComponent<Taker>();
        UiKit.EventSystem();
        window.RunFrame();
        string id = WindowId();
        Run($"windowfocus --sync {id}");
        // the window's pixels from its top left, as xdotool counts them
        string At(Vector2 p) => $"{(int)p.X} {(int)(Screen.height - p.Y)}";
        var middle = At(new Vector2(Screen.width / 2f, Screen.height / 2f));
        var nearMiddle = At(new Vector2(Screen.width / 2f + 150f, Screen.height / 2f));
        // Taken from the laid-out rectangle, since the canvas scaler decides where the control
        // lands in window pixels. It needs the frame run above.
        var overControl = At(control.Rect().worldRect.center);
        // Runs actions separated by semicolons, each as its own xdotool call followed by three
        // frames, so that press, move and release are seen one after another. An @ becomes the
        // window option, making the coordinates relative to the window.
        void Do(string actions)
        {
            foreach (var action in actions.Split(';'))
            {
                Run($"{action.Trim().Replace("@", $"--window {id} ")}");
                for (int i = 0; i < 3; i++) window.RunFrame();
            }
        }

        Do($"mousemove @{middle}; mousedown 1; mouseup 1");
        Assert.Equal(["click"], surface.Got);
        Assert.Empty(view.Got);

        // Begun on the control and let go over the wall: the control keeps the whole drag, and
        // neither wall nor view hears of it.
        Do($"mousemove @{overControl}; mousedown 1; mousemove @{nearMiddle}; mousemove @{middle}; mouseup 1");
        Assert.Equal(["begin", "drag", "end"], onControl.Got);
        Assert.Empty(view.Got);
        Assert.Equal(["click"], surface.Got);

        // The reverse: begun on the wall and let go over the control, the drag goes to both the
        // wall and the view.
        Do($"mousemove @{middle}; mousedown 1; mousemove @{nearMiddle}; mousemove @{overControl}; mouseup 1");
        Assert.Equal(["begin", "drag", "end"], view.Got);
        Assert.Equal(["click", "begin", "drag", "end"], surface.Got);
    }

    /// <summary>Frames of 200 ms (100 in the update, 100 after drawing) while xdotool works on the focused window, then three more.</summary>
    private SlowTypist RunSlowFramesWhile(string actions)
    {
        var window = fixture.Window!;
        _ = NewWorld();
        var typist = new SceneObject("Typist").AddComponent<SlowTypist>();
        window.RunFrame();
        typist.SleepMs = 100;
        FrameLoop.Current.Render += () => Thread.Sleep(100);

        string id = WindowId();
        // Not waited for, so the events arrive while the frames below run. Focusing in the same
        // command ensures that the keys follow it.
        using var xdotool = Xdotool($"windowfocus --sync {id} " + string.Format(actions, id));
        var frames = Stopwatch.StartNew();
        // The counter stays at 0 while xdotool runs and then counts three frames, in which the
        // last events can still arrive.
        for (int after = 0; after < 3; after += xdotool.HasExited ? 1 : 0)
        {
            window.RunFrame();
            Assert.True(frames.Elapsed < TimeSpan.FromSeconds(20), "xdotool did not finish");
        }
        Assert.Equal(0, xdotool.ExitCode);
        return typist;
    }

    /// <summary>
    /// Searches for the title that WindowFixture gives the window and takes the first id printed;
    /// with no match the index throws.
    /// </summary>
    private static string WindowId()
    {
        using var search = Xdotool("search --name \"Tessera render tests\"");
        search.WaitForExit();
        return search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    private static void Run(string arguments)
    {
        using var xdotool = Xdotool(arguments);
        xdotool.WaitForExit();
        Assert.Equal(0, xdotool.ExitCode);
    }

    /// <summary>
    /// Redirected output is what WindowId reads, and it requires UseShellExecute to be off. The
    /// caller disposes the process.
    /// </summary>
    private static Process Xdotool(string arguments) =>
        Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, UseShellExecute = false })
        ?? throw new InvalidOperationException("xdotool could not be started");
}
