/*
 * Checks that AtomicFile.Write swaps in new content whole, in a temporary folder made for each
 * test and deleted after it.
 */
using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests.Platform;

[Collection(nameof(AtomicFileTests))]
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Write_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "Login.json");
        // The old text is longer than the two new bytes, so overwriting without truncation would
        // leave a tail.
        File.WriteAllText(path, "a much longer old content that must not survive in part");

        AtomicFile.Write(path, "{}"u8);

        Assert.Equal("{}", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_folder));
    }
}
