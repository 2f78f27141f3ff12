/*
 * Builds a directory tree under the temp folder and redirects the engine's static state into it
 * until Dispose. Because that state belongs to the whole process, two environments must not
 * overlap, and the assembly therefore turns test parallelization off. Only the wall clock is saved
 * and put back; the other settings are reset or cleared.
 */
using Corvanta.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Corvanta.Game.Tests;

/// <summary>
/// Points the process-wide engine state the core reads (folders, key-value store, content root,
/// wall clock, log) at a private temporary world, and puts it all back afterwards.
/// </summary>
internal sealed class TestEnvironment : IDisposable
{
    /// <summary>
    /// Read before the manual clock is installed; read later, it would hold the manual clock itself
    /// and Dispose would restore nothing.
    /// </summary>
    private readonly IWallClock _previousClock;

    public TestEnvironment(DateTime? utcNow = null, TimeZoneInfo? zone = null)
    {
        // A new GUID for each environment keeps files left by an earlier run out of this one.
        Root = Path.Combine(Path.GetTempPath(), "ombrel-core-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Streaming = Path.Combine(Root, "streaming");
        Content = Path.Combine(Root, "content");
        Outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Outside);
        Folders.Configure(new FolderOverrides
        {
            PersistentDataFolder = Persistent,
            StreamingAssetsFolder = Streaming,
            ConfigFolder = Path.Combine(Root, "config"),
            DataFolder = Root,
        });
        _ = Folders.persistentDataPath;
        KeyValueStore.UseFile(Path.Combine(Root, "config", KeyValueStore.FileName));
        BuiltinResources.contentRoot = Content;
        _previousClock = Time.wallClock;
        // A fixed default moment keeps results independent of the day the tests run.
        Clock = new ManualWallClock(utcNow ?? new DateTime(2024, 3, 7, 12, 0, 0, DateTimeKind.Utc), zone);
        Time.wallClock = Clock;
        Log.AddSink(Lines);
    }

    public string Root { get; }

    public string Persistent { get; }

    public string Streaming { get; }

    public string Content { get; }

    public string Outside { get; }

    public ManualWallClock Clock { get; }

    public MemoryLogSink Lines { get; } = new();

    /// <summary>
    /// Creates missing parent folders and returns the path, so a call can be used inline as an
    /// argument.
    /// </summary>
    public static string Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // Undone while the folders still exist, so nothing is left pointing at the tree when it is
        // deleted.
        Log.RemoveSink(Lines);
        Time.wallClock = _previousClock;
        BuiltinResources.contentRoot = null!;
        KeyValueStore.Reset();
        Folders.ResetToDefaults();
        try
        {
            // An IOException, such as for a file still in use, is ignored: the tree then stays in
            // the temp folder and the test's own result stands.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
