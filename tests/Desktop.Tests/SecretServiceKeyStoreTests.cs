/*
 * Tests how the key store finds the session bus and how it gives up when the bus is unusable.
 * SessionBusAddress.FirstUsable is checked on its own against address strings.
 * SecretServiceKeyStore.TryConnect is then run against a real local socket that stays mute or
 * hangs up, and against addresses that lead nowhere; in each case it must return null with a
 * reason instead of throwing.
 */
using System.Net.Sockets;

namespace Corvanta.Desktop.Tests;

public sealed class SecretServiceKeyStoreTests
{
    /// <summary>
    /// Entries are separated by semicolons, and unusable ones are skipped until a unix entry with
    /// exactly one path or abstract key turns up. Values are percent-decoded, so /tmp/a%20b%2cc
    /// becomes "/tmp/a b,c", while a broken escape such as %2 or %zz rules the entry out. A null
    /// isAbstract means that no entry qualifies.
    /// </summary>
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
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_socket_that_never_speaks_or_hangs_up_is_given_up_within_the_bound(bool hangUp)
    {
        // Without unix sockets on the platform there is nothing to dial, so the test returns early
        // and counts as passed.
        if (!Socket.OSSupportsUnixDomainSockets)
        {
            return;
        }

        var socketPath = Path.Combine(Path.GetTempPath(), "corvanta-mute-" + Guid.NewGuid().ToString("N") + ".sock");
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen(4);
        // In the mute case nobody accepts: the connection waits in the listen backlog and no byte
        // ever comes back, so only a timeout can end the attempt.
        var accepted = hangUp ? HangUpOnEveryone(listener) : Task.CompletedTask;

        var store = SecretServiceKeyStore.TryConnect("unix:path=" + socketPath, TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(1), out var reason);

        Assert.Null(store);
        Assert.NotEmpty(reason);
        // Closing the listener is what ends the accept loop, so it has to come before the await.
        // The five-second limit turns a loop that fails to stop into a test failure instead of a
        // hang.
        listener.Close();
        await accepted.WaitAsync(TimeSpan.FromSeconds(5));
        File.Delete(socketPath);
    }

    [Theory]
    [InlineData(null, "is not set")]
    [InlineData("garbage;;=,", "names no unix socket")]
    [InlineData("tcp:host=127.0.0.1,port=1", "names no unix socket")]
    [InlineData("unix:path=/nonexistent/corvanta-no-bus", "")]
    public void Without_a_usable_bus_no_store_opens_and_the_reason_is_given(string? busAddress, string reason)
    {
        Assert.Null(SecretServiceKeyStore.TryConnect(busAddress, TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(1), out var why));
        Assert.NotEmpty(why);
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    /// <summary>
    /// Accepts peers one after another and shuts each down at once, so a client connects and then
    /// reads end of stream. The loop has no exit of its own: it runs until closing the listener
    /// makes AcceptAsync throw. Other exceptions reach the test through the awaited task.
    /// </summary>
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
}
