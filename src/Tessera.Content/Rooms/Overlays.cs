using SkiaSharp;
using Tessera.Content.Pictures;

namespace Tessera.Content.Rooms;

/// <summary>
/// Pictures of the overlay backdrops: the shadow picture of the floor, seen from above with the
/// back of the room at the top (white, darker under furniture), and the black of faces that mirror
/// nothing (the room's reflection is drawn by its mirror camera).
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

    /// <summary>The picture of a face that mirrors nothing: black.</summary>
    public static byte[] NoReflection() => PictureWriter.Draw(8, 8, SKEncodedImageFormat.Jpeg, canvas => canvas.Clear(SKColors.Black));

    private static (float X, float Y) ToPicture(RoomBlueprint room, float x, float z, int size) =>
        ((x / room.Width + 0.5f) * size, (z / room.Depth + 0.5f) * size);
}
