/*
 * Tests where settings come from and how the command line is split, then runs the built
 * application once to see what it logs. Settings are loaded from a temporary folder and from
 * environment variables under a prefix made for the test, with command-line switches on top.
 * SetVariable records each name it sets so that Dispose can remove it along with the folder. The
 * last test starts a separate process and follows its log file while it is being written.
 */
using System.Diagnostics;
using Tessera.Engine.Logging;

namespace Tessera.Engine.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-settings-").FullName;

    // a prefix of its own, so no other test or the machine's own TESSERA_ variables interfere
    private readonly string _prefix = $"TESSERA_T{Guid.NewGuid():N}_";
    private readonly List<string> _variables = [];

    public void Dispose()
    {
        // Environment variables belong to the whole process and would remain for later tests;
        // setting one to null removes it.
        foreach (var name in _variables)
            Environment.SetEnvironmentVariable(name, null);
        Directory.Delete(_folder, recursive: true);
    }

    private void SetVariable(string key, string value)
    {
        // A colon separates the levels of a setting's key, and a double underscore stands for it
        // in a variable name: Service:BaseUrl becomes the prefix followed by Service__BaseUrl.
        var name = _prefix + key.Replace(":", "__");
        _variables.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    private void WriteJson(string json) => File.WriteAllText(Path.Combine(_folder, "appsettings.json"), json);

    [Fact]
    public void Json_then_environment_then_command_line_win_in_turn()
    {
        WriteJson("""
            {
              "Service": { "BaseUrl": "http://json" },
              "Pages": { "TermsOfService": "http://json/terms", "PrivacyAgreement": "http://json/privacy" },
              "Storage": { "Endpoint": "http://json-store", "Bucket": "json", "AccessKeyId": "id-json" },
              "Data": { "Folder": "/json" }
            }
            """);
        SetVariable("Service:BaseUrl", "http://env");
        SetVariable("Storage:Bucket", "env");
        SetVariable("Storage:AccessKeySecret", "secret-env");

        // Both switch forms are used, "--key=value" and "--key value" as two arguments.
        // Service:BaseUrl is set in all three sources, so the command line wins; Storage:Bucket is
        // in the first two, so the environment wins; the terms page is in the JSON alone and comes
        // through unchanged.
        var settings = TesseraSettings.Load(
            ["--Service:BaseUrl=http://cli", "--Storage:PublicBaseUrl", "http://cli/public"], _folder, _prefix);

        Assert.Equal("http://cli", settings.Service.BaseUrl);
        Assert.Equal("http://json/terms", settings.Pages.TermsOfService);
        Assert.Equal("http://json/privacy", settings.Pages.PrivacyAgreement);
        Assert.Equal("http://json-store", settings.Storage.Endpoint);
        Assert.Equal("env", settings.Storage.Bucket);
        Assert.Equal("http://cli/public", settings.Storage.PublicBaseUrl);
        Assert.Equal("id-json", settings.Storage.AccessKeyId);
        Assert.Equal("secret-env", settings.Storage.AccessKeySecret);
        Assert.Equal("/json", settings.Data.Folder);
    }

    [Theory]
    [InlineData("", "", "http://svc/pages/terms", "http://svc/pages/privacy")]
    [InlineData("https://shop.example/terms", "", "https://shop.example/terms", "http://svc/pages/privacy")]
    [InlineData("", "https://shop.example/privacy", "http://svc/pages/terms", "https://shop.example/privacy")]
    public void Pages_not_set_are_the_ones_the_shop_service_serves(string terms, string privacy, string expectedTerms, string expectedPrivacy)
    {
        // Each page is filled in by itself: an empty one becomes the service address plus
        // /pages/terms or /pages/privacy, and one that is set stays.
        var pages = new PagesSettings { TermsOfService = terms, PrivacyAgreement = privacy }.Or("http://svc");

        Assert.Equal((expectedTerms, expectedPrivacy), (pages.TermsOfService, pages.PrivacyAgreement));
    }

    [Fact]
    public void Without_any_source_every_setting_is_empty()
    {
        var settings = TesseraSettings.Load([], _folder, _prefix);

        // Compares two separate instances, so this relies on the settings being equal by value.
        Assert.Equal(new TesseraSettings(), settings);
        Assert.Equal("", settings.Service.BaseUrl);
    }

    [Theory]
    [InlineData(new[] { "qmv3d://?op=login&token=abc" }, "qmv3d://?op=login&token=abc", new string[0])]
    [InlineData(new[] { "qmv3d://?op=openscene&id=7&tk=abc", "--Data:Folder=/x" }, "qmv3d://?op=openscene&id=7&tk=abc", new[] { "--Data:Folder=/x" })]
    [InlineData(new[] { "--Service:BaseUrl=http://h" }, null, new[] { "--Service:BaseUrl=http://h" })]
    [InlineData(new[] { "Service:BaseUrl=http://h" }, null, new[] { "Service:BaseUrl=http://h" })]
    [InlineData(new[] { "--Data:Folder", "/x", "qmv3d://?op=login&token=abc" }, null, new[] { "--Data:Folder", "/x", "qmv3d://?op=login&token=abc" })]
    [InlineData(new string[0], null, new string[0])]
    public void Only_a_first_argument_with_a_scheme_is_the_launch_link(string[] args, string? link, string[] switches)
    {
        var launch = LaunchArguments.Parse(args);

        Assert.Equal(link, launch.Link);
        Assert.Equal(switches, launch.Switches);
    }

    [Fact]
    public async Task The_executable_starts_with_a_launch_link_and_logs_no_secret()
    {
        // The space and the non-ASCII characters check that the path survives the command line and
        // reaches the log unchanged.
        var dataFolder = Path.Combine(_folder, "data 数据");
        // Random values cannot turn up in the output by chance, so finding one there means that it
        // was really printed.
        var token = "tok" + Guid.NewGuid().ToString("N");
        var storageSecret = "sec" + Guid.NewGuid().ToString("N");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "tessera.dll"), $"qmv3d://?op=login&token={token}", $"--Data:Folder={dataFolder}" },
            Environment = { ["TESSERA_Storage__AccessKeySecret"] = storageSecret },
        };

        // The application goes on to start its service and window; what matters here is what it
        // printed and logged by the time it has taken in its launch link.
        var logPath = Path.Combine(dataFolder, "logs", EngineLog.FileName);
        using var process = Process.Start(start)!;
        var stdout = new System.Text.StringBuilder();
        // Output and error lines arrive on background threads, possibly at the same moment, so
        // each use of the builder takes the lock.
        process.OutputDataReceived += (_, e) => { lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (stdout) stdout.AppendLine(e.Data); };
        // Both streams are drained all the time; a child whose pipe is full would block and never
        // reach the launch link.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Ends when the log mentions the launch link, when the process exits by itself, or
            // after 60 seconds. In the last two cases the assertions below decide the result.
            while (!(File.Exists(logPath) && SharedFiles.Read(logPath).Contains("Launch link")) && !process.HasExited
                   && DateTime.UtcNow < deadline)
                await Task.Delay(50);
        }
        finally
        {
            // The application keeps running and may have children of its own, so the whole tree is
            // ended. Waiting for the exit also lets the remaining output arrive, and Dispose can
            // then delete the folder that held the open log.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        string console;
        lock (stdout) console = stdout.ToString();
        var logFile = SharedFiles.Read(logPath);
        Assert.Contains(dataFolder, logFile);
        // The link is logged with its operation readable and the token's value replaced by stars.
        Assert.Contains("qmv3d://?op=login&token=***", logFile);
        foreach (var output in new[] { console, logFile })
        {
            Assert.DoesNotContain(token, output);
            Assert.DoesNotContain(storageSecret, output);
        }
        Assert.True(File.Exists(Path.Combine(dataFolder, "key.bin")));
    }
}
