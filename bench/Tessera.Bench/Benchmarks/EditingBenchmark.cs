using System.Diagnostics;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design.Viewing;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.SceneBrowser;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using Tessera.Service;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// The editing screen over a sample room in a real window: a tap on a floor of a group with the
/// plan's tile already cached, counted in frames until every member shows it; and the frames of a
/// pattern drag on that floor (pointer ray cast, texture refit, upload and drawing) against one
/// 60 Hz frame. Each frame is split into its updates (pointer, ray cast, refit), its late updates
/// (where the shadow and reflection cameras draw their pictures), the window's drawing (scene,
/// overlay, interface) and the swap with the wait for the 60 Hz pace, which the frame time leaves out.
/// </summary>
public sealed class EditingBenchmark : IBenchmark
{
    private const double FrameBudget = 1.0 / 60.0;
    private const int MaxTapFrames = 3;
    private const int StrokeFrames = 24, DragRounds = 5, TurnFrameCount = 15;
    private const float GlossyWallReflect = 0.7f;
    private const int MaxStillBytes = 2 * 1024;
    private const int MaxDragBytes = 8 * 1024;

    public string Name => "editing";
    public string Description => "tap-to-paved frames on a sample room's floor group (tile cached); frame time while dragging the pattern";

    public void Run(BenchReport report)
    {
        var folder = Directory.CreateTempSubdirectory("tessera-bench-editing-").FullName;
        Window? window = null;
        ShopServiceHandle? service = null;
        try
        {
            Device.Orientation = ScreenOrientation.Landscape;
            window = new Window("Tessera editing benchmark");
            var options = new ShopServiceOptions
            {
                DataFolder = Path.Combine(folder, "service"),
                Logging = _ => { },
            };
            // off the frame loop's context, which nothing pumps while this thread waits
            service = Task.Run(() => ShopService.StartAsync(options)).GetAwaiter().GetResult();
            Measure(window, report, folder, service, options.SingleShopDemo);
        }
        catch (WindowUnavailableException e)
        {
            report.Info("skipped", e.Message);
        }
        finally
        {
            window?.Dispose();
            if (service is { } running) Task.Run(() => running.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(Window window, BenchReport report, string folder, ShopServiceHandle service, DemoPerson demo)
    {
        BenchData.StartAppFolder(folder);
        _ = new TestLoop();
        // first in the world, so it updates before the event system and the room's pointer routing
        // read the pointer, and its late update is the first one
        var driver = new SceneObject("PointerDriver").AddComponent<PointerDriver>();
        // ahead of the window's own drawing, which it hooks on its first frame
        FrameLoop.Current.Render += driver.DrawingStarts;
        ConfigureData.NetInternet = service.BaseUrl.TrimEnd('/');
        Panels.RegisterAll();
        var net = new SceneObject("NetWorkRequest").AddComponent<NetWorkRequest>();
        new SceneObject("DataCenter").AddComponent<DataCenter>();
        new SceneObject("VRSceneManager").AddComponent<VRSceneManager>();
        new SceneObject("LoadScene").AddComponent<LoadScene>();
        UiKit.EventSystem();
        foreach (var panel in new[] { Panels.DataLoading, Panels.Loading, MessagePanel.PanelName })
            UIManager.OpenPanel(panel, PanelLevel.PopUp);
        UIManager.HidePanel(Panels.Loading);
        Tessera.App.Ui.Home.Waiting.HideOverlay();
        GlobalData.cutShader = Shader.Find("Cut/CutGrid");
        GlobalData.layoutShader = Shader.Find("Cut/Layout");

        void Frames(Func<bool> done, int max = 1200)
        {
            for (int i = 0; i < max && !done(); i++) window.RunFrame();
        }
        void Wait(Task task) => Frames(() => task.IsCompleted);

        string? token = null;
        Wait(net.Login(demo.Mobile, demo.Password,
            (_, user) => token = user.data?.user_list[0].token));
        ConfigureData.Token = token;
        SceneData? room = null;
        Wait(net.GetSceneList(token, "1", "", "-1", (_, list) => room = list.data?.list.Skip(1).FirstOrDefault(), 0, 0));
        Datum? product = null;
        Wait(net.GetProductData(token, ConfigureData.NetInternet + NetInterface.ProductList,
            ProductList.PageForm(1), (_, page) => product = page.data?.data.FirstOrDefault()));
        if (room is null || product is null) throw new InvalidOperationException("the sample catalogue has no room or product");
        int gen2AtEntry = GC.CollectionCount(2);
        Wait(net.EnterScene(ButtonData.BundleName(room.sceneId), room.sceneAndroidModelFileId, () => { }));
        Wait(net.GetSprite(product.productFileId!, t => t.Dispose(), "bench"));
        var screen = UIManager.OpenPanel<SceneUIRoot>(Panels.SceneUIRoot, PanelLevel.Common);
        for (int i = 0; i < 10; i++) window.RunFrame();

        var surfaces = GlobalData.ObjNewScene!.GetComponentsInChildren<MaterialOperation>();
        var camera = Camera.main!;
        // the floor tapped: the grouped floor (else any floor) found lowest on a free part of the screen
        MaterialOperation? floor = null;
        var tapAt = Vector2.Zero;
        for (int y = 40; y < Screen.height * 3 / 4; y += 20)
        for (int x = Screen.width / 5; x < Screen.width * 4 / 5; x += 40)
        {
            var at = new Vector2(x, y);
            if (UiRaycaster.RaycastAll(at).Count > 0) continue;
            var hit = Tessera.Engine.Physics.PointerRaycast.RaycastAll(at, camera).FirstOrDefault(h => !h.isUi);
            if (hit.gameObject?.GetComponent<MaterialOperation>() is not { classify_model: Classify_Model.dimian } found) continue;
            if (floor != null && (floor.nowGroupNum != intGroup.none || found.nowGroupNum == intGroup.none)) continue;
            floor = found;
            tapAt = at;
        }
        if (floor is null) throw new InvalidOperationException("no floor is in view");
        var group = floor.nowGroupNum == intGroup.none ? [floor] : surfaces.Where(s => s.nowGroupNum == floor.nowGroupNum).ToList();

        // a tap: one frame pressed, one released, through the window's own input and the room's pointer routing
        var tapFrames = new List<int>();
        for (int round = 0; round < 5; round++)
        {
            GlobalData.cutPaveMaterialData = new CutPave
            {
                pavesName = EditingSession.PlainPlanName, pavesType = GlobalData.QIEGE, pavesColorCount = 1, cutX = 1 + round % 2, cutY = 1,
                materialImgId = [product.productFileId!], materialWidth = [product.productWidth], materialHeight = [product.productHeight],
                rotate = [""],
            };
            ButtonClick.SetTool(Function.Change, cameraDragging: false);
            var before = group.Select(s => s.TimesSet).ToArray();
            driver.Script = [(tapAt, true), (tapAt, false)];
            int frames = 0;
            while (frames < 120 && group.Where((s, i) => s.TimesSet > before[i]).Count() < group.Count)
            {
                window.RunFrame();
                frames++;
            }
            // counted from the release frame, the second of the script
            tapFrames.Add(frames - 1);
        }

        // the pattern drag: the grout-alignment tool, the pointer held and moving across the floor,
        // in strokes there and back; the picture features are switched off by turns, stroke by
        // stroke, so a machine that slows or speeds up meanwhile weighs on each alike
        ButtonClick.SetTool(Function.Move, cameraDragging: false);
        var start = tapAt;
        List<(Vector2 At, bool Held)> Stroke(bool back)
        {
            Vector2 At(int i)
            {
                float t = (float)(back ? StrokeFrames - i : i) / StrokeFrames;
                return start + new Vector2(300f * t, 40f * MathF.Sin(6f * t));
            }
            var stroke = new List<(Vector2 At, bool Held)> { (At(0), false), (At(0), true) };
            for (int i = 1; i <= StrokeFrames; i++) stroke.Add((At(i), true));
            // let go, and a frame after: the picture is drawn smooth again in one of them
            stroke.Add((At(StrokeFrames), false));
            stroke.Add((At(StrokeFrames), false));
            return stroke;
        }
        var scene = window.Scene;
        // off-screen scene pictures kept, drawn again in part and drawn with one sample
        Vector4 Pictures() => new(scene.PicturesKept, scene.PicturesRedrawnInPart, scene.PicturesDrawnRough, scene.PicturesDrawnReduced);
        string PerFrame(Vector4 counts, int frames) =>
            $"{counts.X / frames:0.0} kept, {counts.Y / frames:0.0} drawn again in part, {counts.Z / frames:0.0} with one sample, {counts.W / frames:0.0} of them at half size";
        var picturesBefore = Pictures();
        var stillFrames = FrameTimes(window, driver, Enumerable.Repeat((start, false), 120).ToList());
        var stillPictures = PerFrame(Pictures() - picturesBefore, stillFrames.Length);

        float anisotropy = scene.Anisotropy;
        var features = new (string Name, Action Off, Action On)[]
        {
            ("as drawn", () => { }, () => { }),
            // what drawing a moving picture with one sample and plain filtering saves
            ($"kept smooth while moving ({scene.Samples} samples, {anisotropy:0}x anisotropy)", () => scene.SmoothWhileMoving = true, () => scene.SmoothWhileMoving = false),
            ($"kept at {scene.Samples} samples while moving, filtered plainly", () => (scene.SmoothWhileMoving, scene.Anisotropy) = (true, 1),
                () => (scene.SmoothWhileMoving, scene.Anisotropy) = (false, anisotropy)),
        };
        var strokeFrames = features.Select(_ => new List<FrameSplit>()).ToArray();
        var settling = new List<double>();
        var draggedPictures = Vector4.Zero;
        float moved = 0;
        int draggedFrames = 0;
        for (int round = 0; round < DragRounds; round++)
        for (int k = 0; k < features.Length; k++)
        {
            var before = Pictures();
            features[k].Off();
            var frames = FrameTimes(window, driver, Stroke(back: (round * features.Length + k) % 2 == 1));
            features[k].On();
            moved = Math.Max(moved, floor.localPos.Length());
            // from the second move on (the first is drawn smooth: a single change is no motion yet)
            strokeFrames[k].AddRange(frames.Skip(3).Take(StrokeFrames - 1));
            if (k > 0) continue;
            settling.Add(Math.Max(frames[^2].Total, frames[^1].Total));
            draggedPictures += Pictures() - before;
            draggedFrames += frames.Length;
        }
        var dragPictures = PerFrame(draggedPictures, draggedFrames);
        int gen2 = GC.CollectionCount(2) - gen2AtEntry;
        // the camera turning a hair every frame: the whole picture is drawn again each time; by
        // turns as drawn, with the pictures (the window's and the off-screen ones) kept at full size
        // while moving, with every mesh drawn (none left out as outside the view), and with the room's walls polished (their reflect as the sample marbles', so one is mirrored too)
        var cameraTurn = camera.transform.localRotation;
        int turnStep = 0;
        var redrawFrames = new List<FrameSplit>();
        var fullSizeTurnFrames = new List<FrameSplit>();
        var unculledTurnFrames = new List<FrameSplit>();
        var glossyWallTurnFrames = new List<FrameSplit>();
        var walls = surfaces.Where(s => s.classify_model != Classify_Model.dimian && s.currentMaterial != null).ToList();
        var turnPictures = Vector4.Zero;
        for (int round = 0; round < DragRounds; round++)
        {
            var before = Pictures();
            redrawFrames.AddRange(TurnFrames().Skip(3));
            turnPictures += Pictures() - before;
            scene.ReduceWhileMoving = false;
            fullSizeTurnFrames.AddRange(TurnFrames().Skip(3));
            scene.ReduceWhileMoving = true;
            scene.FrustumCulling = false;
            unculledTurnFrames.AddRange(TurnFrames().Skip(3));
            scene.FrustumCulling = true;
            var reflects = walls.Select(w => w.currentMaterial!.GetFloat(PavingMaterial.Reflect)).ToArray();
            foreach (var w in walls) w.currentMaterial!.SetFloat(PavingMaterial.Reflect, GlossyWallReflect);
            glossyWallTurnFrames.AddRange(TurnFrames().Skip(3));
            for (int i = 0; i < walls.Count; i++) walls[i].currentMaterial!.SetFloat(PavingMaterial.Reflect, reflects[i]);
        }
        FrameSplit[] TurnFrames() => FrameTimes(window, driver, Enumerable.Repeat((start, false), TurnFrameCount).ToList(),
            () => camera.transform.localRotation = cameraTurn * Quaternion.CreateFromYawPitchRoll(0.0005f * (++turnStep % 2), 0, 0));
        camera.transform.localRotation = cameraTurn;
        // the before/after compare over the paved room, standing still: the room's own look drawn
        // beside the design every frame
        var compare = BeforeAfter.Begin(camera, GlobalData.ObjNewScene!);
        var compareSplit = FrameTimes(window, driver, Enumerable.Repeat((start, false), 80).ToList()).Skip(20).ToArray();
        compare.End();
        window.RunFrame();
        double compareBytes = Median(compareSplit.Select(f => (double)f.Allocated).ToArray());
        var stillSplit = stillFrames.Skip(20).ToArray();
        var dragSplit = strokeFrames[0].ToArray();
        var redrawSplit = redrawFrames.ToArray();
        var fullSizeTurn = fullSizeTurnFrames.Select(f => f.Total).ToArray();
        var unculledTurn = unculledTurnFrames.Select(f => f.Total).ToArray();
        var glossyWallTurn = glossyWallTurnFrames.Select(f => f.Total).ToArray();
        var still = stillSplit.Select(f => f.Total).ToArray();
        var dragging = dragSplit.Select(f => f.Total).ToArray();
        var redrawn = redrawSplit.Select(f => f.Total).ToArray();
        double stillBytes = Median(stillSplit.Select(f => (double)f.Allocated).ToArray());
        double dragBytes = Median(dragSplit.Select(f => (double)f.Allocated).ToArray());

        report.Info("room", $"{room.sceneName}: {surfaces.Count} surfaces; the floor group {group.Count} of them, {floor.mesh!.vertexCount} vertices on the floor tapped");
        report.Info("renderer", "whatever GL the window has (Mesa llvmpipe under Xvfb draws in software)");
        report.Info("tap to paved", $"median {Median(tapFrames.Select(f => (double)f).ToArray()):0} frames, worst {tapFrames.Max()} (release frame not counted)");
        report.Time("frame, room still (baseline)", TimeSpan.FromSeconds(Median(still)));
        report.Time("frame while dragging the pattern, median", TimeSpan.FromSeconds(Median(dragging)));
        report.Time("frame while dragging the pattern, 95th", TimeSpan.FromSeconds(Percentile(dragging, 0.95)));
        report.Time("frame a stroke ends in (drawn smooth again), median", TimeSpan.FromSeconds(Median([.. settling])));
        report.Time("frame with a full redraw (camera turning)", TimeSpan.FromSeconds(Median(redrawn)));
        report.Time("frame, before/after compare still", TimeSpan.FromSeconds(Median(compareSplit.Select(f => f.Total).ToArray())));
        for (int k = 1; k < features.Length; k++)
        {
            double median = Median(strokeFrames[k].Select(f => f.Total).ToArray());
            report.Info($"dragging, {features[k].Name}", $"median {median * 1000:0.0} ms, {Median(dragging) / median:0.00}x the frame as drawn");
        }
        report.Info("camera turning, pictures (the window's and the off-screen ones) kept at full size while moving",
            $"median {Median(fullSizeTurn) * 1000:0.0} ms, {Median(redrawn) / Median(fullSizeTurn):0.00}x the frame as drawn");
        report.Info("camera turning, every mesh drawn (none left out as outside the view)",
            $"median {Median(unculledTurn) * 1000:0.0} ms, {Median(redrawn) / Median(unculledTurn):0.00}x the frame as drawn");
        report.Info($"camera turning, the room's {walls.Count} walls polished (one mirrored)",
            $"median {Median(glossyWallTurn) * 1000:0.0} ms, {Median(glossyWallTurn) / Median(redrawn):0.00}x the frame as drawn");
        report.Ratio("ratio dragging / still", Median(dragging) / Median(still));
        report.Ratio("ratio camera turning / still", Median(redrawn) / Median(still));
        report.Ratio("ratio dragging / full redraw", Median(dragging) / Median(redrawn));
        report.Info("split still, medians", Split(stillSplit));
        report.Info("split dragging, medians", Split(dragSplit));
        report.Info("split full redraw, medians", Split(redrawSplit));
        report.Info("split before/after compare still, medians", Split(compareSplit));
        report.Info("off-screen pictures a frame, still", stillPictures);
        report.Info("off-screen pictures a frame, dragging", dragPictures);
        report.Info("off-screen pictures a frame, camera turning", PerFrame(turnPictures, redrawSplit.Length + 3 * DragRounds));
        report.Info("allocated a frame (main thread, median)", $"still {stillBytes / 1024:0.0} KB, dragging {dragBytes / 1024:0.0} KB, compare still {compareBytes / 1024:0.0} KB");
        report.Info("full collections (gen2), room entry to drag end", $"{gen2}");
        report.Target("the drag slid the floor's pattern", moved > 0f);
        report.Target($"every member paved within {MaxTapFrames} frames of the release", tapFrames.Max() <= MaxTapFrames);
        report.Target("95 % of dragging frames within one 60 Hz frame", Percentile(dragging, 0.95) <= FrameBudget);
        report.Target($"a still frame allocates under {MaxStillBytes / 1024} KB", stillBytes < MaxStillBytes);
        report.Target($"a dragging frame allocates under {MaxDragBytes / 1024} KB", dragBytes < MaxDragBytes);
        report.Target($"a still frame of the before/after compare allocates under {MaxStillBytes / 1024} KB", compareBytes < MaxStillBytes);
        GC.KeepAlive(screen);
    }

    /// <summary>
    /// One frame's phases in seconds, and the bytes the main thread allocated in it; the frame time is
    /// the work from its first update to the end of its drawing.
    /// </summary>
    private readonly record struct FrameSplit(double Updates, double LateUpdates, double Drawing, double Swap, long Allocated,
        long AllocatedInUpdates, long AllocatedInLateUpdates, long AllocatedInDrawing)
    {
        public double Total => Updates + LateUpdates + Drawing;
    }

    private static string Split(FrameSplit[] frames)
    {
        string Ms(Func<FrameSplit, double> phase) => $"{Median(frames.Select(phase).ToArray()) * 1000:0.0}";
        string Kb(Func<FrameSplit, long> phase) => $"{Median(frames.Select(f => (double)phase(f)).ToArray()) / 1024:0.0}";
        // software GL rasterises the window's picture at the swap: the whole frame shows whether it still fits
        return $"updates {Ms(f => f.Updates)} ms, late updates {Ms(f => f.LateUpdates)} ms, drawing {Ms(f => f.Drawing)} ms; " +
               $"swap and 60 Hz wait {Ms(f => f.Swap)} ms; whole frame {Ms(f => f.Total + f.Swap)} ms; " +
               $"allocated in updates {Kb(f => f.AllocatedInUpdates)} KB, late updates {Kb(f => f.AllocatedInLateUpdates)} KB, drawing {Kb(f => f.AllocatedInDrawing)} KB";
    }

    private static FrameSplit[] FrameTimes(Window window, PointerDriver driver, List<(Vector2 At, bool Held)> script, Action? everyFrame = null)
    {
        var frames = new List<FrameSplit>();
        long endOfDraw = 0, allocatedAtEndOfDraw = 0;
        void Drawn()
        {
            endOfDraw = Stopwatch.GetTimestamp();
            allocatedAtEndOfDraw = GC.GetAllocatedBytesForCurrentThread();
        }
        FrameLoop.Current.Render += Drawn;
        driver.Script = script;
        try
        {
            for (int bound = script.Count + 60; driver.Script.Count > 0 && bound > 0; bound--)
            {
                everyFrame?.Invoke();
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                window.RunFrame();
                long end = Stopwatch.GetTimestamp();
                frames.Add(new FrameSplit(
                    Stopwatch.GetElapsedTime(driver.FrameStart, driver.LateUpdateStart).TotalSeconds,
                    Stopwatch.GetElapsedTime(driver.LateUpdateStart, driver.DrawStart).TotalSeconds,
                    Stopwatch.GetElapsedTime(driver.DrawStart, endOfDraw).TotalSeconds,
                    Stopwatch.GetElapsedTime(endOfDraw, end).TotalSeconds,
                    GC.GetAllocatedBytesForCurrentThread() - allocated,
                    driver.AllocatedAtLateUpdate - driver.AllocatedAtFrameStart,
                    driver.AllocatedAtDraw - driver.AllocatedAtLateUpdate,
                    allocatedAtEndOfDraw - driver.AllocatedAtDraw));
            }
        }
        finally
        {
            FrameLoop.Current.Render -= Drawn;
        }
        return [.. frames];
    }

    private static Vector2 Screen2(Vector3 p) => new(p.X, p.Y);

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    /// <summary>Replaces the window's pointer with a scripted one, a step a frame, before anything else reads it.</summary>
    private sealed class PointerDriver : Component
    {
        public List<(Vector2 At, bool Held)> Script = [];
        public long FrameStart, LateUpdateStart, DrawStart;
        public long AllocatedAtFrameStart, AllocatedAtLateUpdate, AllocatedAtDraw;

        public void DrawingStarts()
        {
            DrawStart = Stopwatch.GetTimestamp();
            AllocatedAtDraw = GC.GetAllocatedBytesForCurrentThread();
        }

        protected override void LateUpdate()
        {
            LateUpdateStart = Stopwatch.GetTimestamp();
            AllocatedAtLateUpdate = GC.GetAllocatedBytesForCurrentThread();
        }

        protected override void Update()
        {
            FrameStart = Stopwatch.GetTimestamp();
            AllocatedAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
            if (Script.Count == 0) return;
            var (at, held) = Script[0];
            Script.RemoveAt(0);
            EngineInput.SetMousePosition(at);
            EngineInput.SetMouseButton(0, held);
        }
    }
}
