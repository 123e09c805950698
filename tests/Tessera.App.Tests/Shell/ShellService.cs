using Microsoft.Extensions.Logging;
using Tessera.Content;
using Tessera.Service;

namespace Tessera.App.Tests.Shell;

/// <summary>
/// The real shop service on 127.0.0.1 with the sample catalogue's rooms repeated to 25 (three
/// pages of ten), each copy with its own id, name, tab, function and style: one per test class
/// that changes the shop's data, one for the assembly (<see cref="Shared{T}"/>) for those that only read it.
/// </summary>
public sealed class ShellService : IAsyncLifetime, IServiceFolder
{
    public const int RoomCount = 25;
    private ShopServiceHandle? _service;

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "tessera-shell-service-" + Guid.NewGuid().ToString("N"));
    public string BaseUrl => (_service ?? throw new InvalidOperationException("not started")).BaseUrl;
    public Catalogue Catalogue { get; } = Build();

    public async Task InitializeAsync()
    {
        _service = await ShopService.StartAsync(new ShopServiceOptions
        {
            DataFolder = DataFolder,
            Logging = logging => logging.SetMinimumLevel(LogLevel.Warning),
            // every test signs in from 127.0.0.1, dozens of times a minute; the service's own tests check the limit
            SignIn = { AttemptsPerAddressPerMinute = 0 },
            Catalogue = () => Catalogue,
        });
    }

    /// <summary>Room i is listed under tab i % 3, function i % 4 + 1 and style i % 2 + 1.</summary>
    private static Catalogue Build()
    {
        var sample = SampleCatalogue.BesideProgram();
        var template = sample.Rooms[0];
        var rooms = Enumerable.Range(1, RoomCount).Select(i => template with
        {
            Id = i,
            Name = $"样板间{i}",
            Tab = (RoomTab)(i % 3),
            FunctionId = i % 4 + 1,
            StyleId = i % 2 + 1,
            Sort = 100 - i,
        }).ToList();
        return new Catalogue(sample.ProductTypes, sample.Products, sample.Functions, sample.Styles, rooms, sample.Plans);
    }

    public async Task DisposeAsync()
    {
        if (_service is not null) await _service.DisposeAsync();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
