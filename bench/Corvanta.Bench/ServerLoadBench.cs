/*
 * Measures how a local server process copes with many socket clients at once, with parent and
 * child roles in one program. Run reads the sizes and blocks on RunAsync, which starts this
 * assembly again with `--serve`; that child runs Serve and reports its ports, path and guest token
 * on standard output. The parent signs every client in, times the pings between two CPU readings
 * of the child, then prints the figures. Closing the child's standard input is the signal to stop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Text.Json.Nodes;
using Corvanta.LocalServer;
using Corvanta.Net;

namespace Corvanta.Bench;

/// <summary>
/// Load bench of the local server over loopback: `--server-load CLIENTS [PINGS] [--verbose]`. The server runs
/// in a child process (this program with `--serve`) so its CPU time is its own; each client validates a guest
/// token over HTTP, handshakes, enters and then sends PINGS pings one after another, all clients at once.
/// Prints `name value unit` lines: requests/s, p50/p99 of the ping round trips and the server's CPU time per
/// request. `--verbose` gives the server a per-request log sink, as it had before those lines moved to Debug.
/// Bounded: at most 500 clients and 1000 pings each, and two minutes in all.
/// </summary>
internal static class ServerLoadBench
{
    private const string Entry = "connector.entryHandler.entry";
    private const string Ping = "connector.pingHandler.ping";
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static int Run(string[] args)
    {
        // The client count must come before any flag. Clamping turns 800 into 500 and 0 into 1, so
        // the sample array is never empty.
        int clients = Math.Clamp(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200, 1, 500);
        // A flag in this position keeps the default: `--server-load 50 --verbose` gives 50 clients
        // and 100 pings.
        int pings = Math.Clamp(args.Length > 2 && !args[2].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100, 1, 1000);
        bool verbose = args.Contains("--verbose");
        using var cts = new CancellationTokenSource(Limit);
        return RunAsync(clients, pings, verbose, cts.Token).GetAwaiter().GetResult();
    }

    /// <summary>The child: a local server on free ports that prints them, then serves until its input closes.</summary>
    public static int Serve(string[] args)
    {
        bool verbose = args.Contains("--verbose");
        // Both log sinks write to standard error, because standard output carries the lines that
        // the parent parses.
        var server = LocalGameServer.Start(new LocalServerOptions
        {
            Log = line => Console.Error.WriteLine(line),
            DebugLog = verbose ? line => Console.Error.WriteLine(line) : null,
        });
        // RunAsync reads these three lines by position and cuts the prefixes by length, so order
        // and wording must change on both sides together.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ports {server.SocketPort} {server.HttpPort}"));
        Console.Out.WriteLine("path " + server.Endpoints.ValidationPath);
        Console.Out.WriteLine("guest " + server.Endpoints.GuestToken);
        Console.Out.Flush();
        // Blocks until the parent closes the pipe, which also happens when the parent dies, so the
        // child does not outlive it.
        Console.In.ReadToEnd();
        server.StopAsync().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Returns 0 only after every phase has completed; a refused request, a failed reply or the
    /// time limit surfaces as an exception.
    /// </summary>
    private static async Task<int> RunAsync(int clients, int pings, bool verbose, CancellationToken stop)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // When the running executable is the dotnet host, it needs the assembly path as its first
        // argument to know what to run.
        start.ArgumentList.Add(typeof(ServerLoadBench).Assembly.Location);
        start.ArgumentList.Add("--serve");
        if (verbose)
        {
            start.ArgumentList.Add("--verbose");
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        long logLines = 0;
        // Reading standard error keeps the child from stalling on a full pipe. The handler runs on
        // other threads, hence the interlocked count.
        child.ErrorDataReceived += (_, e) => Interlocked.Increment(ref logLines);
        child.BeginErrorReadLine();
        try
        {
            // "ports 5001 5002" splits into three parts, so index 1 is the socket port and index 2
            // the HTTP port.
            var ports = (await child.StandardOutput.ReadLineAsync(stop).ConfigureAwait(false))!.Split(' ');
            string path = (await child.StandardOutput.ReadLineAsync(stop).ConfigureAwait(false))!["path ".Length..];
            string guest = (await child.StandardOutput.ReadLineAsync(stop).ConfigureAwait(false))!["guest ".Length..];
            int socketPort = int.Parse(ports[1], CultureInfo.InvariantCulture);
            var http = Corvanta.Engine.HttpClientFactory.Shared;
            var validate = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{ports[2]}{path}"));

            var sockets = new GameSocketClient[clients];
            var signIn = Stopwatch.StartNew();
            // Each task writes only its own slot of the array, so no lock is needed, and pings
            // start only once all clients have entered.
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                using var form = new FormUrlEncodedContent([new("token", guest), new("platform", "Android")]);
                using var response = await http.PostAsync(validate, form, stop).ConfigureAwait(false);
                // The entry request uses the token from this reply, not the guest token that was
                // posted.
                string token = (string)JsonNode.Parse(await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false))!["token"]!;
                var client = new GameSocketClient(new GameSocketOptions { TickInterval = TimeSpan.Zero });
                sockets[i] = client;
                // Asynchronous continuations keep the code after the await from running inside the
                // client's callback.
                var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // The handshake starts only from the connect callback; if either callback never
                // comes, the wait below ends through the token.
                client.Connect("127.0.0.1", socketPort, () => client.StartHandshake("{}", _ => ready.TrySetResult()));
                await ready.Task.WaitAsync(stop).ConfigureAwait(false);
                var entry = new JsonObject { ["token"] = token, ["wx_serial"] = "bench-" + i.ToString(CultureInfo.InvariantCulture), ["device_type"] = 3 };
                await RequestAsync(client, Entry, entry.ToJsonString(), stop).ConfigureAwait(false);
            })).ConfigureAwait(false);
            signIn.Stop();

            var samples = new long[clients * pings];
            // Refresh drops cached process values so the reading is current. Taking it here leaves
            // the sign-in cost out of the server's CPU figure.
            child.Refresh();
            var cpuBefore = child.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                // A client sends its next ping only after the last reply, so at most one ping per
                // client is in flight.
                for (int p = 0; p < pings; p++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    await RequestAsync(sockets[i], Ping, "{}", stop).ConfigureAwait(false);
                    // Each client owns a run of slots: with 100 pings, client 2 stores ping 5 at
                    // index 205.
                    samples[(i * pings) + p] = Stopwatch.GetTimestamp() - t0;
                }
            })).ConfigureAwait(false);
            wall.Stop();
            child.Refresh();
            var cpu = child.TotalProcessorTime - cpuBefore;

            // Sockets are closed after the second CPU reading, so disconnecting is not charged to
            // the pings.
            foreach (var client in sockets)
            {
                client.Dispose();
            }

            Array.Sort(samples);
            // Needs the sorted array. With 20,000 samples, 0.50 picks index 10,000; the minimum
            // keeps the index inside the array. Raw ticks become milliseconds here.
            double Ms(double q) => samples[(int)Math.Min(samples.Length - 1, q * samples.Length)] * 1000.0 / Stopwatch.Frequency;
            int requests = samples.Length;
            Print("clients", clients, "count");
            Print("requests", requests, "count");
            Print("sign_in_all", signIn.Elapsed.TotalSeconds, "s");
            Print("requests_per_s", requests / wall.Elapsed.TotalSeconds, "1/s");
            Print("p50", Ms(0.50), "ms");
            Print("p99", Ms(0.99), "ms");
            Print("server_cpu_per_request", cpu.TotalMilliseconds / requests, "ms");
            Print("server_log_lines", Interlocked.Read(ref logLines), "count");
            return 0;
        }
        finally
        {
            // Runs after failures too: the closed input releases Serve's read, and a child still
            // alive after ten seconds is killed.
            child.StandardInput.Close();
            if (!child.WaitForExit(10_000))
            {
                child.Kill();
            }
        }
    }

    /// <summary>
    /// Turns the callback request into an awaitable one. A request refused at once and a failure
    /// reply both throw, which fails the whole run.
    /// </summary>
    private static async Task RequestAsync(GameSocketClient client, string route, string json, CancellationToken stop)
    {
        var done = new TaskCompletionSource<SocketReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!client.TryRequest(route, json, r => done.TrySetResult(r), out var error))
        {
            throw new InvalidOperationException(error);
        }

        var reply = await done.Task.WaitAsync(stop).ConfigureAwait(false);
        if (reply.IsFailure)
        {
            throw new InvalidOperationException(route + " failed: " + reply.Error);
        }
    }

    /// <summary>
    /// Invariant culture keeps the decimal point on every machine; at most three decimals are
    /// shown, so 12.5 prints as 12.5 and 200 as 200.
    /// </summary>
    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}"));
}
