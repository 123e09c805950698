namespace Tessera.Content;

/// <summary>The sample catalogue a fresh service seeds its store with.</summary>
public static class SampleCatalogue
{
    /// <summary>
    /// Builds the catalogue. Deterministic: every build has the same records, and every file the
    /// same bytes. Records are made at once; pictures and bundles on first read of their bytes.
    /// </summary>
    public static Catalogue Build()
    {
        var products = ProductCatalogue.Products();
        return new Catalogue(
            ProductCatalogue.Types(products),
            products,
            RoomCatalogue.Functions,
            RoomCatalogue.Styles,
            RoomCatalogue.Rooms(),
            PlanCatalogue.Plans());
    }

    /// <summary>
    /// Builds the catalogue with its files read from the pack in <paramref name="packFolder"/> when
    /// this build wrote it there (see <see cref="CataloguePack"/>), else painted on first read.
    /// </summary>
    public static Catalogue Build(string packFolder)
    {
        var catalogue = Build();
        CataloguePack.ReadInto(catalogue, packFolder);
        return catalogue;
    }

    /// <summary>Builds the catalogue with its files read from the pack the build left beside the running program, where there is one.</summary>
    public static Catalogue BesideProgram() => Build(Path.Combine(AppContext.BaseDirectory, CataloguePack.FolderName));
}
