using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Bundles;

/// <summary>
/// Reads a glTF 2.0 model from disk as the one binary a room bundle holds: a .glb as it is, a .gltf
/// with its buffers and images (data URIs, or files beside it) gathered into one .glb. Files the model
/// names must lie in its own folder or below: a model is outside input, and "../" or an absolute
/// path in it must not read anything else.
/// </summary>
public static class GltfFile
{
    public static BundleResult<byte[]> ReadAsBinary(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".glb" or ".gltf"))
            return BundleResult<byte[]>.Failure(BundleErrorKind.NotGltf, $"'{path}' is neither a .glb nor a .gltf file");
        try
        {
            if (extension == ".glb") return BundleResult<byte[]>.Success(File.ReadAllBytes(path));

            var folder = Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var context = ReadContext.Create(uri => File.ReadAllBytes(Beside(folder, uri)));
            context.Validation = ValidationMode.TryFix;
            using var stream = File.OpenRead(path);
            var model = context.ReadSchema2(stream);
            return BundleResult<byte[]>.Success(model.WriteGLB().ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return BundleResult<byte[]>.Failure(BundleErrorKind.Unreadable, $"'{path}' cannot be read: {e.Message}");
        }
        catch (Exception e) // SharpGLTF reports malformed input with many exception types
        {
            return BundleResult<byte[]>.Failure(BundleErrorKind.NotGltf, $"'{path}' is not a readable glTF 2.0 model: {e.Message}");
        }
    }

    private static string Beside(string folder, string uri)
    {
        return FolderPath.Inside(folder, Uri.UnescapeDataString(uri))
               ?? throw new UnauthorizedAccessException($"the model names '{uri}', which is outside its folder");
    }
}
