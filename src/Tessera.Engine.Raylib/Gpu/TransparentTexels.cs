namespace Tessera.Engine.Raylib.Gpu;

/// <summary>
/// Fully transparent texels are usually black (a cleared canvas). Filtering and mipmaps mix their
/// colour into the visible edge, which draws a dark fringe round every anti-aliased shape or glyph.
/// Before upload each of them takes the colour of its nearest visible texel; alpha stays 0, so
/// nothing that is drawn changes except the blend at the edges.
/// </summary>
internal static class TransparentTexels
{
    /// <summary>Fills the colour of the transparent texels of an RGBA picture in place.</summary>
    public static void Bleed(Span<byte> rgba, int width, int height)
    {
        int count = width * height;
        var queue = new Queue<int>();
        var filled = new bool[count];
        bool anyTransparent = false;
        for (int i = 0; i < count; i++)
        {
            if (rgba[i * 4 + 3] != 0)
            {
                filled[i] = true;
                queue.Enqueue(i);
            }
            else anyTransparent = true;
        }
        if (!anyTransparent || queue.Count == 0) return;

        // breadth first from every visible texel: each transparent one is reached from a nearest one
        while (queue.TryDequeue(out int i))
        {
            int x = i % width, y = i / width;
            if (x > 0) Take(rgba, filled, queue, i, i - 1);
            if (x < width - 1) Take(rgba, filled, queue, i, i + 1);
            if (y > 0) Take(rgba, filled, queue, i, i - width);
            if (y < height - 1) Take(rgba, filled, queue, i, i + width);
        }
    }

    private static void Take(Span<byte> rgba, bool[] filled, Queue<int> queue, int from, int to)
    {
        if (filled[to]) return;
        filled[to] = true;
        rgba[to * 4] = rgba[from * 4];
        rgba[to * 4 + 1] = rgba[from * 4 + 1];
        rgba[to * 4 + 2] = rgba[from * 4 + 2];
        queue.Enqueue(to);
    }
}
