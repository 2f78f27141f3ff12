using BenchmarkDotNet.Attributes;
using Corvanta.Bench.Baseline;
using Corvanta.Engine;

namespace Corvanta.Bench;

/// <summary>
/// Decode of every shipped atlas page, the library codec beside the former hand-written one in the same run.
/// Target: the library decode no slower than the baseline.
/// </summary>
[MemoryDiagnoser]
public class PngBenchmarks
{
    private byte[][] _pages = [];

    [GlobalSetup]
    public void Setup()
    {
        var art = Path.Combine(StartupBenchmarks.FindAssets(), "Art");
        _pages = [.. Directory.GetFiles(art, "*.png").Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
        foreach (var page in _pages)
        {
            var library = PngCodec.Decode(page);
            var baseline = HandWrittenPngCodec.Decode(page);
            if (!library.Success || !baseline.Success || !library.Rgba.AsSpan().SequenceEqual(baseline.Rgba))
            {
                throw new InvalidOperationException("the two codecs disagree on a shipped atlas: " + library.Error + baseline.Error);
            }
        }
    }

    /// <summary>The hand-written decoder the engine used before.</summary>
    [Benchmark(Baseline = true)]
    public long DecodeAtlasesHandWritten()
    {
        long pixels = 0;
        foreach (var page in _pages)
        {
            pixels += HandWrittenPngCodec.Decode(page).Rgba.Length;
        }

        return pixels;
    }

    /// <summary>The library decoder behind the engine's checks.</summary>
    [Benchmark]
    public long DecodeAtlasesLibrary()
    {
        long pixels = 0;
        foreach (var page in _pages)
        {
            pixels += PngCodec.Decode(page).Rgba.Length;
        }

        return pixels;
    }
}
