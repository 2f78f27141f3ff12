/*
 * Checks where SecureKeyStore keeps its keys and when it touches a platform store. Without such a
 * store keys live in files; with one, OpenInBackground calls the factory and fetches the named
 * keys on a worker, HandOff ends when that work is handed back, and MainThread.Drain takes it over
 * and runs the callback. Seal and TryOpen then work from the prepared key. The store choice and
 * folder settings are static, so they are reset around each test. FakePlatformStore records its
 * calls and the thread they came from.
 */
namespace Corvanta.Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class SecureKeyStoreTests : IDisposable
{
    private readonly TempWorkspace _ws = new();

    public SecureKeyStoreTests()
    {
        // ConfigFolder is pointed into the workspace before a test asks for KeyPath, which keeps
        // the real user's configuration out of the tests.
        Folders.Configure(new FolderOverrides { ConfigFolder = _ws.PathOf("config") });
        SecureKeyStore.ForgetStoreChoice();
    }

    public void Dispose()
    {
        SecureKeyStore.ForgetStoreChoice();
        Folders.ResetToDefaults();
        _ws.Dispose();
    }

    [Fact]
    public void Without_a_platform_store_keys_live_in_the_user_only_key_file()
    {
        var done = false;
        SecureKeyStore.OpenInBackground(["k1"], () => done = true);
        Assert.True(done); // nothing to open: the loading step goes on at once

        // Opening only looks a key up: it fails here and, as the next line shows, leaves no key
        // file behind. The first Seal is what creates one.
        Assert.False(SecureKeyStore.TryOpen("k1", "token", SealWithThrowawayKey(), out _));
        Assert.False(File.Exists(SecureKeyStore.KeyPath("k1")));

        var sealedText = SecureKeyStore.Seal("k1", "token", "secret-value");
        Assert.True(SecureKeyStore.TryOpen("k1", "token", sealedText, out var plain));
        Assert.Equal("secret-value", plain);

        var path = SecureKeyStore.KeyPath("k1");
        Assert.Equal(32, File.ReadAllBytes(path).Length);
        if (!OperatingSystem.IsWindows())
        {
            // Owner read and write only, mode 600. Windows has no Unix file modes, hence the
            // condition.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        SecureKeyStore.DeleteKey("k1");
        Assert.False(File.Exists(path));
        // The same text opened a moment ago; with its key deleted it cannot be opened again, and
        // TryOpen answers false instead of throwing.
        Assert.False(SecureKeyStore.TryOpen("k1", "token", sealedText, out _));
    }

    [Fact]
    public async Task The_platform_store_opens_off_the_main_thread_and_sealing_then_never_calls_it()
    {
        // Makes the test's thread the main one, so that IsMainThread can tell the worker's calls
        // from its own.
        MainThread.BindToCurrentThread();
        var store = new FakePlatformStore();
        SecureKeyStore.UsePlatformStore((out string reason) =>
        {
            reason = "";
            store.OpenedOnMainThread = MainThread.IsMainThread;
            return store;
        });

        var done = false;
        SecureKeyStore.OpenInBackground(["k1"], () => done = true);
        await SecureKeyStore.HandOff.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(done); // handed back, not yet taken: that happens at the main thread's drain
        MainThread.Drain();
        Assert.True(done);
        Assert.False(store.OpenedOnMainThread);
        // Exactly one call: the key is fetched with GetOrCreate straight away, without a Find
        // before it.
        Assert.Equal(["get k1 off-main"], store.Calls);

        var sealedText = SecureKeyStore.Seal("k1", "token", "secret-value");
        Assert.True(SecureKeyStore.TryOpen("k1", "token", sealedText, out var plain));
        Assert.Equal("secret-value", plain);
        Assert.Single(store.Calls); // the key fetched during loading served both
        Assert.False(File.Exists(SecureKeyStore.KeyPath("k1")));
        // The logged name comes from the store's Description, and the choice is announced a single
        // time.
        Assert.Single(_ws.log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("keys are kept by the fake keyring", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_platform_store_that_does_not_open_leaves_the_key_files_with_the_reason_said_once(bool throws)
    {
        MainThread.BindToCurrentThread();
        SecureKeyStore.UsePlatformStore((out string reason) =>
        {
            reason = "no keyring here";
            // Both ways of failing are covered: null with the reason in the out parameter, or an
            // exception whose message carries the same reason, so that one log check at the end
            // fits both.
            return throws ? throw new InvalidOperationException("no keyring here") : null;
        });

        var done = false;
        SecureKeyStore.OpenInBackground(["k1"], () => done = true);
        await SecureKeyStore.HandOff.WaitAsync(TimeSpan.FromSeconds(10));
        MainThread.Drain();
        Assert.True(done);

        // A store that answers "none" has the key file made during loading, off the frame that first seals.
        Assert.Equal(!throws, File.Exists(SecureKeyStore.KeyPath("k1")));
        var sealedText = SecureKeyStore.Seal("k1", "token", "v");
        // In the throwing case no file existed before the Seal above, so that call had to create
        // the key itself.
        Assert.True(SecureKeyStore.TryOpen("k1", "token", sealedText, out _));
        Assert.True(File.Exists(SecureKeyStore.KeyPath("k1")));
        Assert.True(SecureKeyStore.TryOpen("k1", "token", SecureKeyStore.Seal("k1", "token", "w"), out var again));
        Assert.Equal("w", again);

        // A deleted key is gone for good, prepared or not: what it sealed no longer opens.
        SecureKeyStore.DeleteKey("k1");
        Assert.False(SecureKeyStore.TryOpen("k1", "token", sealedText, out _));
        // Several seals and opens have run by now, yet the reason stands in the log once and at
        // Info level, as a missing keyring is no error.
        Assert.Single(_ws.log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("not used (no keyring here)", StringComparison.Ordinal));
    }

    private sealed class FakePlatformStore : IPlatformKeyStore
    {
        private readonly Dictionary<string, byte[]> _keys = [];

        /// <summary>
        /// Starts as true so that the check for false also fails when the factory is never run.
        /// </summary>
        public bool OpenedOnMainThread { get; set; } = true;

        public List<string> Calls { get; } = [];

        public string Description => "the fake keyring";

        public byte[]? Find(string keyName)
        {
            Calls.Add("find " + keyName + Where());
            // Hands out a copy, so a caller that wipes or changes its array leaves the stored key
            // intact.
            return _keys.TryGetValue(keyName, out var key) ? (byte[])key.Clone() : null;
        }

        public byte[] GetOrCreate(string keyName, int size)
        {
            Calls.Add("get " + keyName + Where());
            if (!_keys.TryGetValue(keyName, out var key))
            {
                // Stores the new key before a copy is returned, so a second call with the same
                // name gets equal bytes, and size counts only on the first call.
                _keys[keyName] = key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(size);
            }

            return (byte[])key.Clone();
        }

        public void Delete(string keyName) => _keys.Remove(keyName);

        private static string Where() => MainThread.IsMainThread ? " on-main" : " off-main";
    }

    private static string SealWithThrowawayKey()
    {
        // A well-formed sealed value that no stored key opens.
        var bytes = new byte[1 + 12 + 16 + 4];
        // The 33 bytes become valid Base64, so TryOpen cannot turn the text down merely as
        // undecodable.
        bytes[0] = 1;
        return Convert.ToBase64String(bytes);
    }
}
