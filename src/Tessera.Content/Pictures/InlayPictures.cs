using SkiaSharp;

namespace Tessera.Content.Pictures;

/// <summary>
/// Index pictures of inlays, one pixel per millimetre: each region is painted in its slot's palette
/// colour, with no smoothing so that no in-between colour appears, and transparent outside.
/// </summary>
internal static class InlayPictures
{
    /// <summary>Palette colour of slots 1 to 6.</summary>
    public static readonly SKColor[] Palette =
    [
        new(255, 0, 0), new(0, 255, 0), new(0, 0, 255),
        new(255, 255, 0), new(255, 0, 255), new(0, 255, 255),
    ];

    /// <summary>An inlay design: its size in millimetres and how it draws itself with slot paints.</summary>
    public sealed record Design(int Size, int Slots, Action<SKCanvas, Func<int, SKPaint>, float> Draw);

    public static byte[] Paint(Design design) => PictureWriter.Draw(design.Size, design.Size, SKEncodedImageFormat.Png, canvas =>
    {
        var paints = Palette.Select(c => new SKPaint { Color = c, IsAntialias = false, Style = SKPaintStyle.Fill, BlendMode = SKBlendMode.Src }).ToArray();
        try { design.Draw(canvas, slot => paints[slot - 1], design.Size / 2f); }
        finally { foreach (var p in paints) p.Dispose(); }
    });

    /// <summary>Two rings: an outer band round a plain disc.</summary>
    public static readonly Design Roundel = new(1200, 2, (canvas, slot, c) =>
    {
        canvas.DrawCircle(c, c, c - 1, slot(1));
        canvas.DrawCircle(c, c, c * 0.78f, slot(2));
    });

    /// <summary>An eight-petal rose in a square frame turned on its corner.</summary>
    public static readonly Design Rose = new(1200, 3, (canvas, slot, c) =>
    {
        using (var diamond = new SKPathBuilder())
        {
            diamond.MoveTo(c, 0); diamond.LineTo(2 * c, c); diamond.LineTo(c, 2 * c); diamond.LineTo(0, c); diamond.Close();
            using var path = diamond.Detach();
            canvas.DrawPath(path, slot(1));
        }
        canvas.DrawCircle(c, c, c * 0.66f, slot(2));
        using (var petals = Star(c, c, 8, c * 0.64f, c * 0.30f))
            canvas.DrawPath(petals, slot(3));
        canvas.DrawCircle(c, c, c * 0.16f, slot(2));
    });

    /// <summary>A compass rose of six parts.</summary>
    public static readonly Design Compass = new(1600, 6, (canvas, slot, c) =>
    {
        canvas.DrawCircle(c, c, c - 1, slot(1));
        canvas.DrawCircle(c, c, c * 0.90f, slot(6));
        canvas.DrawCircle(c, c, c * 0.84f, slot(2));
        using (var minor = Star(c, c, 8, c * 0.70f, c * 0.16f, MathF.PI / 8))
            canvas.DrawPath(minor, slot(4));
        using (var major = Star(c, c, 4, c * 0.84f, c * 0.18f))
            canvas.DrawPath(major, slot(3));
        canvas.DrawCircle(c, c, c * 0.14f, slot(5));
    });

    public static readonly Design[] All = [Roundel, Rose, Compass];

    private static SKPath Star(float cx, float cy, int points, float outer, float inner, float turn = 0)
    {
        using var builder = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = turn + MathF.PI * i / points - MathF.PI / 2;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
            if (i == 0) builder.MoveTo(x, y); else builder.LineTo(x, y);
        }
        builder.Close();
        return builder.Detach();
    }
}
