using Tessera.Service.Contract;

namespace Tessera.Service.Seeding;

/// <summary>One file of the catalogue, stored under <see cref="Key"/> in the public bucket.</summary>
internal sealed record CatalogueFile(string Key, byte[] Bytes);

internal sealed record CatalogueRoom(int Id, string Name, int FunctionId, int StyleId, bool IsNew, bool IsHot, int Sort,
    float Version, CatalogueFile Thumbnail, CatalogueFile Bundle);

internal sealed record CatalogueProductType(int Id, string Name, IReadOnlyList<string> Sizes);

internal sealed record CatalogueProduct(int Id, string Number, int TypeId, string Size, int Width, int Height, int Reflect,
    CatalogueFile Picture);

/// <summary>A library plan; <see cref="Style"/> is its library tab (1 single, 2 double, 3 many tiles).</summary>
internal sealed record CataloguePlan(int Id, int Style, string Name, string Type, int CutX, int CutY, int ColorCount,
    int Width, int Height, IReadOnlyList<Layout> Cells, string ShaderName, int Version, CatalogueFile Preview,
    CatalogueFile? Secondary);

/// <summary>What the service seeds at first start: rooms with their filters, products, plans.</summary>
internal sealed record Catalogue(
    IReadOnlyList<(int Id, string Name)> Functions,
    IReadOnlyList<(int Id, string Name)> Styles,
    IReadOnlyList<CatalogueRoom> Rooms,
    IReadOnlyList<CatalogueProductType> ProductTypes,
    IReadOnlyList<CatalogueProduct> Products,
    IReadOnlyList<CataloguePlan> Plans);
