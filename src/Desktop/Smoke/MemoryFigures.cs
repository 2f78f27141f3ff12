/*
 * Takes one sample of process, garbage collector, renderer, glyph cache and object pool figures
 * and writes it to the console, so samples from successive calls can be compared.
 */
using System.Diagnostics;
using System.Globalization;
using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>The figures `--bench-memory` prints, one `name value unit` line each, prefixed by the time idled.</summary>
internal static class MemoryFigures
{
    public static void Print(TimeSpan idled, RaylibRenderBackend render, GlyphAtlasCache glyphs)
    {
        using var self = Process.GetCurrentProcess();
        // Holds what the latest garbage collection recorded, so the heap figures can lag behind
        // current allocations.
        var gc = GC.GetGCMemoryInfo();
        long pooled = PoolCounters.Snapshot().Sum(p => (long)p.All);
        const double Mb = 1024 * 1024;
        Line("idle", idled.TotalSeconds, "s");
        Line("resident", self.WorkingSet64 / Mb, "MB");
        Line("managed_heap", gc.HeapSizeBytes / Mb, "MB");
        Line("managed_committed", gc.TotalCommittedBytes / Mb, "MB");
        Line("textures", render.TextureCount, "count");
        Line("texture_bytes", render.TextureBytes / Mb, "MB");
        Line("glyph_atlas_bytes", glyphs.PixelBytes / Mb, "MB");
        Line("pooled_objects", pooled, "count");
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on any locale: 12.3456 prints as 12.346, and 3
    /// as 3.
    /// </summary>
    private static void Line(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}"));
}
