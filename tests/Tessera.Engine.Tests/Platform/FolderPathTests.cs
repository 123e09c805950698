using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests.Platform;

public sealed class FolderPathTests : IDisposable
{
    private readonly string _outside = Directory.CreateTempSubdirectory("tessera-outside-").FullName;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-folder-").FullName;

    public FolderPathTests()
    {
        Directory.CreateDirectory(Path.Combine(_outside, "certs"));
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "not the supplier's");
        Directory.CreateDirectory(Path.Combine(_folder, "d"));
        File.WriteAllText(Path.Combine(_folder, "own.jpg"), "the supplier's");
        // d/l leads out; a name in the folder beside it would read as inside if ".." were cancelled on the text
        Directory.CreateSymbolicLink(Path.Combine(_folder, "d", "l"), Path.Combine(_outside, "certs"));
    }

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    [Theory]
    // the system follows d/l first and applies ".." after it: the file opened is the secret beside the linked folder
    [InlineData("d/l/../secret.txt", false)]
    [InlineData("../{outside}/secret.txt", false)]
    [InlineData("./d/../own.jpg", true)]
    [InlineData("d/./../own.jpg", true)]
    public void A_link_whose_target_goes_up_after_another_link_is_followed_as_opening_it_would(string target, bool inside)
    {
        File.CreateSymbolicLink(Path.Combine(_folder, "p.jpg"), target.Replace("{outside}", Path.GetFileName(_outside)));
        Assert.Equal(inside ? "the supplier's" : "not the supplier's", File.ReadAllText(Path.Combine(_folder, "p.jpg")));

        Assert.Equal(inside ? Path.Combine(_folder, "p.jpg") : null, FolderPath.Inside(_folder, "p.jpg"));
    }
}
