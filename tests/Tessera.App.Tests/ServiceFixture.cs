using Microsoft.Extensions.Logging;
using Tessera.Service;
using Tessera.Service.Admin;

namespace Tessera.App.Tests;

/// <summary>
/// The real shop service on 127.0.0.1, a free port and a temporary data folder: one per test class
/// that changes the shop's data, one for the assembly (<see cref="Shared{T}"/>) for those that only read it.
/// </summary>
public sealed class ServiceFixture : IAsyncLifetime, IServiceFolder
{
    private ShopServiceHandle? _service;

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "tessera-app-service-" + Guid.NewGuid().ToString("N"));
    public ShopServiceOptions Options { get; } = new();
    public ShopServiceHandle Service => _service ?? throw new InvalidOperationException("not started");
    public string BaseUrl => Service.BaseUrl;

    public async Task InitializeAsync()
    {
        Options.DataFolder = DataFolder;
        Options.Logging = logging => logging.SetMinimumLevel(LogLevel.Warning);
        // every test signs in from 127.0.0.1, dozens of times a minute; the service's own tests check the limit
        Options.SignIn.AttemptsPerAddressPerMinute = 0;
        _service = await ShopService.StartAsync(Options);
    }

    /// <summary>Runs an administration command against the running service's data folder, as the command line would; it must succeed.</summary>
    public async Task AdminAsync(string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (settings, command) = ShopSettings.Split([.. args, $"--Shop:DataFolder={DataFolder}"]);
        int code = await AdminTool.RunAsync(command, ShopSettings.Read(settings),
            new AdminConsole(new StringReader(input), output, error, InputIsTerminal: false));
        Assert.True(code == 0, $"{string.Join(' ', args)} answered {code}: {output}{error}");
    }

    public async Task DisposeAsync()
    {
        if (_service is not null) await _service.DisposeAsync();
        Directory.Delete(DataFolder, recursive: true);
    }
}
