/*
 * Stores the same five vertices in three layouts and checks that GltfAccessors returns what
 * SharpGLTF's own accessor arrays give. Accessors builds an in-memory model for the named layout
 * and hands back its position, uv and colour accessors, and the theory reads each of them both
 * ways. Because both sides read the same stored bytes, rounding while the data is written cannot
 * cause a mismatch.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Tessera.Engine.Bundles;

namespace Tessera.Engine.Tests.Bundles;

/// <summary>
/// Plain float data is copied straight from the buffer bytes, packed or interleaved with other
/// attributes; anything else goes through SharpGLTF's decoders. Either way the arrays hold what
/// the decoders read (positions mirrored in z).
/// </summary>
public sealed class GltfAccessorTests
{
    /// <summary>
    /// Has to equal the length of the three arrays below, since each accessor is declared with this
    /// many items.
    /// </summary>
    private const int Count = 5;
    // one vertex interleaved: position (12 bytes), uv (8), RGBA as bytes (4)
    private const int Stride = 24;

    private static readonly Vector3[] Positions = [new(0, 0, 1), new(1.5f, -2, 3), new(-4, 5.25f, -6), new(7, 8, 9), new(0.1f, 0.2f, 0.3f)];
    private static readonly Vector2[] Uvs = [new(0, 0), new(1, 0.5f), new(0.25f, 1), new(0.75f, 0.125f), new(1, 1)];
    private static readonly byte[][] Rgb = [[255, 0, 0], [0, 128, 0], [0, 0, 64], [10, 20, 30], [255, 255, 255]];

    // the last: uv in normalized integers, colours as RGB without alpha
    public static TheoryData<string> Layouts => new() { "packed floats", "interleaved", "decoded" };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Reads_what_the_decoders_read(string layout)
    {
        var (position, uv, colour) = Accessors(layout);

        // The decoder knows nothing of the mirror, so z is negated on the expected side: (1.5, -2,
        // 3) is expected as (1.5, -2, -3).
        Assert.Equal(position.AsVector3Array().Select(p => p with { Z = -p.Z }), GltfAccessors.ReadMirroredVector3(position));
        Assert.Equal(uv.AsVector2Array(), GltfAccessors.ReadVector2(uv));
        // The 1f is the alpha the decoder fills in for colours stored without one, so ReadColors
        // has to give 1 there too. Both sides become tuples because their element types differ.
        Assert.Equal(colour.AsColorArray(1f).Select(c => (c.X, c.Y, c.Z, c.W)),
            GltfAccessors.ReadColors(colour).Select(c => (c.r, c.g, c.b, c.a)));
    }

    private static (Accessor position, Accessor uv, Accessor colour) Accessors(string layout)
    {
        var model = ModelRoot.CreateModel();
        // The offset is in bytes from the start of the view, which lets three accessors share one
        // interleaved view.
        Accessor Make(BufferView view, int offset, AttributeFormat format)
        {
            var accessor = model.CreateAccessor();
            accessor.SetVertexData(view, offset, Count, format);
            return accessor;
        }
        BufferView Packed<T>(T[] data) where T : unmanaged =>
            model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);

        switch (layout)
        {
            case "packed floats":
                // An alpha of 0.5 shows that the stored alpha is read and not taken to be 1.
                var colours = Rgb.Select(c => new Vector4(c[0] / 255f, c[1] / 255f, c[2] / 255f, 0.5f)).ToArray();
                return (Make(Packed(Positions), 0, new(DimensionType.VEC3)), Make(Packed(Uvs), 0, new(DimensionType.VEC2)),
                    Make(Packed(colours), 0, new(DimensionType.VEC4)));
            case "interleaved":
                var bytes = new byte[Count * Stride];
                // Vertex 1 starts at byte 24: its position is at 24, its uv at 36, its colour at
                // 44 and its alpha at 47. The same offsets 0, 12 and 20 are given to the accessors
                // below and must change together with these.
                for (int i = 0; i < Count; i++)
                {
                    MemoryMarshal.Write(bytes.AsSpan(i * Stride), Positions[i]);
                    MemoryMarshal.Write(bytes.AsSpan(i * Stride + 12), Uvs[i]);
                    Rgb[i].CopyTo(bytes, i * Stride + 20);
                    bytes[i * Stride + 23] = 200;
                }
                var view = model.UseBufferView(bytes, 0, null, Stride, BufferMode.ARRAY_BUFFER);
                return (Make(view, 0, new(DimensionType.VEC3)), Make(view, 12, new(DimensionType.VEC2)),
                    Make(view, 20, new(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, true)));
            default:
                // The cast cuts off the fraction, so 0.5 is stored as 32767 and reads back
                // slightly below 0.5.
                var shorts = Uvs.SelectMany(u => new[] { (ushort)(u.X * 65535), (ushort)(u.Y * 65535) }).ToArray();
                var rgb = Rgb.Select(c => new Vector3(c[0] / 255f, c[1] / 255f, c[2] / 255f)).ToArray();
                return (Make(Packed(Positions), 0, new(DimensionType.VEC3)),
                    Make(Packed(shorts), 0, new(DimensionType.VEC2, EncodingType.UNSIGNED_SHORT, true)),
                    Make(Packed(rgb), 0, new(DimensionType.VEC3)));
        }
    }
}
