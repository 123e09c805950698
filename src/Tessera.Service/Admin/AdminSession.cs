using System.Security.Cryptography;
using Tessera.Service.Files;
using Tessera.Service.Seeding;
using Tessera.Service.Storage;
using Tessera.Service.Store;

namespace Tessera.Service.Admin;

/// <summary>
/// What a command works on: the data folder of the service (its database and object store, opened on
/// first use, possibly while the service runs), its settings and the console.
/// </summary>
internal sealed class AdminSession(ShopServiceOptions options, AdminConsole console) : IDisposable
{
    private ShopStore? _store;
    private IObjectStore? _objects;
    // A key names its bytes, so one put in this run need not be put again: many products share one photo.
    private readonly HashSet<string> _stored = new(StringComparer.Ordinal);

    public ShopServiceOptions Options { get; } = options;
    public AdminConsole Console { get; } = console;
    public TimeProvider Clock => Options.Clock;
    public long MaxPicturePixels => Options.MaxPictureMegapixels * 1_000_000L;

    private string DataFolder => Path.GetFullPath(Options.DataFolder);

    /// <summary>The service's store. A data folder the service has not started on yet is refused, so its first start still seeds.</summary>
    public ShopStore Store
    {
        get
        {
            if (_store is not null) return _store;
            if (StoreEngine.For(Options.Database, DataFolder) is SqliteEngine { FilePath: var file } sqlite)
            {
                sqlite.Dispose();
                if (!File.Exists(file)) throw new AdminRefusal($"no shop data in {file} (Shop:DataFolder): start the service there once first");
            }
            ShopStore store;
            try
            {
                store = ShopService.OpenStore(Options, DataFolder, new PublicUrls());
            }
            catch (ShopStartException e)
            {
                throw new AdminRefusal(e.Message);
            }
            if (store.Meta(Seeder.MarkKey) is null)
            {
                store.Dispose();
                throw new AdminRefusal($"the shop data is not set up yet: start the service on it once first");
            }
            return _store = store;
        }
    }

    /// <summary>The object store the settings name, opened beside a running service: nothing of the service's is tidied away.</summary>
    private async Task<IObjectStore> ObjectsAsync(CancellationToken cancel)
    {
        _ = Store;
        try
        {
            return _objects ??= await ShopService.OpenObjectsAsync(Options, DataFolder, tidyAtStart: false, cancel);
        }
        catch (ShopStartException e)
        {
            throw new AdminRefusal(e.Message);
        }
    }

    /// <summary>
    /// Stores a catalogue file under a key made from its bytes ("catalogue/{folder}/{hash}{extension}"),
    /// so a file replaced by an import never overwrites what the store still names until it commits.
    /// </summary>
    public async Task<string> PutCatalogueFileAsync(string folder, byte[] bytes, string extension, CancellationToken cancel)
    {
        string key = $"{CatalogueKeys.Folder}{folder}/{Convert.ToHexStringLower(SHA256.HashData(bytes))[..32]}{extension.ToLowerInvariant()}";
        if (_stored.Contains(key)) return key;
        await (await ObjectsAsync(cancel)).PutAsync(key, bytes, cancel);
        _stored.Add(key);
        return key;
    }

    /// <summary>How many catalogue files this run has stored: a run that fails after them has put files that nothing names.</summary>
    public int StoredFiles => _stored.Count;

    /// <summary>A room function by id or name; refused with the known ones listed.</summary>
    public int FunctionId(string idOrName) =>
        IdOrName.Find(Store.SceneFilters().fun.Select(f => (f.function_id, f.name)), idOrName, "function");

    /// <summary>A room style by id or name; refused with the known ones listed.</summary>
    public int StyleId(string idOrName) =>
        IdOrName.Find(Store.SceneFilters().sty.Select(s => (s.style_id, s.name)), idOrName, "style");

    public void Dispose()
    {
        _store?.Dispose();
        _objects?.Dispose();
    }
}

/// <summary>Finds a record that a command names by its id or its name.</summary>
internal static class IdOrName
{
    public static int Find(IEnumerable<(int Id, string Name)> known, string text, string what)
    {
        var list = known.ToList();
        string wanted = text.Trim();
        foreach (var (id, name) in list)
            if (string.Equals(name, wanted, StringComparison.OrdinalIgnoreCase)) return id;
        if (int.TryParse(wanted, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            && list.Any(k => k.Id == n))
            return n;
        throw new AdminRefusal($"no {what} \"{text}\"; the {what}s are: " + string.Join(", ", list.Select(k => $"{k.Id} {k.Name}")));
    }
}
