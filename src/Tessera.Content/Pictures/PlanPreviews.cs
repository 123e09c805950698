/*
 * Draws square JPEG thumbnails of floor plans. Each public method passes a drawing action to the
 * private Draw, which lays a grout-coloured ground first, so the narrow gaps that Fill leaves
 * between pieces show as joints. Grain adds direction lines over a filled piece, and so must come
 * after Fill. Inlay and Slabs clear to a ground of their own. The shared colours are only read.
 */
using SkiaSharp;

namespace Tessera.Content.Pictures;

/// <summary>Preview pictures of plans: the pattern drawn with a stand-in colour per tile slot.</summary>
internal static class PlanPreviews
{
    public const int Size = 256;

    /// <summary>
    /// Indexed from 0, while inlay designs number their slots from 1. The six-part compass asks for
    /// slot 6, so the table needs at least six entries.
    /// </summary>
    private static readonly SKColor[] SlotColours =
    [
        new(0xD9, 0xCF, 0xBF), new(0x8E, 0x92, 0x96), new(0x8A, 0x5E, 0x3C),
        new(0xEE, 0xEC, 0xE8), new(0x9C, 0xAF, 0x95), new(0xB9, 0x65, 0x4A),
    ];

    private static readonly SKColor Grout = new(0x5A, 0x55, 0x50);

    /// <summary>A grid of tiles, each cut into cutX × cutY pieces.</summary>
    public static byte[] Cut(int cutX, int cutY) => Draw(canvas =>
    {
        const int tiles = 3;
        float tile = Size / (float)tiles;
        for (int ty = 0; ty < tiles; ty++)
        for (int tx = 0; tx < tiles; tx++)
        for (int j = 0; j < cutY; j++)
        for (int i = 0; i < cutX; i++)
        {
            // The remainder runs from 0 to 3, giving factors from 0.92 to 1. One step in i or j
            // changes it, so touching pieces of the same tile differ in tone.
            var shade = 0.92f + 0.08f * ((tx * 7 + ty * 3 + i * 5 + j) % 4) / 3f;
            Fill(canvas, Shade(SlotColours[0], shade),
                tx * tile + i * tile / cutX, ty * tile + j * tile / cutY, tile / cutX, tile / cutY);
        }
    });

    /// <summary>Two tiles in a checkerboard, neighbours turned a quarter turn (shown by their grain).</summary>
    public static byte[] Mofang() => Draw(canvas =>
    {
        const int tiles = 4;
        float tile = Size / (float)tiles;
        for (int ty = 0; ty < tiles; ty++)
        for (int tx = 0; tx < tiles; tx++)
        {
            int slot = (tx + ty) % 2;
            Fill(canvas, SlotColours[slot], tx * tile, ty * tile, tile, tile);
            Grain(canvas, SlotColours[slot], tx * tile, ty * tile, tile, tile, slot == 1);
        }
    });

    /// <summary>The inlay's index picture in slot colours over a plain floor.</summary>
    public static byte[] Inlay(InlayPictures.Design design) => Draw(canvas =>
    {
        canvas.Clear(new SKColor(0xE4, 0xE0, 0xD8));
        // For a 1200 mm design the margin is 20.48 pixels and the scale 215.04 / 1200 = 0.1792.
        // Translating before scaling keeps the margin in preview pixels.
        float margin = Size * 0.08f, scale = (Size - 2 * margin) / design.Size;
        canvas.Save();
        canvas.Translate(margin, margin);
        canvas.Scale(scale);
        // Smoothed edges are fine here, unlike in the index picture, where a blended colour would
        // match no slot.
        var paints = SlotColours.Select(c => new SKPaint { Color = c, IsAntialias = true }).ToArray();
        try { design.Draw(canvas, slot => paints[slot - 1], design.Size / 2f); }
        finally { foreach (var p in paints) p.Dispose(); }
        canvas.Restore();
    });

    /// <summary>Two by two repeats of a layout, each cell in its slot's colour with its grain turned by its direction.</summary>
    public static byte[] Layout(IReadOnlyList<LayoutCell> cells) => Draw(canvas =>
    {
        const int repeats = 2;
        float r = Size / (float)repeats;
        for (int ry = 0; ry < repeats; ry++)
        for (int rx = 0; rx < repeats; rx++)
        foreach (var c in cells)
        {
            // Cell positions are fractions of one repeat, here 128 pixels: in the first repeat, X
            // 0.25 to 0.5 gives x = 32, w = 32, and Y 0 to 0.5 gives y = 192, h = 64, at the
            // bottom.
            float x = rx * r + (float)c.StartPosX * r, w = (float)(c.EndPosX - c.StartPosX) * r;
            // Pattern y runs up; pictures run down.
            float y = Size - (ry * r + (float)c.EndPosY * r), h = (float)(c.EndPosY - c.StartPosY) * r;
            // Material 6 wraps round to the first colour; a negative index would throw.
            var colour = SlotColours[c.MaterialIndex % SlotColours.Length];
            Fill(canvas, colour, x, y, w, h);
            Grain(canvas, colour, x, y, w, h, c.DirectionIndex % 2 == 1);
        }
    });

    /// <summary>Slabs of a continuous series laid as the plan lays them.</summary>
    public static byte[] Slabs(TileLook look, int slabWidth, int slabHeight, int columns, int rows) => Draw(canvas =>
    {
        // The tighter side decides: four columns and one row of 600 × 1200 slabs give 256 × 128
        // pixels, centred with 64 above and below.
        double scale = Math.Min((double)Size / (slabWidth * columns), (double)Size / (slabHeight * rows));
        int pw = (int)Math.Round(slabWidth * columns * scale), ph = (int)Math.Round(slabHeight * rows * scale);
        canvas.Clear(new SKColor(0x30, 0x30, 0x30));
        // The whole area is painted as one surface, so veins run on across the joints drawn over
        // it.
        using var face = SKBitmap.Decode(PictureWriter.PaintTile(look, 0, 0, slabWidth * columns, slabHeight * rows, pw, ph));
        float ox = (Size - pw) / 2f, oy = (Size - ph) / 2f;
        canvas.DrawBitmap(face, ox, oy, SKSamplingOptions.Default);
        using var line = new SKPaint { Color = Grout, StrokeWidth = 1.5f, Style = SKPaintStyle.Stroke };
        for (int i = 0; i <= columns; i++) canvas.DrawLine(ox + i * pw / (float)columns, oy, ox + i * pw / (float)columns, oy + ph, line);
        for (int j = 0; j <= rows; j++) canvas.DrawLine(ox, oy + j * ph / (float)rows, ox + pw, oy + j * ph / (float)rows, line);
    });

    private static byte[] Draw(Action<SKCanvas> draw) => PictureWriter.Draw(Size, Size, SKEncodedImageFormat.Jpeg, canvas =>
    {
        canvas.Clear(Grout);
        draw(canvas);
    });

    private static void Fill(SKCanvas canvas, SKColor colour, float x, float y, float w, float h)
    {
        // One pixel is left bare on each side, two between neighbours; the minimum of 0.5 keeps
        // very thin pieces visible.
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawRect(x + 1, y + 1, Math.Max(w - 2, 0.5f), Math.Max(h - 2, 0.5f), paint);
    }

    private static void Grain(SKCanvas canvas, SKColor colour, float x, float y, float w, float h, bool across)
    {
        using var paint = new SKPaint { Color = Shade(colour, 0.85f), StrokeWidth = 1, IsAntialias = true };
        canvas.Save();
        // Matches Fill's inset so the lines stay off the joints; Restore lifts the clip before the
        // next piece.
        canvas.ClipRect(new SKRect(x + 1, y + 1, x + w - 1, y + h - 1));
        const float step = 6;
        if (across) for (float yy = y + step / 2; yy < y + h; yy += step) canvas.DrawLine(x, yy, x + w, yy, paint);
        else for (float xx = x + step / 2; xx < x + w; xx += step) canvas.DrawLine(xx, y, xx, y + h, paint);
        canvas.Restore();
    }

    /// <summary>
    /// Factors must stay within 0 to 1, or a bright channel could exceed a byte. Fractions are cut
    /// off: 217 × 0.85 = 184.45 becomes 184.
    /// </summary>
    private static SKColor Shade(SKColor c, float f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f));
}
