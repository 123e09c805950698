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
        var (people, pictures) = DemoPeople.Build(shop.Options);
        // Files first: the store's mark is written last, so an interrupted first start runs again whole.
        // The catalogue makes its pictures on first read; making them side by side is what keeps a first start short.
        await Parallel.ForEachAsync(Files(catalogue), cancel,
            async (file, token) => await shop.Objects.PutAsync(CatalogueKeys.Of(file), file.Bytes, token));
        foreach (var (key, bytes) in pictures)
            await shop.Objects.PutAsync(key, bytes, cancel);
        if (!shop.Store.Seed(catalogue, people, shop.Clock.GetUtcNow(), MarkKey)) return;

        log.LogInformation("First start: seeded {Rooms} rooms, {Products} products and {Plans} plans",
            catalogue.Rooms.Count, catalogue.Products.Count, catalogue.Plans.Count);
        foreach (var (demo, person) in new[] { shop.Options.SingleShopDemo, shop.Options.MultiShopDemo }.Zip(people))
            log.LogInformation("Demo account of the sample store: mobile {Mobile}, password {Password} ({Shops} shop accounts)",
                demo.Mobile, demo.Password, person.Accounts.Count);
    }

    private static IEnumerable<ContentFile> Files(Catalogue catalogue) =>
        catalogue.Rooms.SelectMany(r => new ContentFile[] { r.Thumbnail, r.Bundle })
            .Concat(catalogue.Products.SelectMany(p => p.Pictures))
            .Concat(catalogue.Plans.SelectMany(p => p.ColorFile is null ? new ContentFile[] { p.Image } : [p.Image, p.ColorFile]));
}
