using System.Security.Cryptography;
using System.Text;

namespace Corvanta.Engine;

/// <summary>
/// The platform's store for secret keys, and sealing of small secrets with them. Where the platform hands in a key
/// store of its own at start-up (<see cref="UsePlatformStore"/>, a desktop keyring) and it opens, keys live there;
/// otherwise a key is a file of 32 random bytes in the configuration folder ("keys/NAME.key"), readable and
/// writable only by the user (mode 0600 inside a 0700 folder). The platform store is opened once per run, off the
/// main thread, by <see cref="OpenInBackground"/> during loading, which also fetches the keys named there; the
/// choice and those keys reach the main thread before its callback runs, so sealing and opening later never wait
/// on another process.
/// Keys are not carried from one store to the other: when the store in use changes between runs, a value
/// sealed with the old key no longer opens, which callers already treat as "nothing stored".
/// Sealed values are AES-GCM ciphertext in base64: one version byte, a 12-byte nonce, the 16-byte tag, then the
/// ciphertext. The purpose text is bound in as associated data, so a value sealed for one purpose does not open
/// for another. Thread-safe; nothing secret is ever logged.
/// </summary>
public static class SecureKeyStore
{
    /// <summary>Folder below the configuration folder that holds the key files.</summary>
    public const string FolderName = "keys";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const byte FormatVersion = 1;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OthersMask = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, byte[]> PreparedKeys = new(StringComparer.Ordinal);
    private static PlatformKeyStoreOpener? _opener;
    private static Task<Opening>? _opening;
    private static bool _storeChosen;
    private static IPlatformKeyStore? _service;

    /// <summary>
    /// Hands in the platform's key store, opened later by <see cref="OpenInBackground"/>; null keeps the key files.
    /// Set once at start-up, before any key is used.
    /// </summary>
    public static void UsePlatformStore(PlatformKeyStoreOpener? opener)
    {
        lock (Gate)
        {
            _opener = opener;
            ResetChoice();
        }
    }

    /// <summary>
    /// Opens the platform store on a worker thread and fetches (making them if need be) the named keys there; the
    /// outcome is handed to the main thread, which then calls <paramref name="done"/>. Without a platform store, or
    /// once the choice is made, <paramref name="done"/> runs at once. Call on the main thread.
    /// </summary>
    public static void OpenInBackground(IReadOnlyList<string> keyNames, Action done)
    {
        ArgumentNullException.ThrowIfNull(keyNames);
        ArgumentNullException.ThrowIfNull(done);
        foreach (var name in keyNames)
        {
            CheckName(name);
        }

        Task<Opening>? opening;
        lock (Gate)
        {
            if (_storeChosen || _opener is null)
            {
                _storeChosen = true;
                opening = null;
            }
            else
            {
                opening = _opening ??= StartOpening(_opener, [.. keyNames]);
            }
        }

        if (opening is null)
        {
            done();
            return;
        }

        // The continuation only posts; the outcome is adopted on the main thread at its next drain.
        HandOff = opening.ContinueWith(
            t => MainThread.Post(() =>
            {
                Adopt(t);
                done();
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>The file that holds the named key.</summary>
    public static string KeyPath(string keyName)
    {
        CheckName(keyName);
        return Path.Combine(Folders.configPath, FolderName, keyName + ".key");
    }

    /// <summary>
    /// The named key, made and stored on first use. A stored key of the wrong size is replaced (a key file is
    /// first set aside with a ".bad" suffix), logged, so values sealed with the old key no longer open.
    /// </summary>
    /// <exception cref="IOException">The key could neither be read nor stored.</exception>
    public static byte[] GetOrCreateKey(string keyName)
    {
        var path = KeyPath(keyName);
        lock (Gate)
        {
            if (ChooseStore() is { } service)
            {
                if (!PreparedKeys.TryGetValue(keyName, out var key))
                {
                    key = service.GetOrCreate(keyName, KeySize);
                    PreparedKeys[keyName] = key;
                }

                return (byte[])key.Clone();
            }

            return PreparedKeys.TryGetValue(keyName, out var prepared) ? (byte[])prepared.Clone() : GetOrCreateKeyFile(path);
        }
    }

    /// <summary>Removes the named key; values sealed with it can no longer be opened.</summary>
    public static void DeleteKey(string keyName)
    {
        var path = KeyPath(keyName);
        lock (Gate)
        {
            if (ChooseStore() is { } service)
            {
                PreparedKeys.Remove(keyName);
                service.Delete(keyName);
            }
            else
            {
                if (PreparedKeys.Remove(keyName, out var prepared))
                {
                    CryptographicOperations.ZeroMemory(prepared);
                }

                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
        }
    }

    /// <summary>Finishes once the last background opening has posted its outcome to the main thread; for tests.</summary>
    internal static Task HandOff { get; private set; } = Task.CompletedTask;

    /// <summary>Forgets the platform store and which store is in use (between tests).</summary>
    internal static void ForgetStoreChoice() => UsePlatformStore(null);

    private sealed record Opening(IPlatformKeyStore? Store, string Reason, Dictionary<string, byte[]> Keys);

    private static void ResetChoice()
    {
        _storeChosen = false;
        _service = null;
        _opening = null;
        foreach (var key in PreparedKeys.Values)
        {
            CryptographicOperations.ZeroMemory(key);
        }

        PreparedKeys.Clear();
    }

    private static Task<Opening> StartOpening(PlatformKeyStoreOpener opener, string[] keyNames) => Task.Run(() =>
    {
        IPlatformKeyStore? store = null;
        var keys = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            store = opener(out var reason);
            if (store is null)
            {
                PrepareKeyFiles(keyNames, keys);
                return new Opening(null, reason, keys);
            }

            foreach (var name in keyNames)
            {
                keys[name] = store.GetOrCreate(name, KeySize);
            }

            return new Opening(store, "", keys);
        }
        catch (Exception ex)
        {
            // Whatever the platform store does wrong, the key files serve instead.
            (store as IDisposable)?.Dispose();
            return new Opening(null, ex.Message, keys);
        }
    });

    // Without a platform store the key files serve; reading (or making, with its flushed write) each one here keeps
    // that off the frame that first seals with it, the sign-in's last. Nothing else touches the files meanwhile:
    // a key wanted before the opening is adopted waits for it. A file that fails is left to that first use.
    private static void PrepareKeyFiles(string[] keyNames, Dictionary<string, byte[]> keys)
    {
        foreach (var name in keyNames)
        {
            try
            {
                keys[name] = GetOrCreateKeyFile(KeyPath(name));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[SecureKeyStore]key " + name + " could not be prepared: " + ex.Message);
            }
        }
    }

    // The opening's outcome becomes the store in use, said once in the log; an outcome of an opening that was
    // since forgotten is dropped.
    private static void Adopt(Task<Opening> opening)
    {
        var outcome = opening.GetAwaiter().GetResult();
        lock (Gate)
        {
            if (_storeChosen || !ReferenceEquals(opening, _opening))
            {
                return;
            }

            _storeChosen = true;
            _service = outcome.Store;
            foreach (var (name, key) in outcome.Keys)
            {
                PreparedKeys[name] = key;
            }

            if (_service is null)
            {
                Log.Info("[SecureKeyStore]the platform key store is not used (" + outcome.Reason + "); keys are kept in files under " + Path.Combine(Folders.configPath, FolderName));
                return;
            }

            Log.Info("[SecureKeyStore]keys are kept by " + _service.Description);
        }
    }

    private static IPlatformKeyStore? ChooseStore()
    {
        if (_storeChosen)
        {
            return _service;
        }

        if (_opener is null)
        {
            _storeChosen = true;
            return null;
        }

        // A key is wanted before loading opened the store: wait for the opening here, within the opener's bounds.
        Log.Warning("[SecureKeyStore]a key is used before the platform key store was opened; opening it now");
        Adopt(_opening ??= StartOpening(_opener, []));
        return _service;
    }

    private static byte[]? FindKey(string keyName, string path)
    {
        lock (Gate)
        {
            if (ChooseStore() is { } service)
            {
                if (PreparedKeys.TryGetValue(keyName, out var prepared))
                {
                    return (byte[])prepared.Clone();
                }

                return service.Find(keyName);
            }

            if (PreparedKeys.TryGetValue(keyName, out var inFile) && File.Exists(path))
            {
                return (byte[])inFile.Clone();
            }

            return File.Exists(path) ? GetOrCreateKeyFile(path) : null;
        }
    }

    private static byte[] GetOrCreateKeyFile(string path)
    {
        if (File.Exists(path))
        {
            TightenMode(path, FileMode);
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == KeySize)
            {
                return bytes;
            }

            Log.Error("[SecureKeyStore]key file " + path + " is damaged; it is set aside and a new key is made");
            File.Move(path, path + ".bad", overwrite: true);
        }

        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteKeyFile(path, key);
        return key;
    }

    /// <summary>Seals <paramref name="plainText"/> with the named key for <paramref name="purpose"/>; returns base64 text.</summary>
    public static string Seal(string keyName, string purpose, string plainText)
    {
        ArgumentNullException.ThrowIfNull(purpose);
        ArgumentNullException.ThrowIfNull(plainText);
        var key = GetOrCreateKey(keyName);
        var plain = Encoding.UTF8.GetBytes(plainText);
        var output = new byte[1 + NonceSize + TagSize + plain.Length];
        output[0] = FormatVersion;
        var nonce = output.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
        {
            aes.Encrypt(nonce, plain, output.AsSpan(1 + NonceSize + TagSize), output.AsSpan(1 + NonceSize, TagSize), Encoding.UTF8.GetBytes(purpose));
        }

        CryptographicOperations.ZeroMemory(plain);
        CryptographicOperations.ZeroMemory(key);
        return Convert.ToBase64String(output);
    }

    /// <summary>
    /// Opens a value made by <see cref="Seal"/> with the same key and purpose. False for anything else: text that
    /// is not base64, another format, another key or purpose, a changed byte, or no key stored.
    /// </summary>
    /// <exception cref="IOException">The key store could not be read (the secrets service failed or did not answer).</exception>
    public static bool TryOpen(string keyName, string purpose, string? sealedText, out string plainText)
    {
        ArgumentNullException.ThrowIfNull(purpose);
        plainText = "";
        var path = KeyPath(keyName);
        if (string.IsNullOrEmpty(sealedText))
        {
            return false;
        }

        var input = new byte[(sealedText.Length * 3 / 4) + 3];
        if (!Convert.TryFromBase64String(sealedText, input, out var length) || length < 1 + NonceSize + TagSize || input[0] != FormatVersion)
        {
            return false;
        }

        // Opening never makes a key: with none stored there is nothing it could have been sealed with.
        if (FindKey(keyName, path) is not { } key)
        {
            return false;
        }

        var plain = new byte[length - 1 - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(input.AsSpan(1, NonceSize), input.AsSpan(1 + NonceSize + TagSize, plain.Length), input.AsSpan(1 + NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(purpose));
            plainText = Encoding.UTF8.GetString(plain);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static void CheckName(string keyName)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyName);
        if (keyName.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) || keyName.StartsWith('.'))
        {
            throw new ArgumentException("Key names are plain file names (letters, digits, '-', '_', '.').", nameof(keyName));
        }
    }

    private static void WriteKeyFile(string path, byte[] key)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, FolderMode);
            TightenMode(folder, FolderMode);
        }

        // The temporary file is created with the final mode, so the key never exists readable by others.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(key);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    private static void TightenMode(string path, UnixFileMode wanted)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & OthersMask) != 0)
        {
            Log.Warning("[SecureKeyStore]" + path + " was open to other users; its mode is set back to owner only");
            File.SetUnixFileMode(path, wanted);
        }
    }
}
