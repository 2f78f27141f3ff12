/*
 * Runs the game server as a console process until a signal ends it. ParseArgs checks the command
 * line before anything is bound, so a bad argument gives the usage line and exit code 2. Main then
 * starts the server, prints its two addresses to standard output and waits on a task that the
 * signal handler completes. Log lines go to standard error, apart from those addresses.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Corvanta.LocalServer;

internal static class Program
{
    // Run from the repository root, the game's own content is served without naming it.
    private const string DefaultContent = "Assets/Corvanta";

    private static async Task<int> Main(string[] args)
    {
        LocalServerOptions options;
        try
        {
            options = ParseArgs(args);
        }
        catch (ArgumentException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message).ConfigureAwait(false);
            await Console.Error.WriteLineAsync("usage: LocalServer [--port N] [--http-port M] [--seed S] [--content DIR] [--verbose]").ConfigureAwait(false);
            return 2;
        }

        await using var server = LocalGameServer.Start(options);
        // Read from the running server, since a port option of 0 binds a free port.
        Console.WriteLine($"socket {LocalGameServer.Host}:{server.SocketPort.ToString(CultureInfo.InvariantCulture)}");
        Console.WriteLine($"http {server.HttpBaseUrl}");
        // Asynchronous continuations keep the shutdown below from running inside the signal
        // handler's call to TrySetResult.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Stop(PosixSignalContext context)
        {
            // Without this the signal's default action would end the process before the server has
            // stopped.
            context.Cancel = true;
            stop.TrySetResult();
        }

        // Ctrl-C and a polite kill both end with a clean stop and exit code 0.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await stop.Task.ConfigureAwait(false);
        // The dispose at the end of the scope calls StopAsync again, which then returns at once.
        await server.StopAsync().ConfigureAwait(false);
        return 0;
    }

    private static LocalServerOptions ParseArgs(string[] args)
    {
        var options = new LocalServerOptions { Log = line => Console.Error.WriteLine(line) };
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ goes on to the next option: in "--port
            // 80 --verbose", i goes 0, 1, 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Number()
            {
                // Taken before Value() moves i, so the error names the option and not its value.
                string name = args[i];
                return int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0
                    ? n
                    : throw new ArgumentException($"{name} needs a non-negative number");
            }

            options = args[i] switch
            {
                "--port" => options with { SocketPort = Number() },
                "--http-port" => options with { HttpPort = Number() },
                "--seed" => options with { Seed = Number() },
                "--content" => options with { ContentRoot = Path.GetFullPath(Value()) },
                "--verbose" => options with { DebugLog = line => Console.Error.WriteLine(line) },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }

        if (options.ContentRoot is null && Directory.Exists(DefaultContent))
        {
            options = options with { ContentRoot = Path.GetFullPath(DefaultContent) };
        }

        // Number() has already refused negatives.
        if (options.SocketPort > 65535 || options.HttpPort > 65535)
        {
            throw new ArgumentException("ports go up to 65535");
        }

        if (options.ContentRoot is { } root && !Directory.Exists(root))
        {
            throw new ArgumentException("content folder not found: " + root);
        }

        return options;
    }
}
