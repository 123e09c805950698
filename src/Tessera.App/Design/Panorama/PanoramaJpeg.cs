using System.Globalization;
using System.Text;
using Tessera.App.Design.Capture;
using Tessera.Engine.Rendering;

namespace Tessera.App.Design.Panorama;

/// <summary>
/// An equirectangular picture as a JPEG that photo apps and 360° viewers open as a sphere: the
/// picture carries the photo-sphere XMP properties (GPano) in an APP1 segment.
/// </summary>
public static class PanoramaJpeg
{
    public const int Quality = 92;
    public const string XmpHeader = "http://ns.adobe.com/xap/1.0/\0";
    private const byte Marker = 0xFF, StartOfImage = 0xD8, App0 = 0xE0, App1 = 0xE1;

    /// <summary>The JPEG of an RGBA equirectangular picture (rows top first) with its 360° properties.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height) =>
        WithXmp(FaceImage.EncodeJpeg(new CapturedImage(width, height, rgba), Quality), Xmp(width, height));

    /// <summary>The XMP packet that marks a whole-sphere picture of that size.</summary>
    public static string Xmp(int width, int height)
    {
        string w = width.ToString(CultureInfo.InvariantCulture), h = height.ToString(CultureInfo.InvariantCulture);
        return "<?xpacket begin=\"\uFEFF\" id=\"W5M0MpCehiHzreSzNTczkc9d\"?>" +
               "<x:xmpmeta xmlns:x=\"adobe:ns:meta/\"><rdf:RDF xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\">" +
               "<rdf:Description rdf:about=\"\" xmlns:GPano=\"http://ns.google.com/photos/1.0/panorama/\"" +
               " GPano:UsePanoramaViewer=\"True\" GPano:ProjectionType=\"equirectangular\"" +
               $" GPano:FullPanoWidthPixels=\"{w}\" GPano:FullPanoHeightPixels=\"{h}\"" +
               $" GPano:CroppedAreaImageWidthPixels=\"{w}\" GPano:CroppedAreaImageHeightPixels=\"{h}\"" +
               " GPano:CroppedAreaLeftPixels=\"0\" GPano:CroppedAreaTopPixels=\"0\"/>" +
               "</rdf:RDF></x:xmpmeta><?xpacket end=\"w\"?>";
    }

    /// <summary>
    /// The JPEG with an XMP segment put in after its start (and after the JFIF segment, which must
    /// stay first when there is one).
    /// </summary>
    public static byte[] WithXmp(byte[] jpeg, string xmp)
    {
        if (jpeg.Length < 4 || jpeg[0] != Marker || jpeg[1] != StartOfImage)
            throw new ArgumentException("not a JPEG", nameof(jpeg));
        int at = 2;
        if (jpeg[2] == Marker && jpeg[3] == App0) at = 4 + (jpeg[4] << 8 | jpeg[5]);
        var payload = Encoding.UTF8.GetBytes(XmpHeader + xmp);
        int length = payload.Length + 2;
        if (length > ushort.MaxValue) throw new ArgumentException("the XMP packet is larger than a JPEG segment", nameof(xmp));
        var result = new byte[jpeg.Length + 2 + length];
        jpeg.AsSpan(0, at).CopyTo(result);
        result[at] = Marker;
        result[at + 1] = App1;
        result[at + 2] = (byte)(length >> 8);
        result[at + 3] = (byte)length;
        payload.CopyTo(result, at + 4);
        jpeg.AsSpan(at).CopyTo(result.AsSpan(at + 2 + length));
        return result;
    }
}
