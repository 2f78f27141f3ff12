using System.Net.Sockets;

namespace Corvanta.Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class SecureKeyStoreTests : IDisposable
{
    private readonly TempWorkspace _ws = new();
    private readonly string? _busBefore = Environment.GetEnvironmentVariable(SessionBusAddress.Variable);

    public SecureKeyStoreTests()
    {
        Folders.Configure(new FolderOverrides { ConfigFolder = _ws.PathOf("config") });
        SecureKeyStore.ForgetStoreChoice();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SessionBusAddress.Variable, _busBefore);
        SecureKeyStore.ForgetStoreChoice();
        Folders.ResetToDefaults();
        _ws.Dispose();
    }

    [Theory]
    [InlineData("unix:path=/run/user/1000/bus", false, "/run/user/1000/bus")]
    [InlineData("unix:path=/run/user/1000/bus,guid=0123abcd", false, "/run/user/1000/bus")]
    [InlineData("unix:abstract=/tmp/dbus-Xq1", true, "/tmp/dbus-Xq1")]
    [InlineData("unix:path=/tmp/a%20b%2cc", false, "/tmp/a b,c")]
    [InlineData("tcp:host=127.0.0.1,port=5;unix:path=/second", false, "/second")]
    [InlineData("unix:tmpdir=/tmp;unix:abstract=ab", true, "ab")]
    [InlineData(" unix:path=/spaced ; ", false, "/spaced")]
    [InlineData("unix:path=/p,abstract=a", null, null)]
    [InlineData("unix:path=/p,path=/q", null, null)]
    [InlineData("unix:path=", null, null)]
    [InlineData("unix:path=/bad%2", null, null)]
    [InlineData("unix:path=/bad%zz", null, null)]
    [InlineData("unix:guid=0123", null, null)]
    [InlineData("unix:dir=/tmp", null, null)]
    [InlineData("unixpath=/tmp/x", null, null)]
    [InlineData("launchd:env=X", null, null)]
    [InlineData("garbage", null, null)]
    [InlineData(";;", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void Bus_addresses_yield_the_first_dialable_unix_socket(string? value, bool? isAbstract, string? socket)
    {
        var found = SessionBusAddress.FirstUsable(value);

        Assert.Equal(isAbstract, found?.Abstract);
        Assert.Equal(socket, found?.Socket);
        if (found is not null)
        {
            // The bus client gets the one entry as written, escapes and all.
            Assert.Contains(found.Address, value!, StringComparison.Ordinal);
            Assert.DoesNotContain(';', found.Address);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("garbage;;=,")]
    [InlineData("unix:path=%zz")]
    [InlineData("tcp:host=127.0.0.1,port=1")]
    [InlineData("missing-socket")]
    public void Without_a_usable_bus_keys_live_in_the_user_only_key_file(string? busAddress)
    {
        if (busAddress == "missing-socket")
        {
            busAddress = "unix:path=" + _ws.PathOf("no-such-bus");
        }

        Environment.SetEnvironmentVariable(SessionBusAddress.Variable, busAddress);

        Assert.False(SecureKeyStore.TryOpen("k1", "token", SealWithThrowawayKey(), out _));
        Assert.False(File.Exists(SecureKeyStore.KeyPath("k1")));

        var sealedText = SecureKeyStore.Seal("k1", "token", "secret-value");
        Assert.True(SecureKeyStore.TryOpen("k1", "token", sealedText, out var plain));
        Assert.Equal("secret-value", plain);

        var path = SecureKeyStore.KeyPath("k1");
        Assert.Equal(32, File.ReadAllBytes(path).Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        // The choice is made once and said once.
        Assert.Single(_ws.log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("secrets service is not used", StringComparison.Ordinal));

        SecureKeyStore.DeleteKey("k1");
        Assert.False(File.Exists(path));
        Assert.False(SecureKeyStore.TryOpen("k1", "token", sealedText, out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_socket_that_never_speaks_or_hangs_up_is_given_up_within_the_bound(bool hangUp)
    {
        if (!Socket.OSSupportsUnixDomainSockets)
        {
            return;
        }

        var socketPath = _ws.PathOf("mute.sock");
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen(4);
        var accepted = hangUp ? HangUpOnEveryone(listener) : Task.CompletedTask;

        var store = SecretServiceKeyStore.TryConnect("unix:path=" + socketPath, TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(1), out var reason);

        Assert.Null(store);
        Assert.NotEmpty(reason);
        listener.Close();
        await accepted.WaitAsync(TimeSpan.FromSeconds(5));
    }

    private static async Task HangUpOnEveryone(Socket listener)
    {
        try
        {
            while (true)
            {
                using var peer = await listener.AcceptAsync();
                peer.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // The listener was closed: the test is over.
        }
    }

    private static string SealWithThrowawayKey()
    {
        // A well-formed sealed value that no stored key opens.
        var bytes = new byte[1 + 12 + 16 + 4];
        bytes[0] = 1;
        return Convert.ToBase64String(bytes);
    }
}
