using Microsoft.Extensions.Logging;
using Tessera.Service;

namespace Tessera.App.Tests;

/// <summary>The real shop service on 127.0.0.1, a free port and a temporary data folder; one per test class.</summary>
public sealed class ServiceFixture : IAsyncLifetime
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
        _service = await ShopService.StartAsync(Options);
    }

    public async Task DisposeAsync()
    {
        if (_service is not null) await _service.DisposeAsync();
        Directory.Delete(DataFolder, recursive: true);
    }
}
