/*
 * Checks that PreferenceStore keeps integers in a file across instances, and that content it
 * cannot use neither stops it nor gets lost. Each case works in its own temporary folder, and
 * reopening means building another store on the same path.
 */
using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests.Platform;

[Collection(nameof(PreferenceStoreTests))]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-prefs-").FullName;
    private string PrefsPath => Path.Combine(_folder, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_survive_a_new_store_on_the_same_file()
    {
        var store = new PreferenceStore(PrefsPath);
        Assert.False(store.HasKey("isRead"));
        Assert.Equal(0, store.GetInt("isRead"));
        Assert.Equal(7, store.GetInt("isRead", 7));

        store.SetInt("isRead", 1);
        store.SetInt("负数", -42);

        var reopened = new PreferenceStore(PrefsPath);
        Assert.True(reopened.HasKey("isRead"));
        // The fallback 7 differs from the stored 1, so getting 1 shows the value came from the
        // file.
        Assert.Equal(1, reopened.GetInt("isRead", 7));
        Assert.Equal(-42, reopened.GetInt("负数"));
        Assert.False(reopened.HasKey("IsRead"));
        // Neither a temporary nor a .corrupt file may be left after normal writes.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{\"isRead\":")]
    [InlineData("{\"isRead\":\"yes\"}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_damaged_file_starts_empty_and_is_kept_aside(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = new PreferenceStore(PrefsPath);

        Assert.False(store.HasKey("isRead"));
        // Checked before SetInt writes the preferences again, so the damaged content must already
        // be kept by then.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        store.SetInt("isRead", 1);
        Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt("isRead"));
    }
}
