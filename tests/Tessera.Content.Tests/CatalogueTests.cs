/*
 * Checks the sample catalogue as plain data: two builds must agree to the byte, file names must
 * not collide, and products and product types must agree with each other. Each test builds its own
 * catalogue, and the file tests flatten it through Files, whose fixed order lets two builds be
 * compared position by position.
 */
using Tessera.Content;

namespace Tessera.Content.Tests;

public class CatalogueTests
{
    /// <summary>
    /// The cast gives the sequence an element type that room bundles share with pictures; OfType
    /// drops the ColorFile of plans that have none.
    /// </summary>
    private static IEnumerable<ContentFile> Files(Catalogue c) =>
        c.Products.SelectMany(p => p.Pictures).Cast<ContentFile>()
            .Concat(c.Rooms.SelectMany(r => new[] { r.Thumbnail, r.Bundle }))
            .Concat(c.Plans.Select(p => p.Image))
            .Concat(c.Plans.Select(p => p.ColorFile).OfType<Picture>());

    [Fact]
    public void Two_builds_give_the_same_files_byte_for_byte()
    {
        var first = Files(SampleCatalogue.Build()).ToList();
        var second = Files(SampleCatalogue.Build()).ToList();
        // Equal name lists also mean equal counts, so the loop can index both lists with one
        // counter.
        Assert.Equal(first.Select(f => f.FileName), second.Select(f => f.FileName));
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i].Bytes.AsSpan().SequenceEqual(second[i].Bytes), $"{first[i].FileName} differs between builds");
    }

    [Fact]
    public void File_names_are_unique()
    {
        var names = Files(SampleCatalogue.Build()).Select(f => f.FileName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void Products_cover_several_types_and_sizes_and_every_size_is_listed_under_its_type()
    {
        var c = SampleCatalogue.Build();
        Assert.True(c.Products.Count >= 40);
        Assert.True(c.Products.Select(p => p.TypeId).Distinct().Count() >= 4);
        Assert.Equal(c.Products.Count, c.Products.Select(p => p.Id).Distinct().Count());
        Assert.Equal(c.Products.Count, c.Products.Select(p => p.ModelNumber).Distinct().Count());
        int versaillesSeries = c.ProductTypes.Single(t => t.Name == "洞石").Id;
        foreach (var p in c.Products)
        {
            var type = Assert.Single(c.ProductTypes, t => t.Id == p.TypeId);
            Assert.Contains(p.SizeLabel, type.Sizes);
            Assert.InRange(Math.Min(p.Width, p.Height), p.TypeId == versaillesSeries ? 300 : 600, 900);
            Assert.InRange(Math.Max(p.Width, p.Height), 600, 1800);
            Assert.Matches("^[01]{8}$", p.Classify);
        }
        // The converse of the check above: a size listed under a type must have a product of that
        // same type.
        foreach (var t in c.ProductTypes)
            Assert.All(t.Sizes, s => Assert.Contains(c.Products, p => p.TypeId == t.Id && p.SizeLabel == s));
        Assert.True(c.ProductTypes.SelectMany(t => t.Sizes).Distinct().Count() >= 4);
    }
}
