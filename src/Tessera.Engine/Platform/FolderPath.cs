namespace Tessera.Engine.Platform;

/// <summary>
/// A path that outside input names relative to a folder, taken only when the file it opens lies in
/// that folder. The check follows symbolic links as opening the file would: a "picture" or buffer
/// that is a link to a file elsewhere (as an unpacked archive may hold) is outside too.
/// </summary>
public static class FolderPath
{
    private const int MaxLinks = 40;

    /// <summary>The full path of <paramref name="relative"/> in <paramref name="folder"/>, or null when it is rooted or leads out of it.</summary>
    public static string? Inside(string folder, string relative)
    {
        if (Path.IsPathRooted(relative)) return null;
        string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string path = Path.GetFullPath(Path.Combine(root, relative));
        if (!path.StartsWith(root, StringComparison.Ordinal)) return null;
        string realRoot = Real(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Real(path).StartsWith(realRoot, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>The path with every symbolic link in it followed; a part that does not exist is kept as it is.</summary>
    private static string Real(string path)
    {
        int links = 0;
        return Follow(Path.GetFullPath(path), ref links);
    }

    private static string Follow(string full, ref int links)
    {
        string current = Path.GetPathRoot(full)!;
        foreach (string part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++links > MaxLinks) throw new IOException($"'{full}' goes through too many symbolic links");
                // a link's target is relative to the folder the link is in, and may hold links itself
                next = Follow(Path.GetFullPath(Path.Combine(current, target)), ref links);
            }
            current = next;
        }
        return current;
    }
}
