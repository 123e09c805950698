using Tessera.Content;

namespace Tessera.Service.Seeding;

/// <summary>Where a catalogue file lives in the bucket.</summary>
internal static class CatalogueKeys
{
    public const string Folder = "catalogue/";

    public static string Of(ContentFile file) => Folder + file.FileName;
}

/// <summary>First start: the catalogue files into the bucket, then catalogue and demo people into the store.</summary>
internal static class Seeder
{
    internal const string MarkKey = "seeded_at";

    public static async Task SeedAtFirstStartAsync(ShopContext shop, Func<Catalogue> source, ILogger log, CancellationToken cancel)
    {
        if (shop.Store.Meta(MarkKey) is not null) return;
        var catalogue = source();
        // the demo people's password hashes are slow on purpose: made while the files go in
        var demoPeople = Task.Run(() => DemoPeople.Build(shop.Options), cancel);
        // Files first: the store's mark is written last, so an interrupted first start runs again whole.
        // The catalogue reads its files from the build's pack, or paints them on first read where there is
        // none: side by side, either way.
        await Parallel.ForEachAsync(catalogue.Files, cancel,
            async (file, token) => await shop.Objects.PutAsync(CatalogueKeys.Of(file), file.Bytes, token));
        var (people, pictures) = await demoPeople;
        foreach (var (key, bytes) in pictures)
            await shop.Objects.PutAsync(key, bytes, cancel);
        if (!shop.Store.Seed(catalogue, people, shop.Clock.GetUtcNow(), MarkKey)) return;

        log.LogInformation("First start: seeded {Rooms} rooms, {Products} products and {Plans} plans",
            catalogue.Rooms.Count, catalogue.Products.Count, catalogue.Plans.Count);
        foreach (var (demo, person) in new[] { shop.Options.SingleShopDemo, shop.Options.MultiShopDemo }.Zip(people))
            log.LogInformation("Demo account of the sample store: mobile {Mobile}, password {Password} ({Shops} shop accounts)",
                demo.Mobile, demo.Password, person.Accounts.Count);
    }
}
