using System.Diagnostics;
using Tessera.Service.Admin;

namespace Tessera.Service.Tests.Admin;

/// <summary>What one administration command answered: its exit code and the lines it wrote.</summary>
internal sealed record AdminResult(int Code, string Out, string Error)
{
    public string[] OutLines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>
/// The real service on its own data folder, one per test, and its administration commands run
/// against that folder while it serves.
/// </summary>
public abstract class AdminTestBase : IAsyncLifetime
{
    internal ShopFixture Shop { get; } = new();

    public Task InitializeAsync() => Shop.InitializeAsync();

    public Task DisposeAsync() => Shop.DisposeAsync();

    /// <summary>Runs a command as the command line would, with <paramref name="input"/> as its standard input.</summary>
    internal Task<AdminResult> RunAsync(string input, params string[] args) =>
        RunInAsync(Shop.DataFolder, input, [.. args, .. Shop.SettingArguments()]);

    internal static async Task<AdminResult> RunInAsync(string dataFolder, string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (settings, command) = ShopSettings.Split([.. args, $"--Shop:DataFolder={dataFolder}"]);
        int code = await AdminTool.RunAsync(command, ShopSettings.Read(settings),
            new AdminConsole(new StringReader(input), output, error, InputIsTerminal: false));
        return new AdminResult(code, output.ToString(), error.ToString());
    }

    /// <summary>Runs a command as its own process of the service program, with the settings and any other environment given.</summary>
    internal async Task<AdminResult> RunProcessAsync(string dataFolder, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tessera.Service.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["TESSERA_Shop__DataFolder"] = dataFolder;
        if (Shop.Options.Database.Length > 0) start.Environment["TESSERA_Shop__Database"] = Shop.Options.Database;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return new AdminResult(process.ExitCode, await output, error);
    }
}
