/*
 * Checks how secrets are sealed, how their key files are kept and how the session token is stored.
 * The first test seals and opens values directly, the second damages a key file on disk, and the
 * third goes through the token store and reads the resulting file back. The key files and the
 * store file live under the configuration folder, which is process-wide state, so these tests run
 * in the session collection and dispose their environment after each test.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public sealed class SecureKeyStoreTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    [Fact]
    public void A_sealed_value_opens_only_with_its_key_and_purpose()
    {
        var sealedText = SecureKeyStore.Seal("k1", "token", "玩家-token");
        Assert.DoesNotContain("token", sealedText, StringComparison.Ordinal);
        Assert.True(SecureKeyStore.TryOpen("k1", "token", sealedText, out var plain));
        Assert.Equal("玩家-token", plain);
        // Sealing the same text twice gives different results, so sealed values cannot be compared
        // to see whether their contents match.
        Assert.NotEqual(sealedText, SecureKeyStore.Seal("k1", "token", "玩家-token"));

        Assert.False(SecureKeyStore.TryOpen("k1", "other", sealedText, out _));
        Assert.False(SecureKeyStore.TryOpen("k2", "token", sealedText, out _));
        var bytes = Convert.FromBase64String(sealedText);
        // Flips one bit of the last byte. The text is still valid base64 of the same length, so
        // the refusal must come from the integrity check and not from decoding.
        bytes[^1] ^= 1;
        Assert.False(SecureKeyStore.TryOpen("k1", "token", Convert.ToBase64String(bytes), out _));
        Assert.False(SecureKeyStore.TryOpen("k1", "token", "not base64!", out _));
        Assert.False(SecureKeyStore.TryOpen("k1", "token", "", out _));
        Assert.Throws<ArgumentException>(() => SecureKeyStore.KeyPath("../escape"));
    }

    [Fact]
    public void The_key_file_is_for_the_user_alone_and_a_damaged_one_is_replaced()
    {
        var first = SecureKeyStore.GetOrCreateKey("k1");
        var path = SecureKeyStore.KeyPath("k1");
        Assert.StartsWith(Folders.configPath, path, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // Opens the file to other users on purpose. The next key request must return the same
            // key and also put the owner-only mode back.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            Assert.Equal(first, SecureKeyStore.GetOrCreateKey("k1"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        // Three bytes cannot be a 32-byte key. The store must set the file aside as ".bad", log an
        // error and make a new key, after which values sealed with the first key no longer open.
        File.WriteAllBytes(path, [1, 2, 3]);
        var second = SecureKeyStore.GetOrCreateKey("k1");
        Assert.Equal(32, second.Length);
        Assert.NotEqual(first, second);
        Assert.True(File.Exists(path + ".bad"));
        Assert.True(_env.Lines.Contains(LogLevel.Error, "is damaged"));
    }

    [Fact]
    public void The_stored_token_is_ciphertext_on_disk_and_plain_text_to_readers()
    {
        StoredToken.Save("abc123-session");
        Assert.True(KeyValueStore.Save()); // the token's own write runs on a worker; this waits for it
        var file = File.ReadAllText(Path.Combine(Folders.configPath, KeyValueStore.FileName));
        Assert.Contains("\"token\"", file, StringComparison.Ordinal);
        Assert.DoesNotContain("abc123-session", file, StringComparison.Ordinal);
        Assert.Equal("abc123-session", StoredToken.Read());

        // A value that does not open (a key lost, a hand-edited file) reads as no token.
        KeyValueStore.SetString("token", "abc123-session");
        // The entry now holds plain text, which does not open as a sealed value, so the reader
        // gets an empty token and no exception.
        Assert.Equal("", StoredToken.Read());
        StoredToken.Delete();
        Assert.Equal("", StoredToken.Read());
        // Covers the failed read above as well: the log must not quote a value that would not
        // open.
        Assert.DoesNotContain(_env.Lines.Lines, l => l.Message.Contains("abc123", StringComparison.Ordinal));
    }

    public void Dispose() => _env.Dispose();
}
