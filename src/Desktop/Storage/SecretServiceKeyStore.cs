using Corvanta.Engine;
using Tmds.DBus.Protocol;

namespace Corvanta.Desktop;

/// <summary>
/// Keeps keys as items of the desktop's secrets service on the session bus, in the collection behind the
/// "default" alias. The bus connection and a session with the plain algorithm (the bus is a local socket of the
/// user's own) are opened once, by <see cref="TryConnect"/>, and serve every later operation; each operation is
/// bounded by a time-out. Any failure surfaces as an <see cref="IOException"/> whose message never holds key bytes.
/// The engine calls it off the main thread during loading (see <see cref="SecureKeyStore.OpenInBackground"/>).
/// </summary>
internal sealed class SecretServiceKeyStore : IPlatformKeyStore, IDisposable
{
    /// <summary>How long the secrets service may take to answer the first time, before the key file is used.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Bound on one key operation against the secrets service once it is in use.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Label the keyring shows for items made here.</summary>
    public const string ItemLabel = "Corvanta sign-in key";

    private const string ServiceName = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    private const string NoObject = "/";
    private readonly DBusConnection _connection;
    private readonly Vault _vault;
    private readonly TimeSpan _timeout;
    private readonly object _gate = new();

    private SecretServiceKeyStore(DBusConnection connection, Vault vault, TimeSpan timeout)
    {
        _connection = connection;
        _vault = vault;
        _timeout = timeout;
    }

    /// <inheritdoc />
    public string Description => "the secrets service on the session bus";

    /// <summary>The store on the bus the environment names, bounded by the default time-outs; the engine's opener.</summary>
    public static IPlatformKeyStore? OpenFromEnvironment(out string reason) =>
        TryConnect(Environment.GetEnvironmentVariable(SessionBusAddress.Variable), ProbeTimeout, CallTimeout, out reason);

    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>
    /// A store on the session bus named by <paramref name="busAddress"/> when its secrets service answers within
    /// <paramref name="probeTimeout"/> with an open default collection (unlocked without a prompt if need be);
    /// null otherwise, with the reason in <paramref name="reason"/>. Later operations are bounded by
    /// <paramref name="callTimeout"/>.
    /// </summary>
    public static SecretServiceKeyStore? TryConnect(string? busAddress, TimeSpan probeTimeout, TimeSpan callTimeout, out string reason)
    {
        var socket = SessionBusAddress.FirstUsable(busAddress);
        if (socket is null)
        {
            reason = string.IsNullOrWhiteSpace(busAddress)
                ? SessionBusAddress.Variable + " is not set"
                : SessionBusAddress.Variable + " names no unix socket";
            return null;
        }

        var connection = new DBusConnection(socket.Address);
        try
        {
            var vault = Run(
                connection,
                async c =>
                {
                    await c.ConnectAsync().ConfigureAwait(false);
                    return await OpenVaultAsync(c).ConfigureAwait(false);
                },
                probeTimeout);
            reason = "";
            return new SecretServiceKeyStore(connection, vault, callTimeout);
        }
        catch (IOException ex)
        {
            connection.Dispose();
            reason = ex.Message;
            return null;
        }
    }

    /// <summary>Closes the bus connection, which also ends the session.</summary>
    public void Dispose() => _connection.Dispose();

    /// <summary>The stored key of that name, or null when there is none or the stored value is not a key.</summary>
    public byte[]? Find(string keyName) => Run((connection, vault) => ReadKeyAsync(connection, vault, keyName));

    /// <inheritdoc />
    public byte[] GetOrCreate(string keyName, int size) => Run(async (connection, vault) =>
    {
        if (await ReadKeyAsync(connection, vault, keyName, size).ConfigureAwait(false) is { } key)
        {
            return key;
        }

        key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(size);
        await StoreKeyAsync(connection, vault, keyName, key).ConfigureAwait(false);
        return key;
    });

    /// <summary>Removes the stored key of that name, if any.</summary>
    public void Delete(string keyName) => Run(async (connection, vault) =>
    {
        foreach (var item in await SearchAsync(connection, vault, keyName).ConfigureAwait(false))
        {
            var prompt = await connection.CallMethodAsync(
                Call(connection, item, ItemInterface, "Delete", null, null),
                static (m, _) => m.GetBodyReader().ReadObjectPathAsString(),
                null).ConfigureAwait(false);
            if (prompt != NoObject)
            {
                throw new IOException("removing the key needs a prompt from the secrets service");
            }
        }

        return true;
    });

    private static async Task<Vault> OpenVaultAsync(DBusConnection connection)
    {
        var session = await connection.CallMethodAsync(
            Call(connection, ServicePath, ServiceInterface, "OpenSession", "sv", static (ref MessageWriter w) =>
            {
                w.WriteString("plain");
                w.WriteVariantString("");
            }),
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                reader.ReadVariantValue();
                return reader.ReadObjectPathAsString();
            },
            null).ConfigureAwait(false);

        var collection = await connection.CallMethodAsync(
            Call(connection, ServicePath, ServiceInterface, "ReadAlias", "s", static (ref MessageWriter w) => w.WriteString("default")),
            static (m, _) => m.GetBodyReader().ReadObjectPathAsString(),
            null).ConfigureAwait(false);
        if (collection == NoObject)
        {
            throw new IOException("the secrets service has no default collection");
        }

        var locked = await connection.CallMethodAsync(
            Call(connection, collection, PropertiesInterface, "Get", "ss", static (ref MessageWriter w) =>
            {
                w.WriteString(CollectionInterface);
                w.WriteString("Locked");
            }),
            static (m, _) => m.GetBodyReader().ReadVariantValue().GetBool(),
            null).ConfigureAwait(false);
        if (locked)
        {
            // Unlocking that would show a password prompt is not ours to start; the key file serves instead.
            var prompt = await connection.CallMethodAsync(
                Call(connection, ServicePath, ServiceInterface, "Unlock", "ao", (ref MessageWriter w) => w.WriteArray(new ObjectPath[] { collection })),
                static (m, _) =>
                {
                    var reader = m.GetBodyReader();
                    reader.ReadArrayOfObjectPath();
                    return reader.ReadObjectPathAsString();
                },
                null).ConfigureAwait(false);
            if (prompt != NoObject)
            {
                throw new IOException("the default collection is locked and unlocking it needs a prompt");
            }
        }

        return new Vault(session, collection);
    }

    private static Task<string[]> SearchAsync(DBusConnection connection, Vault vault, string keyName) =>
        connection.CallMethodAsync(
            Call(connection, vault.Collection, CollectionInterface, "SearchItems", "a{ss}", (ref MessageWriter w) => WriteAttributes(ref w, keyName)),
            static (m, _) => m.GetBodyReader().ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray(),
            null);

    private static async Task<byte[]?> ReadKeyAsync(DBusConnection connection, Vault vault, string keyName, int size = 32)
    {
        var items = await SearchAsync(connection, vault, keyName).ConfigureAwait(false);
        if (items.Length == 0)
        {
            return null;
        }

        var key = await connection.CallMethodAsync(
            Call(connection, items[0], ItemInterface, "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(vault.Session)),
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                reader.AlignStruct();
                reader.ReadObjectPath();
                reader.ReadArrayOfByte();
                var value = reader.ReadArrayOfByte();
                reader.ReadString();
                return value;
            },
            null).ConfigureAwait(false);
        if (key.Length == size)
        {
            return key;
        }

        // Not a key of ours (edited by hand, or another program's item with the same attributes): it is
        // replaced on the next store, so values sealed with whatever it was no longer open.
        System.Security.Cryptography.CryptographicOperations.ZeroMemory(key);
        Log.Error("[SecureKeyStore]the secrets service's item for key " + keyName + " is damaged; a new key replaces it");
        return null;
    }

    private static async Task StoreKeyAsync(DBusConnection connection, Vault vault, string keyName, byte[] key)
    {
        var (item, prompt) = await connection.CallMethodAsync(
            Call(connection, vault.Collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter w) =>
            {
                var properties = w.WriteDictionaryStart();
                w.WriteDictionaryEntryStart();
                w.WriteString(ItemInterface + ".Label");
                w.WriteVariantString(ItemLabel);
                w.WriteDictionaryEntryStart();
                w.WriteString(ItemInterface + ".Attributes");
                w.WriteSignature("a{ss}");
                WriteAttributes(ref w, keyName);
                w.WriteDictionaryEnd(properties);

                w.WriteStructureStart();
                w.WriteObjectPath(vault.Session);
                w.WriteArray(ReadOnlySpan<byte>.Empty);
                w.WriteArray(key);
                w.WriteString("application/octet-stream");

                // Replace: an item with these attributes that did not hold a key gives way to the new one.
                w.WriteBool(true);
            }),
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                return (reader.ReadObjectPathAsString(), reader.ReadObjectPathAsString());
            },
            null).ConfigureAwait(false);
        if (item == NoObject || prompt != NoObject)
        {
            throw new IOException("storing the key needs a prompt from the secrets service");
        }
    }

    private static void WriteAttributes(ref MessageWriter writer, string keyName)
    {
        var attributes = writer.WriteDictionaryStart();
        foreach (var (name, value) in Attributes(keyName))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteString(value);
        }

        writer.WriteDictionaryEnd(attributes);
    }

    /// <summary>
    /// The attributes that find a key's item: the application and purpose every item of ours carries, and the
    /// key's name so that keys of different names stay apart.
    /// </summary>
    internal static IEnumerable<(string Name, string Value)> Attributes(string keyName) =>
        [("application", "corvanta"), ("purpose", "token-key"), ("name", keyName)];

    private static MessageBuffer Call(DBusConnection connection, string path, string @interface, string member, string? signature, BodyWriter? body)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(ServiceName, path, @interface, member, signature, MessageFlags.None);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// Runs one exchange on the open connection and waits for it at most the time-out, so a bus that never
    /// answers cannot stall the caller. One exchange at a time.
    /// </summary>
    private T Run<T>(Func<DBusConnection, Vault, Task<T>> work)
    {
        lock (_gate)
        {
            return Run(_connection, c => work(c, _vault), _timeout);
        }
    }

    private static T Run<T>(DBusConnection connection, Func<DBusConnection, Task<T>> work, TimeSpan timeout)
    {
        var task = Task.Run(() => work(connection));
        try
        {
            if (!task.Wait(timeout))
            {
                _ = task.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                throw new IOException("the secrets service did not answer within " + timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s");
            }

            // Completed by now: this only unwraps the value.
            return task.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not IOException)
        {
            var inner = ex is AggregateException { InnerException: { } first } ? first : ex;
            throw inner switch
            {
                IOException io => io,
                DBusErrorReplyException reply => new IOException("the secrets service answered " + reply.ErrorName, reply),
                _ => new IOException("the session bus failed: " + inner.Message, inner),
            };
        }
    }

    private sealed record Vault(string Session, string Collection);
}
