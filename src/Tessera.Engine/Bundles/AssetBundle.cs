using System.IO.Compression;
using Tessera.Engine.Logging;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Bundles;

/// <summary>
/// A bundle of named assets: a zip archive whose file entries are the assets, named by their
/// entry paths, in the archive's order (folder entries are not assets). A zip with no file entries,
/// or with two entries of one name, is not a bundle. An asset whose name contains ".prefab" is a
/// glTF 2.0 model that loads as a scene-object template.
///
/// Templates are kept out of the frame by living under one inactive holder object
/// (<see cref="TemplateHolderName"/>) at the world root: their own objects are active, but nothing
/// under the holder is active in the hierarchy, so their components neither wake nor update nor
/// draw. <see cref="SceneObject.Instantiate"/> of a template (with no parent or an active one)
/// therefore makes a live copy. Queries over a template need <c>includeInactive: true</c>.
///
/// Loading never throws: every outcome is a <see cref="BundleResult{T}"/>.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    public const string TemplateMarker = ".prefab";
    public const string TemplateHolderName = "AssetBundle templates";

    /// <summary>The most bytes one asset may inflate to; a larger one is a damaged bundle. Set from the settings at start.</summary>
    public static long MaxEntryBytes { get; set; } = 256L << 20;

    private static SceneObject? _holder;

    private readonly ZipArchive _archive;
    private readonly string[] _names;
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);

    private AssetBundle(ZipArchive archive, string[] names, string name)
    {
        _archive = archive;
        _names = names;
        this.name = name;
    }

    /// <summary>The file name it was loaded from, or the name given to <see cref="LoadFromBytes"/>.</summary>
    public string name { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>The last asset name containing ".prefab", the room template of a room bundle; null when there is none.</summary>
    public string? TemplateAssetName => _names.LastOrDefault(n => n.Contains(TemplateMarker, StringComparison.Ordinal));

    /// <summary>The inactive object templates live under, made on first use in the current world.</summary>
    public static SceneObject TemplateHolder
    {
        get
        {
            if (_holder is { IsDestroyed: false } h && h.world == World.Current) return h;
            _holder = new SceneObject(TemplateHolderName);
            _holder.SetActive(false);
            return _holder;
        }
    }

    public static BundleResult<AssetBundle> LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed<AssetBundle>(BundleErrorKind.Unreadable, $"bundle file '{path}' cannot be read: {e.Message}");
        }
        return LoadFromBytes(bytes, Path.GetFileName(path));
    }

    /// <summary>Opens a bundle held in memory. The bundle reads from <paramref name="bytes"/> until unloaded: do not change them.</summary>
    public static BundleResult<AssetBundle> LoadFromBytes(byte[] bytes, string name = "")
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            return Failed<AssetBundle>(BundleErrorKind.NotABundle, $"bundle '{name}' is not a zip archive: {e.Message}");
        }

        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? problem = null;
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            if (!seen.Add(entry.FullName)) { problem = $"holds two assets named '{entry.FullName}'"; break; }
            names.Add(entry.FullName);
        }
        if (problem is null && names.Count == 0) problem = "holds no assets";
        if (problem is not null)
        {
            archive.Dispose();
            return Failed<AssetBundle>(BundleErrorKind.NotABundle, $"bundle '{name}' {problem}");
        }
        return BundleResult<AssetBundle>.Success(new AssetBundle(archive, names.ToArray(), name));
    }

    /// <summary>The asset names in bundle order.</summary>
    public string[] GetAllAssetNames() => (string[])_names.Clone();

    /// <summary>
    /// Loads a ".prefab" asset as a template under <see cref="TemplateHolder"/>. Asking again for
    /// the same name gives the same template while it exists.
    /// </summary>
    public BundleResult<SceneObject> LoadAsset(string assetName)
    {
        if (IsUnloaded)
            return Failed<SceneObject>(BundleErrorKind.Unloaded, $"bundle '{name}' was unloaded; '{assetName}' cannot be loaded from it");
        if (Array.IndexOf(_names, assetName) < 0)
            return Failed<SceneObject>(BundleErrorKind.AssetNotFound, $"bundle '{name}' has no asset '{assetName}'");
        if (!assetName.Contains(TemplateMarker, StringComparison.Ordinal))
            return Failed<SceneObject>(BundleErrorKind.NotATemplate, $"'{assetName}' is not a scene-object asset (its name has no '{TemplateMarker}')");
        if (_templates.TryGetValue(assetName, out var loaded) && !loaded.IsDestroyed)
            return BundleResult<SceneObject>.Success(loaded);

        byte[] data;
        try
        {
            data = ReadEntry(_archive.GetEntry(assetName)!);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return Failed<SceneObject>(BundleErrorKind.NotABundle, $"asset '{assetName}' of bundle '{name}' is damaged: {e.Message}");
        }

        var model = GltfTemplateBuilder.Parse(data, assetName);
        if (!model.IsSuccess) return Failed<SceneObject>(model.Error);
        var built = GltfTemplateBuilder.Build(model.Value, TemplateName(assetName), assetName, TemplateHolder);
        if (!built.IsSuccess) return Failed<SceneObject>(built.Error);
        _templates[assetName] = built.Value;
        return built;
    }

    /// <summary>
    /// Releases the archive. With <paramref name="keepLoadedObjects"/> the templates loaded from it
    /// stay valid; without, they are destroyed at once. Copies made from templates are never touched,
    /// nor the meshes, materials and textures they share (<see cref="Rendering.Assets.UnloadUnused"/>
    /// frees those once nothing uses them).
    /// </summary>
    public void Unload(bool keepLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _archive.Dispose();
        if (!keepLoadedObjects)
            foreach (var template in _templates.Values) SceneObject.DestroyImmediate(template);
        _templates.Clear();
    }

    /// <summary>Same as <c>Unload(keepLoadedObjects: true)</c>.</summary>
    public void Dispose() => Unload(keepLoadedObjects: true);

    public override string ToString() => $"AssetBundle {name} ({_names.Length} assets)";

    private static BundleResult<T> Failed<T>(BundleErrorKind kind, string message) where T : class =>
        Failed<T>(new BundleError(kind, message));

    /// <summary>Every failure is also written to the engine log, so a room that does not open leaves a trace.</summary>
    private static BundleResult<T> Failed<T>(BundleError error) where T : class
    {
        Log.Error($"Asset bundle: {error}");
        return BundleResult<T>.Failure(error);
    }

    /// <summary>"rooms/Living.prefab" makes a template named "Living".</summary>
    internal static string TemplateName(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        var marker = file.IndexOf(TemplateMarker, StringComparison.Ordinal);
        var stem = marker > 0 ? file[..marker] : file;
        return stem.Length > 0 ? stem : assetName;
    }

    // Counted while inflating: a small file can inflate to far more than its directory says, or than memory holds.
    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        long limit = Math.Min(MaxEntryBytes, Array.MaxLength);
        string tooLarge = $"entry '{entry.FullName}' inflates to more than {limit} bytes";
        if (entry.Length > limit) throw new InvalidDataException(tooLarge);
        using var stream = entry.Open();
        using var data = new MemoryStream((int)entry.Length);
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            if (data.Length + read > limit) throw new InvalidDataException(tooLarge);
            data.Write(buffer, 0, read);
        }
        if (data.Length != entry.Length) throw new InvalidDataException($"entry '{entry.FullName}' is not the length its directory says");
        return data.ToArray();
    }
}
