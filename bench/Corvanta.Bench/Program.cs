using BenchmarkDotNet.Running;

namespace Corvanta.Bench;

/// <summary>Benchmark entry: `dotnet run -c Release --project bench/Corvanta.Bench -- --filter '*'`.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
