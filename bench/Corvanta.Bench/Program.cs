using BenchmarkDotNet.Running;

namespace Corvanta.Bench;

/// <summary>
/// Benchmark entry: `dotnet run -c Release --project bench/Corvanta.Bench -- --filter '*'`, or the local
/// server's load bench: `-- --server-load CLIENTS [PINGS] [--verbose]`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "--server-load":
                return ServerLoadBench.Run(args);
            case "--serve":
                return ServerLoadBench.Serve(args);
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
