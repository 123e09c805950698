/*
 * Checks that a catalogue's files can be written to a folder as a pack and later read from it
 * instead of being painted again. Each test works in its own temporary folder with Counted
 * catalogues, whose five files are painted on demand and counted. The usual path is to write a
 * pack from one Counted, read it into a fresh one, compare the bytes and then look at the count,
 * which shows how many files the pack did not supply.
 */
namespace Tessera.Content.Tests;

public sealed class CataloguePackTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-pack-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A small catalogue whose files count how often they are painted.</summary>
    private sealed class Counted
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it; the
        /// count then holds even if files are painted in parallel.
        /// </summary>
        public int Painted;
        public Catalogue Catalogue { get; }

        public Counted(string productFile = "product-1.png")
        {
            // The bytes come from a function that runs only when they are asked for, and the seed
            // makes each picture distinct: seed 10 gives 10, 11, 12.
            Picture Picture(string name, byte seed) => new(name, "image/png", 2, 2, () =>
            {
                Interlocked.Increment(ref Painted);
                return [seed, (byte)(seed + 1), (byte)(seed + 2)];
            });
            var room = new Room(1, "客厅", RoomTab.None, 1, 1, 1, 1, false, false, 0, Picture("room-1.png", 10),
                new ContentFile("room-1.ab", "application/zip", () =>
                {
                    Interlocked.Increment(ref Painted);
                    return [20, 21];
                }));
            var product = new Product(1, "砖", "M1", 1, 600, 600, "00000100", 0, Picture(productFile, 30),
                Faces: [Picture("product-1-2.png", 40)]);
            var plan = new Plan(1, "平铺", PlanTypes.Cut, PlanCategory.Single, 1, 1, 1, 600, 600, 1, Picture("plan-1.png", 50), null, []);
            Catalogue = new Catalogue([new ProductType(1, "石", [product.SizeLabel])], [product], [new RoomFunction(1, "客厅")],
                [new RoomStyle(1, "现代")], [room], [plan]);
        }

        /// <summary>
        /// Asking for the bytes paints whatever was not read from a pack, so Painted is final only
        /// after this call.
        /// </summary>
        public List<byte[]> Bytes() => Catalogue.Files.Select(f => f.Bytes).ToList();
    }

    [Fact]
    public void A_pack_this_build_wrote_is_read_instead_of_painted()
    {
        var painted = new Counted();
        CataloguePack.Write(painted.Catalogue, _folder);
        // One painting for each file: the room's picture and archive, the product's picture and
        // extra face, and the plan's picture.
        Assert.Equal(5, painted.Painted);

        var read = new Counted();
        Assert.True(CataloguePack.ReadInto(read.Catalogue, _folder));
        Assert.Equal(painted.Bytes(), read.Bytes());
        Assert.Equal(0, read.Painted);
    }

    [Fact]
    public void A_pack_of_another_build_or_cut_short_is_not_read()
    {
        CataloguePack.Write(new Counted().Catalogue, _folder);
        var stamp = Path.Combine(_folder, CataloguePack.StampFile);
        // First the stamp names another build, then it is missing altogether. Both times the read
        // must be refused and all five files painted.
        foreach (var damage in new Action[] { () => File.WriteAllText(stamp, "another build"), () => File.Delete(stamp) })
        {
            damage();
            var catalogue = new Counted();
            Assert.False(CataloguePack.ReadInto(catalogue.Catalogue, _folder));
            Assert.Equal(new Counted().Bytes(), catalogue.Bytes());
            Assert.Equal(5, catalogue.Painted);
        }
    }

    /// <summary>The rooms' light is baked through the engine, whose name and version stay the same from build to build: its build is in the stamp.</summary>
    [Fact]
    public void The_stamp_names_the_engine_build_the_pack_was_painted_with()
    {
        // The module version id identifies one particular compilation of the engine assembly,
        // which its name and version do not.
        var engine = typeof(Tessera.Engine.Physics.MeshBvh).Assembly.ManifestModule.ModuleVersionId.ToString();
        Assert.Contains(engine, CataloguePack.BuildStamp);
    }

    [Fact]
    public void A_file_gone_from_the_pack_is_painted_and_the_rest_still_read()
    {
        CataloguePack.Write(new Counted().Catalogue, _folder);
        File.Delete(Path.Combine(_folder, "room-1.ab"));

        var catalogue = new Counted();
        Assert.True(CataloguePack.ReadInto(catalogue.Catalogue, _folder));
        Assert.Equal(new Counted().Bytes(), catalogue.Bytes());
        // Only the deleted file is painted; the other four come from the pack.
        Assert.Equal(1, catalogue.Painted);
    }

    [Fact]
    public void Writing_again_removes_the_files_an_older_pack_had()
    {
        CataloguePack.Write(new Counted("product-old.png").Catalogue, _folder);
        CataloguePack.Write(new Counted().Catalogue, _folder);
        // Ordinal order puts "-" before ".", so product-1-2.png comes before product-1.png. The
        // older pack's product-old.png must be gone.
        Assert.Equal([CataloguePack.StampFile, "plan-1.png", "product-1-2.png", "product-1.png", "room-1.ab", "room-1.png"],
            Directory.EnumerateFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("../product-1.png")]
    [InlineData("sub/product-1.png")]
    [InlineData(CataloguePack.StampFile)]
    public void A_file_name_that_leaves_the_folder_or_is_the_stamp_is_neither_written_nor_read(string name)
    {
        // This is where "../product-1.png" would land. A leftover from an earlier run is deleted
        // first, so that finding the file later can only mean this write left the folder.
        var outside = Path.Combine(Path.GetDirectoryName(_folder)!, "product-1.png");
        File.Delete(outside);
        var painted = new Counted(name);
        CataloguePack.Write(painted.Catalogue, _folder);
        Assert.False(File.Exists(outside));
        Assert.False(Directory.Exists(Path.Combine(_folder, "sub")));

        var read = new Counted(name);
        // A refused name does not spoil the pack: the read succeeds, four files come from it, and
        // the refused one is painted.
        Assert.True(CataloguePack.ReadInto(read.Catalogue, _folder));
        Assert.Equal(painted.Bytes(), read.Bytes());
        Assert.Equal(1, read.Painted);
    }
}
