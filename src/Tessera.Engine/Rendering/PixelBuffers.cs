namespace Tessera.Engine.Rendering;

/// <summary>
/// Pixel buffers of disposed pictures, kept for the next picture of the same size: cache hits,
/// thumbnails and restores decode the same few sizes again and again. A buffer is exactly as long
/// as its picture's pixels, so a picture kept for a room's life holds no more than it shows.
/// </summary>
internal sealed class PixelBuffers(int largest, long budget, int count)
{
    // oldest first; few enough that a look along them costs nothing beside a decode
    private readonly List<byte[]> _kept = new(count);
    private long _keptBytes;

    /// <summary>A buffer of exactly <paramref name="length"/> bytes, not cleared: the caller writes every byte.</summary>
    public byte[] Rent(int length)
    {
        lock (_kept)
        {
            for (int i = _kept.Count - 1; i >= 0; i--)
            {
                var buffer = _kept[i];
                if (buffer.Length != length) continue;
                _kept.RemoveAt(i);
                _keptBytes -= length;
                return buffer;
            }
        }
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Keeps a buffer nothing reads any more; the oldest go when the budget is full.</summary>
    public void Return(byte[] buffer)
    {
        if (buffer.Length > largest) return;
        lock (_kept)
        {
            _kept.Add(buffer);
            _keptBytes += buffer.Length;
            while (_keptBytes > budget || _kept.Count > count)
            {
                _keptBytes -= _kept[0].Length;
                _kept.RemoveAt(0);
            }
        }
    }
}
