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
        string full = Path.GetFullPath(path), root = Path.GetPathRoot(full)!;
        return Follow(root, full[root.Length..], ref links);
    }

    /// <summary>
    /// <paramref name="current"/>, a folder with its links followed, with <paramref name="rest"/> walked part by part.
    /// A link is followed where it is met and a ".." after it goes up from where the link led, as the system does;
    /// tidying the text first would cancel "l/.." although l leads elsewhere.
    /// </summary>
    private static string Follow(string current, string rest, ref int links)
    {
        foreach (string part in rest.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++links > MaxLinks) throw new IOException($"'{next}' goes through too many symbolic links");
                // a relative target starts in the folder the link is in, and may hold links itself
                string root = Path.GetPathRoot(target) ?? "";
                next = Follow(root.Length > 0 ? root : current, target[root.Length..], ref links);
            }
            current = next;
        }
        return current;
    }
}
