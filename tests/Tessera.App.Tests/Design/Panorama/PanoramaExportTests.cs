/*
 * Runs PanoramaExport.Export on generated faces and checks the files it leaves in the album folder
 * and the outcome it returns. The constructor points the static NativeCall.PicturesFolder into the
 * rig's folder; xUnit builds the class anew for each test, so this happens before each export.
 * Faces makes the textures, Export drives the rig's loop until the task ends, and ReadXmp walks
 * the JPEG's segments to get the metadata back. The JFIF test skips the export and calls
 * PanoramaJpeg directly.
 */
using System.Text;
using SkiaSharp;
using Tessera.App.Design.Device;
using Tessera.App.Design.Panorama;
using Tessera.Engine.Rendering;

namespace Tessera.App.Tests.Design.Panorama;

/// <summary>Exporting a panorama to the photo album: one 360° JPEG that viewers recognise and the six faces.</summary>
public sealed class PanoramaExportTests : IDisposable
{
    private readonly AppRig _app = new("http://127.0.0.1:1");

    public PanoramaExportTests() => NativeCall.PicturesFolder = Path.Combine(_app.Folder, "Pictures");

    public void Dispose() => _app.Dispose();

    private static List<Texture2D?> Faces(int side) =>
        PanoramaFaces.Smooth(side).Select(rgba => (Texture2D?)new Texture2D(side, side, rgba, "face")).ToList();

    private PanoramaExport.Outcome Export(string id, IReadOnlyList<Texture2D?> faces)
    {
        var export = PanoramaExport.Export(id, faces);
        // Steps at most 1800 frames; reading Result afterwards cannot block, because the task has
        // already completed.
        Assert.True(_app.Loop.RunUntil(() => export.IsCompleted, 60 * 30), "the export did not end");
        return export.Result;
    }

    [Fact]
    public void The_album_gets_a_marked_equirectangular_jpeg_and_the_six_faces_and_the_outcome_says_where()
    {
        var outcome = Export("1766700000123", Faces(64));
        Assert.True(outcome.Written);

        var album = NativeCall.AlbumFolder;
        // Both sides are sorted because Directory.GetFiles promises no order.
        Assert.Equal(PanoramaExport.FileNames("1766700000123").Order(), Directory.GetFiles(album).Select(Path.GetFileName).Order());
        var jpeg = File.ReadAllBytes(Path.Combine(album, "1766700000123_360.jpg"));
        // Faces of side 64 give a panorama four sides wide and two high: 4 × 64 = 256 by 2 × 64 =
        // 128.
        using (var picture = SKBitmap.Decode(jpeg))
            Assert.Equal((256, 128), (picture.Width, picture.Height));
        var xmp = ReadXmp(jpeg);
        Assert.NotNull(xmp);
        foreach (var property in new[] { "GPano:ProjectionType=\"equirectangular\"", "GPano:UsePanoramaViewer=\"True\"",
                     "GPano:FullPanoWidthPixels=\"256\"", "GPano:FullPanoHeightPixels=\"128\"",
                     "GPano:CroppedAreaImageWidthPixels=\"256\"", "GPano:CroppedAreaLeftPixels=\"0\"" })
            Assert.Contains(property, xmp);
        using (var front = SKBitmap.Decode(Path.Combine(album, "1766700000123_f.jpg")))
            Assert.Equal((64, 64), (front.Width, front.Height));
        Assert.StartsWith(PanoramaExport.DoneMessage, outcome.Message);
        // the export shows nothing itself: the screen that started it tells the user
        Assert.Null(Toast.Current.Showing);
    }

    [Fact]
    public void The_jfif_header_stays_first_and_the_picture_still_decodes()
    {
        var plain = Tessera.App.Design.Capture.FaceImage.EncodeJpeg(new(8, 4, new byte[8 * 4 * 4]), 90);
        var marked = PanoramaJpeg.WithXmp(plain, PanoramaJpeg.Xmp(8, 4));

        // Bytes 0 and 1 are the start marker, so the first segment's marker is at 2 and 3. If that
        // is APP0 (0xE0) it must stay there; otherwise the XMP segment, APP1 (0xE1), comes first.
        bool jfif = plain[2] == 0xFF && plain[3] == 0xE0;
        Assert.Equal(jfif ? 0xE0 : 0xE1, marked[3]);
        Assert.Contains("equirectangular", ReadXmp(marked));
        using var picture = SKBitmap.Decode(marked);
        Assert.Equal((8, 4), (picture.Width, picture.Height));
    }

    [Fact]
    public void A_face_still_missing_exports_nothing_and_says_so()
    {
        var faces = Faces(8);
        // One null among the six is enough to refuse the whole export; the album folder is not
        // even created.
        faces[4] = null;

        var outcome = Export("1766700000123", faces);

        Assert.False(outcome.Written);
        Assert.False(Directory.Exists(NativeCall.AlbumFolder));
        Assert.Equal(PanoramaExport.FacesMissingMessage, outcome.Message);
    }

    [Fact]
    public void A_design_id_cannot_steer_the_files_out_of_the_album()
    {
        Assert.True(Export("../../x/1766", Faces(8)).Written);

        var written = Directory.GetFiles(NativeCall.PicturesFolder, "*", SearchOption.AllDirectories);
        // Seven files are the panorama and its six faces; the id "../../x/1766" loses its dots and
        // slashes and becomes "x1766".
        Assert.Equal(7, written.Length);
        Assert.All(written, path => Assert.Equal(NativeCall.AlbumFolder, Path.GetDirectoryName(path)));
        Assert.Contains(Path.Combine(NativeCall.AlbumFolder, "x1766_360.jpg"), written);
    }

    /// <summary>The XMP packet of the first XMP segment before the picture data, as photo apps look for it.</summary>
    private static string? ReadXmp(byte[] jpeg)
    {
        for (int at = 2; at + 4 <= jpeg.Length && jpeg[at] == 0xFF && jpeg[at + 1] is not (0xDA or 0xD9);)
        {
            // The length is big-endian and counts its own two bytes but not the marker. The
            // payload is therefore length - 2 bytes from at + 4, and the next segment starts at at
            // + 2 + length.
            int length = jpeg[at + 2] << 8 | jpeg[at + 3];
            if (jpeg[at + 1] == 0xE1)
            {
                var text = Encoding.UTF8.GetString(jpeg, at + 4, length - 2);
                if (text.StartsWith(PanoramaJpeg.XmpHeader, StringComparison.Ordinal)) return text[PanoramaJpeg.XmpHeader.Length..];
            }
            at += 2 + length;
        }
        return null;
    }
}
