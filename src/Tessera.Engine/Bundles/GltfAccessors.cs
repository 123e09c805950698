using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using EngineColor = Tessera.Engine.Rendering.Color;

namespace Tessera.Engine.Bundles;

/// <summary>
/// Reads glTF accessors into engine arrays. Plain float data (the common case) is copied straight
/// from the buffer bytes; quantized, normalized or sparse data goes through SharpGLTF's decoders.
/// The z mirror into the engine's left-handed space is applied here, in the same pass.
/// </summary>
internal static class GltfAccessors
{
    public static Vector3[] ReadMirroredVector3(Accessor accessor)
    {
        var result = Read(accessor, DimensionType.VEC3, static a => a.AsVector3Array());
        for (int i = 0; i < result.Length; i++) result[i].Z = -result[i].Z;
        return result;
    }

    public static Vector2[] ReadVector2(Accessor accessor) => Read(accessor, DimensionType.VEC2, static a => a.AsVector2Array());

    /// <summary>COLOR_0 as RGB or RGBA in float or normalized integers; RGB gets alpha 1.</summary>
    public static EngineColor[] ReadColors(Accessor accessor) =>
        Array.ConvertAll(Read(accessor, DimensionType.VEC4, static a => a.AsColorArray(1f)), c => new EngineColor(c.X, c.Y, c.Z, c.W));

    // Plain floats of the element's shape straight from the buffer bytes, anything else through the decoder.
    private static T[] Read<T>(Accessor accessor, DimensionType dimensions, Func<Accessor, IList<T>> decode) where T : unmanaged
    {
        var result = new T[accessor.Count];
        int size = Unsafe.SizeOf<T>();
        if (TryRaw(accessor, dimensions, size, out var bytes, out int stride))
        {
            if (stride == size) MemoryMarshal.Cast<byte, T>(bytes)[..result.Length].CopyTo(result);
            else for (int i = 0; i < result.Length; i++) result[i] = MemoryMarshal.Read<T>(bytes[(i * stride)..]);
        }
        else decode(accessor).CopyTo(result, 0);
        return result;
    }

    /// <summary>
    /// Triangle list indices with every triangle's last two corners swapped, so a face that was
    /// counter-clockwise (glTF's front) is clockwise (the engine's front) after the z mirror.
    /// Null when an index points past the vertices.
    /// </summary>
    public static int[]? ReadFlippedTriangles(MeshPrimitive primitive, int vertexCount)
    {
        var result = primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES
            ? ReadTriangleList(primitive.IndexAccessor, vertexCount)
            : UnrollStripOrFan(primitive);
        if (result is null) return null;
        foreach (var index in result)
            if ((uint)index >= (uint)vertexCount) return null;
        return result;
    }

    private static int[]? ReadTriangleList(Accessor? accessor, int vertexCount)
    {
        int count = (accessor?.Count ?? vertexCount) / 3 * 3;
        var result = new int[count];
        if (accessor is null)
        {
            for (int i = 0; i < count; i += 3) { result[i] = i; result[i + 1] = i + 2; result[i + 2] = i + 1; }
        }
        else if (!accessor.IsSparse && accessor.SourceBufferView is { } view && BitConverter.IsLittleEndian
                 && accessor.ByteOffset + (long)accessor.Count * ComponentSize(accessor.Encoding) <= view.Content.Count)
        {
            var bytes = view.Content.AsSpan(accessor.ByteOffset);
            switch (accessor.Encoding)
            {
                case EncodingType.UNSIGNED_SHORT: CopyFlipped(MemoryMarshal.Cast<byte, ushort>(bytes[..(accessor.Count * 2)]), result); break;
                case EncodingType.UNSIGNED_INT: CopyFlipped(MemoryMarshal.Cast<byte, uint>(bytes[..(accessor.Count * 4)]), result); break;
                case EncodingType.UNSIGNED_BYTE: CopyFlipped(bytes[..accessor.Count], result); break;
                default: return null;
            }
        }
        else
        {
            var decoded = accessor.AsIndicesArray();
            for (int i = 0; i < count; i += 3)
            {
                result[i] = (int)decoded[i];
                result[i + 1] = (int)decoded[i + 2];
                result[i + 2] = (int)decoded[i + 1];
            }
        }
        return result;
    }

    // strips and fans are rare in exported rooms: SharpGLTF unrolls them
    private static int[] UnrollStripOrFan(MeshPrimitive primitive)
    {
        var list = new List<int>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices()) { list.Add(a); list.Add(c); list.Add(b); }
        return list.ToArray();
    }

    private static void CopyFlipped<T>(ReadOnlySpan<T> source, int[] target) where T : unmanaged, IBinaryInteger<T>
    {
        for (int i = 0; i < target.Length; i += 3)
        {
            target[i] = int.CreateTruncating(source[i]);
            target[i + 1] = int.CreateTruncating(source[i + 2]);
            target[i + 2] = int.CreateTruncating(source[i + 1]);
        }
    }

    private static int ComponentSize(EncodingType encoding) => encoding switch
    {
        EncodingType.UNSIGNED_BYTE or EncodingType.BYTE => 1,
        EncodingType.UNSIGNED_SHORT or EncodingType.SHORT => 2,
        _ => 4,
    };

    /// <summary>The accessor's bytes when they are plain little-endian floats of the given shape and all in range.</summary>
    private static bool TryRaw(Accessor accessor, DimensionType dimensions, int elementSize, out ReadOnlySpan<byte> bytes, out int stride)
    {
        bytes = default;
        stride = 0;
        if (accessor.IsSparse || accessor.Encoding != EncodingType.FLOAT || accessor.Dimensions != dimensions
            || !BitConverter.IsLittleEndian || accessor.SourceBufferView is not { } view) return false;
        stride = view.ByteStride == 0 ? elementSize : view.ByteStride;
        if (stride < elementSize || accessor.Count == 0) return false;
        long end = accessor.ByteOffset + (long)(accessor.Count - 1) * stride + elementSize;
        if (accessor.ByteOffset < 0 || end > view.Content.Count) return false;
        bytes = view.Content.AsSpan(accessor.ByteOffset, (int)(end - accessor.ByteOffset));
        return true;
    }
}
