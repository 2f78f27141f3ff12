using System.Runtime.InteropServices;

namespace Corvanta.Desktop;

/// <summary>
/// Checks for a usable display before the window is opened: the native library does not survive
/// opening a window without one, so the check has to come first.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be opened, otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "the DISPLAY environment variable is not set";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            // Without the client library we cannot ask; let the window try.
            return null;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return null;
            }

            unsafe
            {
                var connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
                if (connection == 0)
                {
                    return $"cannot connect to display '{display}'";
                }

                _ = ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
                return null;
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
