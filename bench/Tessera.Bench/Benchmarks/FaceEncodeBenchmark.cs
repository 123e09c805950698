/*
 * Times FaceImage cropping and encoding one wide frame six times against SkiaSharp encoding an
 * already cropped square six times. Run builds both inputs first, so neither picture generation
 * nor the baseline's crop is timed. After one untimed pass of each side, the two alternate round
 * by round, and the verdict rests on the median of the rounds' ratios.
 */
using SkiaSharp;
using Tessera.App.Design.Capture;
using Tessera.Engine.Rendering;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// The six faces of a panorama cut out of 3248 × 1500 captures and encoded as JPEG (quality 100),
/// against SkiaSharp encoding the same six 1500 × 1500 pictures on their own.
/// </summary>
public sealed class FaceEncodeBenchmark : IBenchmark
{
    private const double MaxRatio = 1.2;
    private const int Faces = 6;

    public string Name => "faceencode";
    public string Description => "six 1500 × 1500 panorama faces cropped and encoded vs SkiaSharp encoding the six pictures";

    public void Run(BenchReport report)
    {
        var graphics = new PhotoLikeGraphics();
        var frame = new CapturedImage(3248, 1500, graphics.Picture(3248, 1500));
        var crop = PanoramaMath.CentredSquare(frame.Width, frame.Height);
        // the baseline gets the squares ready-made: it does none of the cutting
        var square = FaceImage.CopySquare(frame, crop);
        var info = new SKImageInfo(crop.Side, crop.Side, SKColorType.Rgba8888, SKAlphaType.Opaque);
        // The row stride is the side times 4 bytes of RGBA, so 1500 pixels give 6000 bytes with no
        // padding between rows.
        using var image = SKImage.FromPixelCopy(info, square, crop.Side * 4);

        // Overwritten on each pass, so it ends as the size of a single face, not the sum of six.
        long faceBytes = 0;
        void Ours() { for (int i = 0; i < Faces; i++) faceBytes = FaceImage.EncodeJpeg(frame, crop).Length; }
        void Plain() { for (int i = 0; i < Faces; i++) { using var data = image.Encode(SKEncodedImageFormat.Jpeg, 100); } }

        const int rounds = 7;
        var ours = new double[rounds];
        var plain = new double[rounds];
        var ratios = new double[rounds];
        Ours();
        Plain();
        for (int r = 0; r < rounds; r++)
        {
            ours[r] = BenchReport.Once(Ours).TotalSeconds;
            plain[r] = BenchReport.Once(Plain).TotalSeconds;
            ratios[r] = ours[r] / plain[r];
        }
        // With 7 rounds, index 3 of the sorted ratios is the median. It can differ from the
        // quotient of the two median times reported below, because those may come from different
        // rounds.
        double ratio = ratios.Order().ElementAt(rounds / 2);

        report.Info("faces", $"{Faces} × {crop.Side} × {crop.Side}, {faceBytes / 1024} KiB each");
        report.Time("crop and encode six faces", TimeSpan.FromSeconds(ours.Order().ElementAt(rounds / 2)));
        report.Time("SkiaSharp encoding six pictures (baseline)", TimeSpan.FromSeconds(plain.Order().ElementAt(rounds / 2)));
        report.Ratio("ratio", ratio);
        report.Target($"face encoding at most {MaxRatio}x the plain encode", ratio <= MaxRatio);
    }
}
