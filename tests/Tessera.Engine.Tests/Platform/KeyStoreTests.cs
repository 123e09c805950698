/*
 * Checks that KeyStore turns text into a prefixed base64 form that opens again with the key kept
 * in a file. Each test has its own temporary folder, and new stores are made on the same path, so
 * they meet through that key file. Text that cannot be opened must give false and null, not an
 * exception.
 */
using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests.Platform;

[Collection(nameof(KeyStoreTests))]
public sealed class KeyStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-keys-").FullName;
    private string KeyPath => Path.Combine(_folder, KeyStore.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("")]
    [InlineData("Pa55word!")]
    [InlineData("密码 with spaces and \"quotes\"")]
    public void Protected_text_opens_again_with_a_store_on_the_same_key(string secret)
    {
        var first = new KeyStore(KeyPath).Protect(secret);
        var second = new KeyStore(KeyPath).Protect(secret);

        Assert.True(KeyStore.IsProtected(first));
        // A secret of length zero is contained in every string, so this check would fail for it.
        if (secret.Length > 0)
            Assert.DoesNotContain(secret, first, StringComparison.Ordinal);
        Assert.NotEqual(first, second); // a fresh nonce every time
        Assert.True(new KeyStore(KeyPath).TryUnprotect(first, out var opened));
        Assert.Equal(secret, opened);
    }

    [Fact]
    public void Tampered_foreign_or_plain_text_does_not_open()
    {
        var store = new KeyStore(KeyPath);
        var good = store.Protect("Pa55word!");
        var bytes = Convert.FromBase64String(good[KeyStore.Prefix.Length..]);
        // Flipping one bit of the last byte keeps the base64 valid, so the refusal has to come
        // from checking the content.
        bytes[^1] ^= 1;
        var tampered = KeyStore.Prefix + Convert.ToBase64String(bytes);
        var foreign = new KeyStore(Path.Combine(_folder, "other.bin")).Protect("Pa55word!");

        // Cutting four characters removes one whole base64 group, so the shortened text still
        // decodes.
        foreach (var text in new[] { tampered, foreign, good[..^4], KeyStore.Prefix + "@@not base64@@", KeyStore.Prefix, "Pa55word!" })
        {
            Assert.False(store.TryUnprotect(text, out var opened), text);
            Assert.Null(opened);
        }
    }

    [Fact]
    public void Key_file_is_owner_only_also_when_found_open_to_others()
    {
        if (OperatingSystem.IsWindows())
            return; // Windows keeps the per-user folder private through its ACL
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        var protectedText = new KeyStore(KeyPath).Protect("Pa55word!");
        Assert.Equal(ownerOnly, File.GetUnixFileMode(KeyPath));
        Assert.Equal(32, new FileInfo(KeyPath).Length);

        // Loosens the mode from 0600 to 0644; the next store must still open text made with the
        // same key and tighten the file again.
        File.SetUnixFileMode(KeyPath, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.True(new KeyStore(KeyPath).TryUnprotect(protectedText, out _));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(KeyPath));
    }
}
