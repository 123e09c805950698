using System.Reflection;

namespace Tessera.Content;

/// <summary>
/// The sample catalogue's files painted once, when the application is built, and kept in a folder
/// beside it: a first start copies them instead of painting them, which takes many seconds and
/// hundreds of megabytes. A pack is read only by the build that wrote it, so its bytes are always
/// the ones painting would give.
/// </summary>
public static class CataloguePack
{
    /// <summary>The pack's folder beside the application.</summary>
    public const string FolderName = "sample-catalogue";

    /// <summary>Written last: a pack cut short, or written by another build, is not read.</summary>
    public const string StampFile = "pack.stamp";

    /// <summary>This build of the catalogue's code and of the libraries that paint and pack its files.</summary>
    internal static string BuildStamp { get; } = Stamp();

    /// <summary>Paints every file of the catalogue into <paramref name="folder"/>; files of an older pack are removed.</summary>
    public static void Write(Catalogue catalogue, string folder)
    {
        Directory.CreateDirectory(folder);
        var stamp = Path.Combine(folder, StampFile);
        File.Delete(stamp);
        var files = catalogue.Files.Where(f => IsPlainName(f.FileName)).ToList();
        var names = files.Select(f => f.FileName).ToHashSet();
        foreach (var old in Directory.EnumerateFiles(folder).Where(p => !names.Contains(Path.GetFileName(p))).ToList())
            File.Delete(old);
        Parallel.ForEach(files, f => File.WriteAllBytes(Path.Combine(folder, f.FileName), f.Bytes));
        File.WriteAllText(stamp, BuildStamp);
    }

    /// <summary>
    /// Has the catalogue's files read from the pack in <paramref name="folder"/> when this build wrote
    /// it; false, and the files are painted as before, when there is none or another build's.
    /// </summary>
    public static bool ReadInto(Catalogue catalogue, string folder)
    {
        try
        {
            if (File.ReadAllText(Path.Combine(folder, StampFile)) != BuildStamp) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        foreach (var file in catalogue.Files)
            if (IsPlainName(file.FileName)) file.ReadFrom(Path.Combine(folder, file.FileName));
        return true;
    }

    // a name that could step out of the folder is painted, never read
    private static bool IsPlainName(string name) => name.Length > 0 && name != StampFile && name is not ("." or "..")
                                                    && Path.GetFileName(name) == name;

    // our own assemblies keep their name and version from build to build, so each is stamped by its
    // build's module id: the rooms' light is baked through the engine, and a new engine paints anew
    private static string Stamp()
    {
        var content = typeof(CataloguePack).Assembly;
        return string.Join("\n", [content.ManifestModule.ModuleVersionId.ToString(),
            .. content.GetReferencedAssemblies().Select(BuildOf).Order(StringComparer.Ordinal)]);
    }

    internal static string BuildOf(AssemblyName name) =>
        name.Name?.StartsWith("Tessera.", StringComparison.Ordinal) == true
            ? name.FullName + " " + Assembly.Load(name).ManifestModule.ModuleVersionId
            : name.FullName;
}
