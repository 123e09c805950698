/*
 * Draws the editing tools' pictures with SkiaSharp at run time and hands them out as sprites. Get
 * looks in the Drawn dictionary by icon and colour; on a miss it has Paint draw the shape on a
 * transparent bitmap, turns the pixels into a texture and stores the sprite before returning it.
 * Later calls with an equal key get the same sprite object, so a change made to it shows wherever
 * it is used.
 */
using SkiaSharp;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// Paint handles each of these values but has no default case, so a value added here without a case
/// there gives a fully transparent sprite and no error.
/// </summary>
public enum ToolIcon { Brightness, Grout, Align, Rotate, Section, Undo, Redo, Menu, Return, Save, Hide, Screenshot, Plan, Board, Quantities, Compare }

/// <summary>The editing screen's pictures, drawn once per shape and colour.</summary>
public static class ToolIcons
{
    /// <summary>
    /// Side of the square bitmap in pixels. The coordinates in Paint are absolute and take 48 as
    /// the centre, so changing this number alone crops or pads the pictures instead of scaling
    /// them.
    /// </summary>
    private const int Size = 96;
    private static readonly Dictionary<(ToolIcon, Color), Sprite> Drawn = new();

    public static Sprite Get(ToolIcon icon, Color color)
    {
        // The lock spans both the lookup and the drawing, so two threads asking for the same new
        // key cannot draw it twice. If drawing throws, nothing is stored and the next call tries
        // again.
        lock (Drawn)
        {
            if (Drawn.TryGetValue((icon, color), out var sprite)) return sprite;
            var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                Paint(icon, canvas, new SKColor(color.R8, color.G8, color.B8, color.A8));
            }
            // Bytes gives a managed copy of the pixels, so the texture does not depend on the
            // bitmap, which is disposed on return.
            var texture = new Texture2D(Size, Size, bitmap.Bytes, "tool-" + icon) { wrapMode = TextureWrapMode.Clamp };
            return Drawn[(icon, color)] = Sprite.Create(texture);
        }
    }

    private static void Paint(ToolIcon icon, SKCanvas c, SKColor color)
    {
        using var stroke = new SKPaint
        {
            Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6f,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        using var fill = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };
        switch (icon)
        {
            case ToolIcon.Brightness:
                c.DrawCircle(48, 48, 15, fill);
                for (int i = 0; i < 8; i++)
                {
                    // Eight rays, 45 degrees apart. For i = 2 the ray runs from (48, 73) to (48,
                    // 84), downward, because y grows towards the bottom.
                    double a = i * Math.PI / 4;
                    c.DrawLine(48 + 25 * (float)Math.Cos(a), 48 + 25 * (float)Math.Sin(a),
                        48 + 36 * (float)Math.Cos(a), 48 + 36 * (float)Math.Sin(a), stroke);
                }
                break;
            case ToolIcon.Grout:
                // Each square is 31 wide, so the columns cover 14 to 45 and 51 to 82, which leaves
                // a joint of 6 and an outer margin of 14.
                foreach (var (x, y) in new[] { (14, 14), (51, 14), (14, 51), (51, 51) })
                    c.DrawRect(new SKRect(x, y, x + 31, y + 31), fill);
                break;
            case ToolIcon.Align:
                c.DrawLine(48, 12, 48, 84, stroke);
                c.DrawLine(12, 48, 84, 48, stroke);
                Lines(c, stroke, (38, 22), (48, 12), (58, 22));
                Lines(c, stroke, (38, 74), (48, 84), (58, 74));
                Lines(c, stroke, (22, 38), (12, 48), (22, 58));
                Lines(c, stroke, (74, 38), (84, 48), (74, 58));
                break;
            case ToolIcon.Rotate:
            case ToolIcon.Undo:
            case ToolIcon.Redo:
            {
                bool back = icon == ToolIcon.Undo;
                // Skia measures angles clockwise from three o'clock. Undo sweeps from 200 to 360
                // degrees, left to right over the top; Redo mirrors it, from -20 back to -180. The
                // dot chosen below sits near the arc's starting end.
                if (icon == ToolIcon.Rotate) c.DrawArc(new SKRect(18, 18, 78, 78), -70, 290, false, stroke);
                else c.DrawArc(new SKRect(20, 30, 76, 82), back ? 200 : -20, back ? 160 : -160, false, stroke);
                var tip = icon switch { ToolIcon.Undo => (20f, 56f), ToolIcon.Redo => (76f, 56f), _ => (66f, 22f) };
                c.DrawCircle(tip.Item1, tip.Item2, 9, fill);
                break;
            }
            case ToolIcon.Section:
                for (int i = 0; i < 4; i++)
                {
                    double a = i * Math.PI / 2 + Math.PI / 4;
                    c.DrawCircle(48 + 18 * (float)Math.Cos(a), 48 + 18 * (float)Math.Sin(a), 13, stroke);
                }
                c.DrawCircle(48, 48, 7, fill);
                break;
            case ToolIcon.Menu:
                for (int i = 0; i < 3; i++) c.DrawLine(20, 28 + i * 20, 76, 28 + i * 20, stroke);
                break;
            case ToolIcon.Return:
                Lines(c, stroke, (44, 22), (20, 46), (44, 70));
                c.DrawLine(22, 46, 76, 46, stroke);
                break;
            case ToolIcon.Save:
                c.DrawRoundRect(new SKRect(18, 18, 78, 78), 8, 8, stroke);
                c.DrawRect(new SKRect(32, 18, 64, 38), fill);
                c.DrawRect(new SKRect(30, 54, 66, 78), stroke);
                break;
            case ToolIcon.Hide:
                c.DrawRoundRect(new SKRect(14, 22, 82, 74), 8, 8, stroke);
                c.DrawLine(40, 22, 40, 74, stroke);
                Lines(c, stroke, (66, 36), (54, 48), (66, 60));
                break;
            case ToolIcon.Screenshot:
                c.DrawRoundRect(new SKRect(12, 28, 84, 78), 10, 10, stroke);
                c.DrawCircle(48, 53, 14, stroke);
                c.DrawRect(new SKRect(34, 18, 62, 28), fill);
                break;
            case ToolIcon.Plan:
                // The 6-pixel stroke reaches 3 pixels outside its rectangle, so the spacing of 4
                // leaves 1 clear pixel between a filled and an outlined square.
                c.DrawRect(new SKRect(14, 14, 46, 46), fill);
                c.DrawRect(new SKRect(50, 14, 82, 46), stroke);
                c.DrawRect(new SKRect(14, 50, 46, 82), stroke);
                c.DrawRect(new SKRect(50, 50, 82, 82), fill);
                break;
            case ToolIcon.Quantities:
                c.DrawRoundRect(new SKRect(20, 12, 76, 84), 8, 8, stroke);
                for (int i = 0; i < 3; i++) c.DrawLine(32, 34 + i * 16, 64, 34 + i * 16, stroke);
                break;
            case ToolIcon.Compare:
                // a picture half filled, half outlined, split by an upright line
                c.Save();
                // The clip stops at x = 48, so only the left half of the rounded shape is filled.
                // Restore has to come before the outline and the divider, which reach beyond the
                // clipped area.
                c.ClipRect(new SKRect(14, 22, 48, 74));
                c.DrawRoundRect(new SKRect(14, 22, 82, 74), 8, 8, fill);
                c.Restore();
                c.DrawRoundRect(new SKRect(14, 22, 82, 74), 8, 8, stroke);
                c.DrawLine(48, 12, 48, 84, stroke);
                break;
            case ToolIcon.Board:
                c.DrawRect(new SKRect(14, 14, 82, 82), stroke);
                c.DrawLine(48, 14, 48, 82, stroke);
                c.DrawLine(14, 48, 82, 48, stroke);
                break;
        }
    }

    private static void Lines(SKCanvas c, SKPaint paint, params (float X, float Y)[] points)
    {
        // Joins each point to the one before it, so three points give two segments and fewer than
        // two draw nothing. The segments are separate strokes, so the paint's round caps close the
        // corners.
        for (int i = 1; i < points.Length; i++) c.DrawLine(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, paint);
    }
}
