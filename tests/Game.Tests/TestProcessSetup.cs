using System.Runtime.CompilerServices;

namespace Corvanta.Game.Tests;

internal static class TestProcessSetup
{
    // Sign-in tests seal keys; on a developer's desktop they must not land in the real keyring.
    [ModuleInitializer]
    internal static void KeepKeysOutOfTheDesktopKeyring() =>
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", "unix:path=/nonexistent/corvanta-tests-bus");
}
