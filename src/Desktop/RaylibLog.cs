using System.Runtime.InteropServices;
using System.Text;
using Corvanta.Engine;
using Raylib_cs;

namespace Corvanta.Desktop;

/// <summary>Routes the native library's own messages into the engine log, so they land in the log file and count in smoke runs.</summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Format(format, args);
            var line = "[Raylib]" + text;
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    Log.Error(line);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning(line);
                    break;
                case TraceLogLevel.Info:
                    Log.Debug(line);
                    break;
                default:
                    break;
            }
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null)
        {
            return "";
        }

        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            // On this platform the argument list is passed by pointer, so the C formatter can expand it.
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var n = vsnprintf(buffer, size, format, args);
            if (n >= 0)
            {
                return Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
            }
        }

        return Marshal.PtrToStringUTF8((nint)format) ?? "";
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
