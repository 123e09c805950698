/*
 * Feeds damaged bundles, one fault per named situation, through opening and loading, and checks
 * the kind of error and that no half-built objects stay in the world. BundleBytes turns a
 * situation name into bytes, using Zip and Inflating for faults in the archive and TestModels for
 * faults in the prefab inside it. The theory opens those bytes, loads "Room.prefab" if opening
 * worked, and compares whichever error came out. The constructor has to register the two component
 * names first, or the cases about component data would fail as unknown components instead.
 */
using System.IO.Compression;
using System.Text;
using Tessera.Engine.Bundles;
using Tessera.Engine.Loop;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Bundles;

public sealed class BadInputTests
{
    private const string Probe = "Tests.BadInput.SurfaceProbe";
    private const string Throwing = "Tests.BadInput.Throwing";
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each one gets its own TestLoop,
    /// and the world examined at the end is reached through it.
    /// </summary>
    private readonly TestLoop _loop = new();

    public BadInputTests()
    {
        ComponentFactories.Register<SurfaceProbe>(Probe);
        // Stands for a component whose construction fails: the exception has to come back from
        // LoadAsset as BadComponentData and not escape to the caller.
        ComponentFactories.Register(Throwing, (_, _) => throw new InvalidOperationException("refused"));
    }

    /// <summary>A room whose first nodes build fine before the damaged one, so a half-built tree would show.</summary>
    private static byte[] RoomWithLastNode(string? extrasJson, bool withMesh = true)
    {
        // Floor carries valid probe data, so by the time Wall's extras are refused there is
        // already something built that must be taken down again. With null extras the model is
        // sound, which the cut cases and the last test rely on.
        var models = new TestModels();
        models.AddTriangle("Floor", $$$"""{"{{{Probe}}}":{"nowGroupNum":1}}""");
        if (withMesh) models.AddTriangle("Wall", extrasJson);
        else models.AddNode("Wall", extrasJson);
        return models.ToGlb();
    }

    private static byte[] Zip(params (string name, string text)[] entries)
    {
        var buffer = new MemoryStream();
        // The archive writes its central directory when it is disposed, so the buffer may be read
        // only after this block. Create mode accepts the same entry name twice, which the
        // repeated-name case needs.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
                using (var s = zip.CreateEntry(name).Open()) s.Write(Encoding.UTF8.GetBytes(text));
        return buffer.ToArray();
    }

    /// <summary>
    /// Each arm spoils one layer and keeps the layers around it sound, so the error kind shows
    /// which check caught it. "cut zip" keeps the first 200 bytes of the archive and so loses the
    /// directory at its end, while "prefab is a cut glb" puts 100 bytes of a model into a whole
    /// archive.
    /// </summary>
    private static byte[] BundleBytes(string situation) => situation switch
    {
        "not a zip" => "PK but not really a zip"u8.ToArray(),
        "empty file" => [],
        "zip without files" => Zip(("rooms/", "")),
        "zip with a repeated name" => Zip(("Room.prefab", "{}"), ("Room.prefab", "{}")),
        "cut zip" => TestModels.Bundle(("Room.prefab", RoomWithLastNode(null)))[..200],
        "prefab is not gltf" => TestModels.Bundle(("Room.prefab", "just text"u8.ToArray())),
        "prefab refers to an outside file" => TestModels.Bundle(("Room.prefab", Encoding.UTF8.GetBytes(
            "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"../room.bin\",\"byteLength\":4}]}"))),
        "prefab is a cut glb" => TestModels.Bundle(("Room.prefab", RoomWithLastNode(null)[..100])),
        "gltf with no meshes" => TestModels.Bundle(("Room.prefab", NoMeshes())),
        "unknown component" => TestModels.Bundle(("Room.prefab", RoomWithLastNode("""{"NoSuchComponent":{}}"""))),
        "wrong field type" => TestModels.Bundle(("Room.prefab", RoomWithLastNode($$$"""{"{{{Probe}}}":{"nowGroupNum":"three"}}"""))),
        "unknown enum value" => TestModels.Bundle(("Room.prefab", RoomWithLastNode($$$"""{"{{{Probe}}}":{"classify_model":"roof"}}"""))),
        "component data not an object" => TestModels.Bundle(("Room.prefab", RoomWithLastNode($$$"""{"{{{Probe}}}":[1,2]}"""))),
        "extras not an object" => TestModels.Bundle(("Room.prefab", RoomWithLastNode("\"MaterialOperation\""))),
        "factory throws" => TestModels.Bundle(("Room.prefab", RoomWithLastNode($$$"""{"{{{Throwing}}}":{}}"""))),
        "prefab inflates past the bound" => Inflating("Room.prefab", AssetBundle.MaxEntryBytes + 1),
        _ => throw new ArgumentOutOfRangeException(nameof(situation)),
    };

    /// <summary>A zip of one entry of <paramref name="length"/> zero bytes: a small file that inflates to a great deal.</summary>
    private static byte[] Inflating(string name, long length)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        using (var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open())
        {
            var zeros = new byte[1 << 20];
            // Writes 1 MiB at a time, and Math.Min trims the last block so the entry gets exactly
            // length bytes. For 2,500,000 the writes are 1,048,576 twice and then 402,848, after
            // which left is negative and the loop ends.
            for (long left = length; left > 0; left -= zeros.Length) s.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        return buffer.ToArray();
    }

    private static byte[] NoMeshes()
    {
        var models = new TestModels();
        // The probe data is valid, so the lack of a mesh is the one thing left to refuse.
        models.AddNode("Empty", $$$"""{"{{{Probe}}}":{"nowGroupNum":1}}""");
        return models.ToGlb();
    }

    [Theory]
    [InlineData("not a zip", BundleErrorKind.NotABundle)]
    [InlineData("empty file", BundleErrorKind.NotABundle)]
    [InlineData("zip without files", BundleErrorKind.NotABundle)]
    [InlineData("zip with a repeated name", BundleErrorKind.NotABundle)]
    [InlineData("cut zip", BundleErrorKind.NotABundle)]
    [InlineData("prefab inflates past the bound", BundleErrorKind.NotABundle)]
    [InlineData("prefab is not gltf", BundleErrorKind.NotGltf)]
    [InlineData("prefab refers to an outside file", BundleErrorKind.NotGltf)]
    [InlineData("prefab is a cut glb", BundleErrorKind.NotGltf)]
    [InlineData("gltf with no meshes", BundleErrorKind.NoMeshes)]
    [InlineData("unknown component", BundleErrorKind.UnknownComponent)]
    [InlineData("wrong field type", BundleErrorKind.BadComponentData)]
    [InlineData("unknown enum value", BundleErrorKind.BadComponentData)]
    [InlineData("component data not an object", BundleErrorKind.BadComponentData)]
    [InlineData("extras not an object", BundleErrorKind.BadComponentData)]
    [InlineData("factory throws", BundleErrorKind.BadComponentData)]
    public void Bad_input_gives_an_error_and_leaves_nothing_in_the_world(string situation, BundleErrorKind expected)
    {
        var opened = AssetBundle.LoadFromBytes(BundleBytes(situation), "room.ab");
        // A fault may show on opening or only on loading, so the error is taken from the step that
        // failed. If neither failed there is no error to compare, and the first assertion stops
        // the test before error is dereferenced.
        var error = opened.IsSuccess ? opened.Value.LoadAsset("Room.prefab").Error : opened.Error;

        Assert.Equal(expected, error?.Kind);
        Assert.Contains(expected == BundleErrorKind.NotABundle ? "room.ab" : "", error!.Message);
        // Faults in the archive or the model count as a damaged file; faults in component names or
        // data do not, because the file itself could be read.
        Assert.Equal(expected is BundleErrorKind.NotABundle or BundleErrorKind.NotGltf or BundleErrorKind.NoMeshes, error.IsDamagedFile);
        // The template holder may remain as a root object, but it must be childless. Both checks
        // also pass when the world has no roots, so they hold for bundles that never opened.
        Assert.All(_loop.World.RootObjects, root => Assert.Empty(root.children));
        Assert.All(_loop.World.RootObjects, root => Assert.Equal(AssetBundle.TemplateHolderName, root.name));
        // Component faults have to name the node they sit on, so that the model can be corrected.
        if (expected is BundleErrorKind.UnknownComponent or BundleErrorKind.BadComponentData)
            Assert.Contains("'Wall'", error.Message);
    }

    [Fact]
    public void Missing_file_and_wrong_names_give_their_own_errors()
    {
        // A fresh GUID as the folder name makes sure the path does not exist.
        var missing = AssetBundle.LoadFromFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "room.ab"));
        Assert.Equal(BundleErrorKind.Unreadable, missing.Error?.Kind);

        var bundle = AssetBundle.LoadFromBytes(TestModels.Bundle(("Room.prefab", RoomWithLastNode(null)), ("Floor.mat", [1]))).Value!;
        // A name absent from the bundle and a name present but not a prefab are told apart. The
        // sound prefab is loaded last to show that failed requests leave the bundle usable.
        Assert.Equal(BundleErrorKind.AssetNotFound, bundle.LoadAsset("Other.prefab").Error?.Kind);
        Assert.Equal(BundleErrorKind.NotATemplate, bundle.LoadAsset("Floor.mat").Error?.Kind);
        Assert.True(bundle.LoadAsset("Room.prefab").IsSuccess);
    }
}
