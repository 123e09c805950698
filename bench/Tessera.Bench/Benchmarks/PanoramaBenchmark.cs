/*
 * Drives real design saves through the save panel against an embedded service and times each phase
 * by watching the save's state between frames. Measure owns the service. SaveRuns sets up the
 * app's static state, logs in, picks a room and presses the button repeatedly, while RealTime
 * paces the frames and records their cost. EncodeTime measures the encoding separately, so that
 * the report can split the capture phase. The statics for storage and graphics point at this run's
 * objects until SaveRuns puts replacements in.
 */
using System.Diagnostics;
using Tessera.App.Ui.Editing;
using Tessera.App.App;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Save;
using Tessera.App.Design.Viewing;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Ui;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Service;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// A design saved from the save button to the service's answer, on the embedded service and its
/// object store, with the frame loop running in real time: capture (six renders read back and
/// cut), encode, upload, post, and the longest frame while the uploads run.
/// </summary>
public sealed class PanoramaBenchmark : IBenchmark
{
    /// <summary>
    /// Compared with the slowest upload frame of all the kept saves, not just the median save.
    /// </summary>
    private const double MaxUploadFrameMs = 100;
    private const int Saves = 3;

    public string Name => "panorama";
    public string Description => "panorama from the save button to the post: capture, encode, upload, post; longest frame during uploads";

    public void Run(BenchReport report) => BenchData.InTempFolder("panorama", folder => Measure(report, folder).GetAwaiter().GetResult());

    /// <summary>
    /// Capture includes the encoding, since it runs from the button press until capturing has ended
    /// and the save is in progress. The three spans follow one another, so their sum is the whole
    /// save.
    /// </summary>
    private sealed record Phases(TimeSpan Capture, TimeSpan Upload, TimeSpan Post, double LongestUploadFrameMs, int UploadFrames, bool Saved);

    private static async Task Measure(BenchReport report, string folder)
    {
        var service = await ShopService.StartAsync(new ShopServiceOptions
        {
            DataFolder = Path.Combine(folder, "service"),
            Logging = _ => { },
        });
        try
        {
            BenchData.StartQuietLog(folder);
            var graphics = new PhotoLikeGraphics();
            // SaveRuns contains no await, so the whole frame loop stays on the one pool thread it
            // starts on. Blocking here also keeps the encode timing below from overlapping the
            // saves.
            var results = Task.Run(() => SaveRuns(service, folder, graphics)).GetAwaiter().GetResult();
            var encode = EncodeTime(graphics);

            // Sorted by total time, the middle entry is the median: index 1 of 3. Taking all
            // phases from that one save keeps them adding up to the whole save reported below.
            var best = results.OrderBy(r => r.Capture + r.Upload + r.Post).ElementAt(results.Count / 2);
            report.Info("saves", $"{results.Count} (median shown), 1624 × 750 screen, faces 1500 × 1500");
            report.Time("capture and encode (press to hand-over)", best.Capture);
            report.Time("  of which encoding six faces", encode);
            // Derived by subtraction, not measured: the encoding time comes from a separate run
            // outside the frame loop, so this split is an estimate.
            report.Time("  of which capture (render, read back)", best.Capture - encode);
            report.Time("upload of six faces", best.Upload);
            report.Time("post to the answer", best.Post);
            report.Time("whole save", best.Capture + best.Upload + best.Post);
            double longest = results.Max(r => r.LongestUploadFrameMs);
            report.Info("longest frame while uploading", $"{longest:0.0} ms over {results.Sum(r => r.UploadFrames)} frames");
            report.Target("every save was kept by the service", results.All(r => r.Saved));
            report.Target($"no frame over {MaxUploadFrameMs} ms while the uploads run", longest <= MaxUploadFrameMs);
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    private static TimeSpan EncodeTime(PhotoLikeGraphics graphics)
    {
        // Twice the 1624 × 750 screen in each direction, which gives the 1500-pixel square faces
        // named in the report.
        var frame = new CapturedImage(3248, 1500, graphics.Picture(3248, 1500));
        var crop = PanoramaMath.CentredSquare(frame.Width, frame.Height);
        // One untimed encode first, so that first-call costs stay out of the measurement.
        FaceImage.EncodeJpeg(frame, crop);
        return BenchReport.Once(() => { for (int i = 0; i < PanoramaMath.FaceCount; i++) FaceImage.EncodeJpeg(frame, crop); });
    }

    // runs on a thread of its own, which the frame loop makes its main thread
    private static List<Phases> SaveRuns(ShopServiceHandle service, string folder, PhotoLikeGraphics graphics)
    {
        Device.Start(Path.Combine(folder, "app"));
        var loop = new TestLoop();
        Graphics.Backend = graphics;
        Screen.width = 1624;
        Screen.height = 750;
        ConfigureData.NetInternet = service.BaseUrl;
        Panels.RegisterAll();
        UIManager.OpenPanel(MessagePanel.PanelName, PanelLevel.PopUp);
        UIManager.OpenPanel(Panels.DataLoading, PanelLevel.PopUp);
        var editing = UIManager.OpenPanel(Panels.SceneUIRoot, PanelLevel.Common);
        var net = new SceneObject("NetWorkRequest").AddComponent<NetWorkRequest>();
        // Uploads go to the embedded service's own object store, using the endpoint and keys it
        // hands out, so the service must already be running.
        ConfigureData.Storage = new ObjectStorage(service.StorageEndpoint, service.Bucket, service.PublicBaseUrl,
            service.StorageKeys.AccessKeyId, service.StorageKeys.AccessKeySecret);
        try
        {
            var demo = new ShopServiceOptions().SingleShopDemo;
            string? token = null;
            // The token arrives through the callback while Until steps the loop, and the room list
            // request below needs it.
            Until(loop, net.Login(demo.Mobile, demo.Password, (_, u) => token = u.data?.user_list[0].token));
            ConfigureData.Token = token;
            int room = 0;
            // The first listed room becomes the current scene that the saves work on.
            Until(loop, net.GetSceneList(token, "1", "10", "-1", (_, r) => room = r.data!.list[0].sceneId, 0, 0));
            GlobalData.currentSceneId = room;

            var camera = new SceneObject("RoomCamera") { tag = "MainCamera" };
            camera.AddComponent<Camera>();
            camera.AddComponent<PictureOverlay>();
            var snapshot = new SceneObject(nameof(SnapshotPro)).AddComponent<SnapshotPro>();
            new SceneObject(nameof(VRSceneManager)).AddComponent<VRSceneManager>();
            var panel = SaveScenePanel.Build(editing.gameObject);
            var save = DesignSave.Current;
            // Both outcomes are counted, so a failed save also ends the wait for the post.
            int saved = 0, failed = 0;
            save.Saved += _ => saved++;
            save.Failed += _ => failed++;
            loop.Step();

            var results = new List<Phases>();
            // The bound is inclusive: with Saves at 3 the loop runs four times, and run 0 is
            // dropped as the warm-up.
            for (int run = 0; run <= Saves; run++)
            {
                // Taken before the press as a baseline: if 2 saves have ended so far, the post
                // phase is over once the count reaches 3.
                int ended = saved + failed;
                panel.Show();
                panel.ScneNameInputField.text = "基准方案";
                panel.ProductNumberInputField.text = "BENCH-" + run;
                long start = Stopwatch.GetTimestamp();
                panel.SureBtn.onClick.Invoke();
                // Both conditions are needed: a snapshot that has not started is not capturing
                // either, so IsSaving shows that the save has really taken over.
                RealTime(loop, () => !snapshot.IsCapturing && save.IsSaving, null);
                var capture = Stopwatch.GetElapsedTime(start);
                long uploadStart = Stopwatch.GetTimestamp();
                var frames = new List<double>();
                // The upload is over when each face has its URL. A missing Pending or an ended
                // save also stops the wait, so a failure here does not run into the time limit.
                // Only this phase collects frame times.
                RealTime(loop, () => save.Pending is null || save.Pending.Urls.All(u => u != null) || !save.IsSaving, frames);
                var upload = Stopwatch.GetElapsedTime(uploadStart);
                long postStart = Stopwatch.GetTimestamp();
                RealTime(loop, () => saved + failed > ended, null);
                var post = Stopwatch.GetElapsedTime(postStart);
                // the first save warms the SDK, the encoder and the service up
                if (run > 0) results.Add(new Phases(capture, upload, post, frames.DefaultIfEmpty(0).Max(), frames.Count, saved == run + 1));
            }
            return results;
        }
        finally
        {
            // These statics outlive the method, so they are replaced even when a save times out,
            // and before Measure disposes the service they refer to.
            ConfigureData.Storage = new ObjectStorage("", "", "", "", "");
            Graphics.Backend = new HeadlessGraphics();
        }
    }

    private static void Until(TestLoop loop, Task task)
    {
        // Steps the loop until the task completes, and turns an exhausted limit into an exception.
        // Results reach the caller through the request's callback, not through the task.
        if (!loop.RunUntil(() => task.IsCompleted, 60 * 60)) throw new TimeoutException("a request did not end");
    }

    /// <summary>Runs frames at up to 60 a second until the condition holds, noting each frame's time.</summary>
    private static void RealTime(TestLoop loop, Func<bool> done, List<double>? frameMs)
    {
        // The limit applies to each call, so each phase of a save gets its own two minutes. It is
        // checked between frames and cannot interrupt a step that blocks.
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the save did not move on");
            long start = Stopwatch.GetTimestamp();
            loop.Step();
            var took = Stopwatch.GetElapsedTime(start);
            frameMs?.Add(took.TotalMilliseconds);
            // A 5 ms step sleeps for about 11.7 ms, while a 20 ms step goes straight on without
            // catching up. The sleep is not part of the recorded frame time.
            var rest = TimeSpan.FromSeconds(1.0 / 60) - took;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
    }
}
