namespace Tessera.Content;

/// <summary>
/// Everything a shop's catalogue holds: the seed of the service's store. Built by
/// <see cref="SampleCatalogue.Build"/>; every picture and bundle is made on first read of its bytes.
/// </summary>
public sealed class Catalogue(
    IReadOnlyList<ProductType> productTypes,
    IReadOnlyList<Product> products,
    IReadOnlyList<RoomFunction> functions,
    IReadOnlyList<RoomStyle> styles,
    IReadOnlyList<Room> rooms,
    IReadOnlyList<Plan> plans)
{
    /// <summary>Product types, each with its size labels, in display order.</summary>
    public IReadOnlyList<ProductType> ProductTypes { get; } = productTypes;

    /// <summary>Tile products, ordered by id.</summary>
    public IReadOnlyList<Product> Products { get; } = products;

    /// <summary>Room filter: what a room is used for (living room, kitchen …).</summary>
    public IReadOnlyList<RoomFunction> Functions { get; } = functions;

    /// <summary>Room filter: decoration style.</summary>
    public IReadOnlyList<RoomStyle> Styles { get; } = styles;

    /// <summary>Furnished rooms, ordered by id.</summary>
    public IReadOnlyList<Room> Rooms { get; } = rooms;

    /// <summary>Paving plans of every type, in the order the plan library lists them.</summary>
    public IReadOnlyList<Plan> Plans { get; } = plans;

    /// <summary>Every picture and bundle of the catalogue, each once.</summary>
    public IEnumerable<ContentFile> Files =>
        Rooms.SelectMany(r => new ContentFile[] { r.Thumbnail, r.Bundle })
            .Concat(Products.SelectMany(p => p.Pictures))
            .Concat(Plans.SelectMany(p => p.ColorFile is null ? new ContentFile[] { p.Image } : [p.Image, p.ColorFile]));
}

/// <summary>A product type with the size labels ("600*1200", width first) of its products.</summary>
public sealed record ProductType(int Id, string Name, IReadOnlyList<string> Sizes);

/// <summary>
/// One tile product. <see cref="Width"/> and <see cref="Height"/> are the tile's size in millimetres;
/// the picture shows the whole tile face at that aspect ratio.
/// </summary>
/// <param name="ModelNumber">The model number, shown as the product's name in the catalogue.</param>
/// <param name="Classify">
/// Surface categories the tile may be laid on, as an eight-digit binary text: bit 2 floor
/// ("00000100"), bit 3 feature wall ("00001000"), bit 4 wall ("00010000"), bit 5 flower piece
/// ("00100000"), bit 0 inlay ("00000001"); several may be set.
/// </param>
/// <param name="Reflect">Reflection strength of the glaze in percent (0 matt … 100 mirror polish).</param>
/// <param name="Order">What an order needs of the tile beyond its size, where the shop says it.</param>
/// <param name="Faces">
/// Further pictures of the same tile: a line printed with several faces lays a different one on
/// neighbouring tiles. Empty for a tile with one face.
/// </param>
/// <param name="QuarterTurn">Whether a laid tile may be turned a quarter turn, as stone looks often may.</param>
/// <param name="Series">The product line the tile belongs to, where the shop names one.</param>
public sealed record Product(
    int Id,
    string Name,
    string ModelNumber,
    int TypeId,
    int Width,
    int Height,
    string Classify,
    int Reflect,
    Picture Picture,
    ProductOrder? Order = null,
    IReadOnlyList<Picture>? Faces = null,
    bool QuarterTurn = false,
    string? Series = null)
{
    /// <summary>The size label of the product, as listed in its type's <see cref="ProductType.Sizes"/>.</summary>
    public string SizeLabel => SizeLabels.Of(Width, Height);

    /// <summary>The pictures of the tile: <see cref="Picture"/> first, then its further <see cref="Faces"/>.</summary>
    public IEnumerable<Picture> Pictures => Faces is null ? [Picture] : [Picture, .. Faces];
}

/// <summary>A room function filter (the service's `Fun`).</summary>
/// <summary>
/// A tile's order figures, each null when unknown: pieces and square metres in a box, the price per
/// <see cref="PriceUnit"/> ("piece" or "m2") and the thickness in millimetres.
/// </summary>
public sealed record ProductOrder(int? PiecesPerBox, double? SquareMetresPerBox, decimal? Price, string? PriceUnit, double? ThicknessMm)
{
    public const string PerPiece = "piece";
    public const string PerSquareMetre = "m2";
}

public sealed record RoomFunction(int Id, string Name);

/// <summary>A room style filter (the service's `Sty`).</summary>
public sealed record RoomStyle(int Id, string Name);

/// <summary>The tab of the room browser a room is listed under besides "all" (the list request's `type`).</summary>
public enum RoomTab
{
    /// <summary>Listed only under "all".</summary>
    None = 0,
    /// <summary>Also under "latest" (tab value 1).</summary>
    Latest = 1,
    /// <summary>Also under "activity" (tab value 2).</summary>
    Activity = 2,
}

/// <summary>
/// A furnished room. <see cref="Bundle"/> is a zip archive of named assets; the asset whose name
/// contains ".prefab" is the room as a glTF 2.0 binary (conventions in <see cref="RoomConventions"/>).
/// </summary>
/// <param name="Tab">The browser tab that lists the room besides "all".</param>
/// <param name="IsNew">The record's `is_new` flag.</param>
/// <param name="IsHot">The record's `is_hot` flag, shown on the room's list item.</param>
/// <param name="Sort">Listing order: smaller first, then by id.</param>
/// <param name="CreateTime">Creation time in Unix seconds.</param>
public sealed record Room(
    int Id,
    string Name,
    RoomTab Tab,
    int FunctionId,
    int StyleId,
    int Version,
    int Sort,
    bool IsHot,
    bool IsNew,
    long CreateTime,
    Picture Thumbnail,
    ContentFile Bundle);

/// <summary>The three plan library tabs, with the `pavesStyle` value each sends.</summary>
public enum PlanCategory
{
    /// <summary>Plans of one tile.</summary>
    Single = 1,
    /// <summary>Plans of two tiles.</summary>
    Double = 2,
    /// <summary>Plans of many tiles.</summary>
    Many = 3,
}

/// <summary>The `pavesType` values and the shader each selects.</summary>
public static class PlanTypes
{
    public const string Cut = "QIEGE";
    public const string Mofang = "MOFANG";
    public const string Pinhua = "PINHUA";
    public const string Layout = "LAYOUT";
    public const string CutLayout = "QIEGELAYOUT";

    /// <summary>The shader drawing a plan type.</summary>
    public static string ShaderOf(string type) => type switch
    {
        Cut => "Cut/CutGrid",
        Mofang => "Cut/Mofang",
        Pinhua => "Cut/Pinhua",
        Layout => "Cut/Layout",
        CutLayout => "Cut/CutLayout",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a plan type"),
    };
}

/// <summary>
/// A paving plan with the fields of the service's plan record. The per-tile arrays of the record
/// (`materialImgId`, `materialWidth`, `materialHeight`, `rotate`) are filled by the application, so
/// the service answers them with <see cref="ColorCount"/> empty entries.
/// </summary>
/// <param name="Type">One of <see cref="PlanTypes"/>.</param>
/// <param name="ColorCount">Number of tile slots (`pavesColorCount`).</param>
/// <param name="CutX">Cut grid across (QIEGE, QIEGELAYOUT); 1 elsewhere.</param>
/// <param name="CutY">Cut grid up (QIEGE, QIEGELAYOUT); 1 elsewhere.</param>
/// <param name="PatternWidth">Width of one pattern repeat in millimetres at the tile sizes the plan was drawn for.</param>
/// <param name="PatternHeight">Height of one pattern repeat in millimetres.</param>
/// <param name="Image">The plan's preview picture (`pavesImageId`).</param>
/// <param name="ColorFile">
/// The plan's secondary image (`pavesColorFileId`): for PINHUA the index picture at one pixel per
/// millimetre (red slot 1, green 2, blue 3, yellow 4, magenta 5, cyan 6, transparent outside); none
/// for the other types.
/// </param>
/// <param name="Cells">Layout cells (`pavesJsonInfos`) of LAYOUT and QIEGELAYOUT plans; empty otherwise.</param>
public sealed record Plan(
    int Id,
    string Name,
    string Type,
    PlanCategory Category,
    int ColorCount,
    int CutX,
    int CutY,
    int PatternWidth,
    int PatternHeight,
    int Version,
    Picture Image,
    Picture? ColorFile,
    IReadOnlyList<LayoutCell> Cells)
{
    /// <summary>`shaderName` of the record.</summary>
    public string ShaderName => PlanTypes.ShaderOf(Type);
}

/// <summary>
/// One cell of a layout plan (the service's `Layout`). Positions are fractions of one pattern
/// repeat (0 … 1, x across, y up); <see cref="DirectionIndex"/> is the number of quarter turns of the
/// tile in the cell; <see cref="StartAreaX"/>/<see cref="StartAreaY"/> the offset into the tile
/// picture, in fractions of the tile; <see cref="FengType"/> 0 no grout, 1 grout on all edges.
/// </summary>
public sealed record LayoutCell(
    int MaterialIndex,
    int DirectionIndex,
    double StartPosX,
    double StartPosY,
    double EndPosX,
    double EndPosY,
    double StartAreaX,
    double StartAreaY,
    int FengType);

/// <summary>A named file of the catalogue whose bytes are made on first read and then kept.</summary>
public class ContentFile(string fileName, string contentType, Func<byte[]> make)
{
    private Lazy<byte[]> _bytes = new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A file name unique within the catalogue, with its extension.</summary>
    public string FileName { get; } = fileName;

    /// <summary>The media type ("image/jpeg", "image/png", "application/zip").</summary>
    public string ContentType { get; } = contentType;

    /// <summary>The file's bytes; the same array on every read. Do not modify it.</summary>
    public byte[] Bytes => _bytes.Value;

    /// <summary>
    /// Has the file read from <paramref name="path"/> instead of made, unless it was read already;
    /// made after all when that copy cannot be read.
    /// </summary>
    internal void ReadFrom(string path)
    {
        if (_bytes.IsValueCreated) return;
        _bytes = new Lazy<byte[]>(() =>
        {
            try
            {
                return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return make();
            }
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }
}

/// <summary>An encoded picture whose pixel size is known before it is made.</summary>
public sealed class Picture(string fileName, string contentType, int width, int height, Func<byte[]> make)
    : ContentFile(fileName, contentType, make)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
}

/// <summary>The size label form shared by products and product types.</summary>
public static class SizeLabels
{
    public static string Of(int width, int height) => $"{width}*{height}";
}
