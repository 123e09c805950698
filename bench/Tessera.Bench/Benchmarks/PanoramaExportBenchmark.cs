using SkiaSharp;
using Tessera.App.Design.Panorama;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// Exporting a saved design's panorama from six 800 × 800 faces (what the viewer holds): the
/// 3200 × 1600 equirectangular picture made, encoded and marked as 360°, against SkiaSharp
/// encoding the same ready-made picture alone at the same quality.
/// </summary>
public sealed class PanoramaExportBenchmark : IBenchmark
{
    // the conversion runs on every core, the encode on one: on a busy machine the conversion loses most
    private const double MaxRatio = 2.5;
    private const int Side = 800;

    public string Name => "panoramaexport";
    public string Description => "equirectangular 360° JPEG from six 800 × 800 faces vs SkiaSharp encoding the same picture alone";

    public void Run(BenchReport report)
    {
        var graphics = new PhotoLikeGraphics();
        var faces = Enumerable.Range(0, 6).Select(_ => graphics.Picture(Side, Side)).ToList();
        var (width, height) = Equirectangular.Size(Side);
        // the baseline gets the picture ready-made: it does none of the conversion
        var picture = Equirectangular.FromFaces(faces, Side, width, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var image = SKImage.FromPixelCopy(info, picture, width * 4);

        long bytes = 0;
        void Ours() => bytes = PanoramaJpeg.Encode(Equirectangular.FromFaces(faces, Side, width, height), width, height).Length;
        void Plain() { using var data = image.Encode(SKEncodedImageFormat.Jpeg, PanoramaJpeg.Quality); }

        var (ours, plain) = BenchReport.Alternating(Ours, Plain, rounds: 7, calls: 1);
        double ratio = ours.TotalSeconds / plain.TotalSeconds;

        report.Info("panorama", $"{width} × {height} from six {Side} × {Side} faces, {bytes / 1024} KiB");
        report.Time("convert, encode and mark", ours);
        report.Time("SkiaSharp encoding the picture (baseline)", plain);
        report.Ratio("ratio", ratio);
        report.Target($"export at most {MaxRatio}x the plain encode", ratio <= MaxRatio);
    }
}
