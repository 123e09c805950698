/*
 * Draws the interface's icons, rounded shapes and two paving pictures at run time and keeps each
 * one in a static cache. The public methods look in the cache under a lock and, on a miss, hand a
 * paint callback to Texture, which runs it on a transparent canvas and turns the pixels into a
 * Texture2D. Paint holds the drawing of each icon. Icons and rounded shapes are plain white so
 * that one shared sprite can take any tint, while DefaultPlan and EmptySlot carry their own
 * ShellStyle colours.
 */
using SkiaSharp;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Style;

/// <summary>
/// Each member needs a case in Paint: without one, Get would cache and return a fully transparent
/// sprite. The member's name also becomes part of the texture's name.
/// </summary>
public enum Icon
{
    Grid, List, Filter, Refresh, User, Back, Eye, EyeOff, Check, Search, Phone, Lock, Flame,
    Logout, Trash, Folder, Chevron, Store, Close, Logo, Picture,
}

/// <summary>
/// The buttons' icons, drawn once in white with SkiaSharp and tinted by the image colour, and the
/// rounded shapes (nine-sliced) that cards, fields and buttons are made of.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Paint uses fixed coordinates on a 96 by 96 square, so changing this number alone would not
    /// scale the icons but leave them off centre or cut off.
    /// </summary>
    private const int Size = 96;
    /// <summary>
    /// Serves as its own lock object in Get; Shapes does the same for the other three public
    /// methods.
    /// </summary>
    private static readonly Dictionary<Icon, Sprite> Drawn = new();
    private static readonly Dictionary<(int, bool), Sprite> Shapes = new();

    public static Sprite Get(Icon icon)
    {
        lock (Drawn)
        {
            // Drawing happens inside the lock, so two threads asking for the same icon cannot both
            // create it.
            if (!Drawn.TryGetValue(icon, out var sprite))
                Drawn[icon] = sprite = Draw(icon.ToString(), Size, Size, canvas => Paint(icon, canvas));
            return sprite;
        }
    }

    /// <summary>A white rounded rectangle (or its outline) to be nine-sliced at its corners.</summary>
    public static Sprite Rounded(int radius, bool outline = false)
    {
        lock (Shapes)
        {
            if (Shapes.TryGetValue((radius, outline), out var sprite)) return sprite;
            // Leaves 4 pixels between the corner arcs: radius 16 gives a side of 36.
            int side = radius * 2 + 4;
            var texture = Texture(side, side, canvas =>
            {
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                if (outline)
                {
                    paint.Style = SKPaintStyle.Stroke;
                    paint.StrokeWidth = 2.5f;
                    // A stroke is centred on its path, so 2.5 wide at an inset of 1.5 reaches to
                    // 0.25 from the edge and is not cut off by the texture.
                    canvas.DrawRoundRect(new SKRect(1.5f, 1.5f, side - 1.5f, side - 1.5f), radius - 1, radius - 1, paint);
                }
                else canvas.DrawRoundRect(new SKRect(0, 0, side, side), radius, radius, paint);
            }, $"rounded-{radius}{(outline ? "-outline" : "")}");
            // The border is one pixel more than the radius, which keeps the arcs out of the
            // stretched part: for radius 16, 36 - 2 * 17 leaves a middle of 2 pixels.
            sprite = Sprite.Create(texture, new Rect(0, 0, side, side), new System.Numerics.Vector2(0.5f),
                new System.Numerics.Vector4(radius + 1));
            Shapes[(radius, outline)] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// Both single pictures are created on first use and guarded by the lock on Shapes.
    /// </summary>
    private static Texture2D? _defaultPlan;
    private static Sprite? _emptySlot;

    /// <summary>The plan button's picture while the plain plan is current: square tiles on the field colour.</summary>
    public static Texture2D DefaultPlan()
    {
        lock (Shapes)
        {
            return _defaultPlan ??= Texture(268, 200, canvas =>
            {
                using var field = new SKPaint { Color = Sk(ShellStyle.Field), IsAntialias = true };
                canvas.DrawRoundRect(new SKRect(0, 0, 268, 200), 16, 16, field);
                using var tile = new SKPaint { IsAntialias = true };
                // Centres four columns and three rows. Across, 4 * 52 + 3 * 6 = 226 starts at x0 =
                // 21 and leaves 21 on the right of 268; down, 3 * 52 + 2 * 6 = 168 starts at y0 =
                // 16 and leaves 16 of 200.
                const float side = 52f, joint = 6f, x0 = 134f - 2 * side - 1.5f * joint, y0 = 100f - 1.5f * side - joint;
                for (int row = 0; row < 3; row++)
                for (int col = 0; col < 4; col++)
                {
                    // every other tile a touch of the accent, so the grid reads as laid tiles
                    tile.Color = Sk((row + col) % 2 == 0 ? ShellStyle.Card : ShellStyle.AccentSoft);
                    float x = x0 + col * (side + joint), y = y0 + row * (side + joint);
                    canvas.DrawRoundRect(new SKRect(x, y, x + side, y + side), 5, 5, tile);
                }
            }, "plan-default");
        }
    }

    /// <summary>An empty paving slot: a dashed frame round a plus, in the muted colours.</summary>
    public static Sprite EmptySlot()
    {
        lock (Shapes)
        {
            return _emptySlot ??= Sprite.Create(Texture(Size, Size, canvas =>
            {
                using var field = new SKPaint { Color = Sk(ShellStyle.Field), IsAntialias = true };
                canvas.DrawRoundRect(new SKRect(4, 4, Size - 4, Size - 4), 14, 14, field);
                using var dashes = new SKPaint
                {
                    Color = Sk(ShellStyle.Placeholder), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4f,
                    PathEffect = SKPathEffect.CreateDash([10f, 7f], 0f),
                };
                // The path lies 2 further in than the field's edge at 4, which is half the stroke
                // width, so the outer side of the dashes is flush with the field.
                canvas.DrawRoundRect(new SKRect(6, 6, Size - 6, Size - 6), 13, 13, dashes);
                using var plus = new SKPaint
                {
                    Color = Sk(ShellStyle.Muted), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7f,
                    StrokeCap = SKStrokeCap.Round,
                };
                // Each arm runs from 30 to 66, and the round caps add 3.5 at either end.
                canvas.DrawLine(Size / 2f, 30, Size / 2f, Size - 30, plus);
                canvas.DrawLine(30, Size / 2f, Size - 30, Size / 2f, plus);
            }, "slot-empty"));
        }
    }

    private static SKColor Sk(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Sprite Draw(string name, int width, int height, Action<SKCanvas> paint) =>
        Sprite.Create(Texture(width, height, paint, "icon-" + name));

    private static Texture2D Texture(int width, int height, Action<SKCanvas> paint, string name)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, with colour not multiplied by
        // alpha: a half-covered white edge pixel is 255, 255, 255, 128, so tinting does not darken
        // the edges.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // The canvas is disposed at the end of this block, before the bitmap's bytes are read.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
        }
        // Bytes must be taken here, as the bitmap is disposed on return. Clamping keeps sampling
        // at one edge from picking up pixels of the opposite edge.
        var texture = new Texture2D(width, height, bitmap.Bytes, name) { wrapMode = TextureWrapMode.Clamp };
        return texture;
    }

    /// <summary>
    /// Coordinates run from the top left with y pointing down. Both paints are created anew for
    /// each call, so a case may change them without affecting other icons.
    /// </summary>
    private static void Paint(Icon icon, SKCanvas c)
    {
        using var stroke = new SKPaint
        {
            Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7f,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
        switch (icon)
        {
            case Icon.Grid:
                // Squares of 24 at 18 and 54 leave a gap of 12 and an equal margin of 18 all
                // round.
                foreach (var (x, y) in new[] { (18, 18), (54, 18), (18, 54), (54, 54) })
                    c.DrawRoundRect(new SKRect(x, y, x + 24, y + 24), 5, 5, fill);
                break;
            case Icon.List:
                for (int i = 0; i < 3; i++)
                {
                    // Rows at 26, 48 and 70, centred on the middle of the square.
                    float y = 26 + i * 22;
                    c.DrawCircle(22, y, 5, fill);
                    c.DrawLine(38, y, 78, y, stroke);
                }
                break;
            case Icon.Filter:
                c.DrawLine(16, 28, 80, 28, stroke);
                c.DrawLine(16, 48, 80, 48, stroke);
                c.DrawLine(16, 68, 80, 68, stroke);
                c.DrawCircle(36, 28, 8, fill);
                c.DrawCircle(62, 48, 8, fill);
                c.DrawCircle(30, 68, 8, fill);
                break;
            case Icon.Refresh:
            {
                // Angles run clockwise from three o'clock, so the arc goes from -60 to 240 degrees
                // and leaves a 60 degree gap at the top. It starts near (62, 24), where the
                // arrowhead below covers its end.
                c.DrawArc(new SKRect(20, 20, 76, 76), -60, 300, false, stroke);
                using var head = new SKPathBuilder();
                head.MoveTo(66, 10); head.LineTo(78, 30); head.LineTo(56, 32); head.Close();
                DrawPath(c, head, fill);
                break;
            }
            case Icon.User:
                c.DrawCircle(48, 34, 16, stroke);
                // Only the upper half of the oval is drawn, ending at y = 83, so its box may
                // extend past the canvas to 110.
                c.DrawArc(new SKRect(18, 56, 78, 110), 180, 180, false, stroke);
                break;
            case Icon.Back:
                PolyLine(c, stroke, (60, 18), (30, 48), (60, 78));
                break;
            case Icon.Chevron:
                PolyLine(c, stroke, (38, 20), (64, 48), (38, 76));
                break;
            case Icon.Close:
                c.DrawLine(26, 26, 70, 70, stroke);
                c.DrawLine(70, 26, 26, 70, stroke);
                break;
            case Icon.Eye:
            case Icon.EyeOff:
            {
                using var eye = new SKPathBuilder();
                eye.MoveTo(10, 48);
                // A quadratic curve reaches halfway to its control point, so the lids peak at y =
                // 28 and y = 68 although the controls are at 8 and 88.
                eye.QuadTo(48, 8, 86, 48);
                eye.QuadTo(48, 88, 10, 48);
                DrawPath(c, eye, stroke);
                c.DrawCircle(48, 48, 10, fill);
                if (icon == Icon.EyeOff) c.DrawLine(20, 80, 76, 16, stroke);
                break;
            }
            case Icon.Check:
                // Makes the tick heavier than the other icons; the width has to be set before
                // PolyLine draws.
                stroke.StrokeWidth = 10f;
                PolyLine(c, stroke, (22, 50), (40, 68), (74, 30));
                break;
            case Icon.Search:
                c.DrawCircle(42, 42, 22, stroke);
                // The handle begins about 22.6 from the lens centre, right on the ring of radius
                // 22.
                c.DrawLine(58, 58, 78, 78, stroke);
                break;
            case Icon.Phone:
                c.DrawRoundRect(new SKRect(28, 12, 68, 84), 8, 8, stroke);
                c.DrawLine(42, 72, 54, 72, stroke);
                break;
            case Icon.Lock:
                c.DrawRoundRect(new SKRect(22, 44, 74, 84), 8, 8, stroke);
                // The half oval ends at y = 36 on both sides; the two short lines carry it down to
                // the body's top at 44.
                c.DrawArc(new SKRect(32, 16, 64, 56), 180, 180, false, stroke);
                c.DrawLine(32, 36, 32, 44, stroke);
                c.DrawLine(64, 36, 64, 44, stroke);
                break;
            case Icon.Flame:
            {
                using var flame = new SKPathBuilder();
                flame.MoveTo(48, 10);
                // The outline goes from the tip down the right side, across the base and up the
                // left, then dips and returns to the tip, so the fill gets a notch on the left.
                flame.CubicTo(70, 34, 80, 50, 72, 68);
                flame.CubicTo(64, 88, 32, 88, 24, 68);
                flame.CubicTo(18, 52, 30, 40, 36, 30);
                flame.CubicTo(40, 44, 46, 46, 48, 10);
                flame.Close();
                DrawPath(c, flame, fill);
                break;
            }
            case Icon.Logout:
                // The frame stays open on the right, where the arrow's shaft passes out through
                // the gap.
                PolyLine(c, stroke, (50, 16), (20, 16), (20, 80), (50, 80));
                c.DrawLine(40, 48, 82, 48, stroke);
                PolyLine(c, stroke, (68, 34), (82, 48), (68, 62));
                break;
            case Icon.Trash:
                c.DrawLine(18, 26, 78, 26, stroke);
                c.DrawLine(38, 14, 58, 14, stroke);
                PolyLine(c, stroke, (26, 30), (30, 82), (66, 82), (70, 30));
                break;
            case Icon.Folder:
            {
                using var folder = new SKPathBuilder();
                folder.MoveTo(12, 24); folder.LineTo(40, 24); folder.LineTo(48, 32); folder.LineTo(84, 32);
                folder.LineTo(84, 78); folder.LineTo(12, 78); folder.Close();
                DrawPath(c, folder, stroke);
                break;
            }
            case Icon.Store:
                PolyLine(c, stroke, (14, 40), (22, 16), (74, 16), (82, 40));
                c.DrawLine(14, 40, 82, 40, stroke);
                PolyLine(c, stroke, (20, 44), (20, 82), (76, 82), (76, 44));
                c.DrawRect(new SKRect(40, 58, 56, 82), stroke);
                break;
            case Icon.Logo:
                // four tiles with a grout cross: the product's mark
                foreach (var (x, y) in new[] { (10, 10), (50, 10), (10, 50), (50, 50) })
                    c.DrawRoundRect(new SKRect(x, y, x + 36, y + 36), 6, 6, fill);
                break;
            case Icon.Picture:
                c.DrawRoundRect(new SKRect(12, 18, 84, 78), 8, 8, stroke);
                PolyLine(c, stroke, (20, 70), (40, 48), (54, 62), (64, 52), (78, 68));
                c.DrawCircle(62, 34, 6, fill);
                break;
        }
    }

    /// <summary>
    /// Draws an open line, without joining the last point to the first. At least one point is
    /// required, since points[0] is read unconditionally.
    /// </summary>
    private static void PolyLine(SKCanvas c, SKPaint paint, params (float x, float y)[] points)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(points[0].x, points[0].y);
        foreach (var (x, y) in points.Skip(1)) path.LineTo(x, y);
        DrawPath(c, path, paint);
    }

    private static void DrawPath(SKCanvas c, SKPathBuilder builder, SKPaint paint)
    {
        // Detach moves the outline out of the builder and leaves it empty, so a builder can be
        // drawn only once; the path is disposed here, the builder by the caller.
        using var path = builder.Detach();
        c.DrawPath(path, paint);
    }
}
