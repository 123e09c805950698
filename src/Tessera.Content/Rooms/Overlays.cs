using SkiaSharp;
using Tessera.Content.Pictures;

namespace Tessera.Content.Rooms;

/// <summary>
/// Floor pictures of the overlay backdrops, seen from above with the back of the room at the top:
/// the shadow picture (white, darker under furniture) and the reflection picture (black, light
/// where windows and lamps would mirror in a polished floor).
/// </summary>
internal static class Overlays
{
    public static byte[] Shadow(RoomBlueprint room, int size) => PictureWriter.Draw(size, size, SKEncodedImageFormat.Jpeg, canvas =>
    {
        canvas.Clear(SKColors.White);
        // The blur is in picture pixels, whatever the footprint's turn and scale.
        using var paint = new SKPaint { Color = new SKColor(0, 0, 0, 120), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size / 60f, respectCTM: false) };
        foreach (var f in room.Furniture.Where(f => f.Base < 0.05f && !f.Glass))
        {
            // Turned in metres before scaling to the picture, whose two axes scale differently in an oblong room.
            var (x, y) = ToPicture(room, f.Position.X, f.Position.Z, size);
            var toPicture = SKMatrix.CreateRotationDegrees(-f.TurnDegrees)
                .PostConcat(SKMatrix.CreateScale(size / room.Width, size / room.Depth))
                .PostConcat(SKMatrix.CreateTranslation(x, y));
            var footprint = SKRect.Create(-f.Size.X / 2, -f.Size.Z / 2, f.Size.X, f.Size.Z);
            canvas.Save();
            canvas.Concat(in toPicture);
            if (f.Round) canvas.DrawOval(footprint, paint);
            else canvas.DrawRect(footprint, paint);
            canvas.Restore();
        }
    });

    public static byte[] Reflection(RoomBlueprint room, int size) => PictureWriter.Draw(size, size, SKEncodedImageFormat.Jpeg, canvas =>
    {
        canvas.Clear(SKColors.Black);
        using var light = new SKPaint { Color = new SKColor(150, 160, 170), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size / 40f) };
        foreach (var win in room.Windows)
        {
            // A window mirrors as a streak leading from its wall into the room.
            float reach = 0.35f * room.Depth;
            var (x0, z0, x1, z1) = win.Wall switch
            {
                Side.Back => (-room.Width / 2 + win.Left, -room.Depth / 2, -room.Width / 2 + win.Left + win.Width, -room.Depth / 2 + reach),
                Side.Front => (room.Width / 2 - win.Left - win.Width, room.Depth / 2 - reach, room.Width / 2 - win.Left, room.Depth / 2),
                Side.Left => (-room.Width / 2, room.Depth / 2 - win.Left - win.Width, -room.Width / 2 + reach, room.Depth / 2 - win.Left),
                _ => (room.Width / 2 - reach, -room.Depth / 2 + win.Left, room.Width / 2, -room.Depth / 2 + win.Left + win.Width),
            };
            var (px0, py0) = ToPicture(room, x0, z0, size);
            var (px1, py1) = ToPicture(room, x1, z1, size);
            canvas.DrawRect(SKRect.Create(px0, py0, px1 - px0, py1 - py0), light);
        }
        foreach (var lamp in room.Lamps)
        {
            var (x, y) = ToPicture(room, lamp.X, lamp.Z, size);
            canvas.DrawCircle(x, y, size / 18f, light);
        }
    });

    /// <summary>The reflection picture of a face that mirrors nothing: black.</summary>
    public static byte[] NoReflection() => PictureWriter.Draw(8, 8, SKEncodedImageFormat.Jpeg, canvas => canvas.Clear(SKColors.Black));

    private static (float X, float Y) ToPicture(RoomBlueprint room, float x, float z, int size) =>
        ((x / room.Width + 0.5f) * size, (z / room.Depth + 0.5f) * size);
}
