/*
 * Times the app from creating its Main component to a scene list with all thumbnails loaded, by
 * driving the real UI panels against a shop service started for the run. Run prepares the service,
 * log and device once in a temporary folder, then calls ToFirstPage once cold and five times warm.
 * The order matters, since the cold run is what fills the cache the warm ones use. ThreeRequests
 * sends the matching requests without the app, which shows how much of the time is the network and
 * the service. The median warm time alone decides the target.
 */
using System.Diagnostics;
using Tessera.App.App;
using Tessera.App.Ui.Home;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using Tessera.Service;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// From start-up to the scene browser's first page on screen, thumbnails shown: start-up, the
/// sign-in and its answer, the shop list, the confirm and the initial load, on the main loop paced
/// at 60 frames a second: cold (the first run, thumbnails downloaded) and warm (later runs on the same
/// data folder, thumbnails in the cache). Beside it, the sign-in, filter and first-page requests alone
/// over a plain HttpClient.
/// </summary>
public sealed class StartUpBenchmark : IBenchmark
{
    /// <summary>
    /// Odd, so that index Runs / 2 of the sorted runs is the true median: the third of five.
    /// </summary>
    private const int Runs = 5;
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    public string Name => "startup";
    public string Description => "start-up to the scene browser's first page vs the three requests alone";

    public void Run(BenchReport report)
    {
        var folder = Directory.CreateTempSubdirectory("tessera-bench-startup-").FullName;
        var service = BenchData.StartShop(folder);
        try
        {
            BenchData.StartQuietLog(folder);
            Device.Start(folder);
            Device.Preferences.SetInt("isRead", 1);

            // cold: the first start of the process on an empty image cache, the code not yet compiled
            var cold = ToFirstPage(service.BaseUrl);
            // Sorting whole results by time keeps the median's frame count and time from the same
            // run.
            var shown = Enumerable.Range(0, Runs).Select(_ => ToFirstPage(service.BaseUrl)).OrderBy(r => r.time).ToList();
            var median = shown[Runs / 2];
            var requests = Enumerable.Range(0, Runs).Select(_ => ThreeRequests(service.BaseUrl)).Order().ToList()[Runs / 2];

            report.Info("first page shown, cold (empty cache, first run)", $"{cold.frames} frames, {BenchReport.Format(cold.time)}");
            report.Info("first page shown, warm (median of 5)", $"{median.frames} frames, {BenchReport.Format(median.time)}");
            report.Time("sign-in, filters, first page alone", requests);
            report.Ratio("warm start-up / the requests alone", median.time / requests);
            report.Ratio("cold start-up / the requests alone", cold.time / requests);
            report.Ratio("cold / warm", cold.time / median.time);
            report.Target("the first page is on screen within 2 s of start-up", median.time < TimeSpan.FromSeconds(2));
        }
        finally
        {
            // Runs after a timeout too. The service is stopped first, as it was started on the
            // folder about to be deleted.
            BenchData.Stop(service);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (int frames, TimeSpan time) ToFirstPage(string baseUrl)
    {
        var loop = new TestLoop();
        // These settings are static and outlive a run; clearing the token makes each run sign in
        // afresh.
        ConfigureData.NetInternet = baseUrl;
        ConfigureData.Token = null;
        DeepLinks.LaunchUrl = "";
        // Started before Main is created, so building the UI counts towards the time.
        var clock = Stopwatch.StartNew();
        int frames = 0;
        void Until(Func<bool> condition)
        {
            // Steps the loop until the condition holds. It is tested before the first step, so one
            // that is already true costs no frame.
            while (!condition())
            {
                // The frame's end is fixed before the step, so only the remainder is slept: a 5 ms
                // step waits about 11.7 ms, and one over 16.7 ms waits not at all.
                var next = clock.Elapsed + Frame;
                loop.Step();
                frames++;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                // Measured from the start of the run, so both waits share the 60 seconds.
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the first page never showed");
            }
        }

        new SceneObject("Main").AddComponent<Main>();
        // Read straight after Main is added, without a step, so the root and its login panel must
        // exist by then.
        var root = UserUIRoot.Current!;
        var login = root.LoginPanel;
        login.UserInputField.text = "13800000002";
        login.PINInputField.text = "demo-shop-3";
        login.ProtocolToogle.isOn = true;
        login.LoginBtn.onClick.Invoke();
        Until(() => root.LoginSelection.gameObject.activeSelf);
        root.LoginSelection.SureBtn.onClick.Invoke();
        var list = root.SelectScenePanel.SceneListRoot;
        // Any is needed because All is true for an empty list, which would end the wait before an
        // item had arrived.
        Until(() => root.SelectScenePanel.gameObject.activeSelf && list.Items(list.ActiveContent).Any()
                    && list.Items(list.ActiveContent).All(i => i.thumbnailSprite.texture != null));
        // Taken before the teardown, which is not part of the start-up.
        var took = clock.Elapsed;
        // Clears the scene for the next run. The copy lets objects be destroyed without changing
        // the collection being walked.
        foreach (var o in World.Current.RootObjects.ToArray()) SceneObject.DestroyImmediate(o);
        return (frames, took);
    }

    private static TimeSpan ThreeRequests(string baseUrl)
    {
        // A new client for each run, so opening the connection is part of the time.
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        // Has to finish first, since the other two requests carry the token from its answer.
        var signIn = Post(http, baseUrl + "/app3dv1/Auth/login", null, new() { ["mobile"] = "13800000002", ["password"] = "demo-shop-3" });
        var token = System.Text.Json.JsonDocument.Parse(signIn).RootElement.GetProperty("data").GetProperty("user_list")[0]
            .GetProperty("token").GetString()!;
        // Post blocks its thread, so each request gets a task of its own and the two overlap;
        // together they cost about as much as the slower one.
        var filters = Task.Run(() => Post(http, baseUrl + "/app3dv1/Scene/screenConditions", token, new()));
        var page = Task.Run(() => Post(http, baseUrl + "/app3dv1/Scene/getScenelist", token,
            new() { ["page"] = "1", ["page_size"] = "", ["type"] = "-1", ["function_id"] = "0", ["style_id"] = "0" }));
        Task.WaitAll(filters, page);
        return clock.Elapsed;
    }

    private static string Post(HttpClient http, string url, string? token, Dictionary<string, string> form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form) };
        // The token is sent bare, without a scheme in front, hence no validation. Sign-in passes
        // null and goes without the header.
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", token);
        using var answer = http.Send(request);
        // Reads the body to its end, so the time covers the full answer. The status is not checked
        // here; an error answer to the sign-in would fail when its token is looked up.
        return new StreamReader(answer.Content.ReadAsStream()).ReadToEnd();
    }
}
