/*
 * Tests what is kept on disk: typed key-value files and the engine's data folders. KeyValueStore
 * is a static front that UseFile binds to a path, while KeyValueFile can be created directly,
 * which the tests use to read a saved file back without the first store's memory. Changes stay
 * pending until a save succeeds, and unreadable content is set aside before it can be overwritten.
 * Folders takes its paths from Configure and wipes a data folder only if its marker is there. Both
 * statics are reset in Dispose.
 */
namespace Corvanta.Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempWorkspace _ws = new();

    public void Dispose()
    {
        KeyValueStore.Reset();
        _ws.Dispose();
    }

    [Fact]
    public void Values_keep_their_types_and_survive_a_fresh_store()
    {
        var path = _ws.PathOf("config/keyvalues.json");
        KeyValueStore.UseFile(path);
        KeyValueStore.SetInt("Setting.Sound", 1);
        KeyValueStore.SetFloat("volume", 0.75f);
        // JSON has no number for NaN, so this value checks that the file format has its own way to
        // carry it.
        KeyValueStore.SetFloat("weird", float.NaN);
        KeyValueStore.SetString("token", "ab\"c\nd");
        KeyValueStore.SetString("gone", "x");
        KeyValueStore.SetInt("whole", 3);
        KeyValueStore.DeleteKey("gone");
        Assert.True(KeyValueStore.Save());

        // A second instance has to read the file, so the checks below cannot be met from the first
        // store's memory.
        var fresh = new KeyValueFile(path);
        Assert.Equal(1, fresh.GetInt("Setting.Sound"));
        Assert.Equal(0.75f, fresh.GetFloat("volume"));
        Assert.True(float.IsNaN(fresh.GetFloat("weird")));
        Assert.Equal("ab\"c\nd", fresh.GetString("token"));
        Assert.False(fresh.HasKey("gone"));
        Assert.Equal("dflt", fresh.GetString("gone", "dflt"));

        // Reading as another type answers the default: an int 3 is not the float 3.
        Assert.Equal(-1f, fresh.GetFloat("whole", -1f));
        // The other direction: volume is the float 0.75, so asking for an int gives the default 7
        // and no rounded value.
        Assert.Equal(7, fresh.GetInt("volume", 7));
        Assert.True(fresh.HasKey("whole"));

        fresh.DeleteAll();
        Assert.True(fresh.Save());
        // DeleteAll reaches the disk only through the Save above; a third instance confirms it.
        Assert.False(new KeyValueFile(path).HasKey("Setting.Sound"));
        // No temporary file may stay beside the target once the saves are done.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public async Task Background_saves_land_in_order_and_a_failed_one_leaves_the_changes_pending()
    {
        var path = _ws.PathOf("config/keyvalues.json");
        var store = new KeyValueFile(path);
        for (int i = 0; i < 20; i++)
        {
            store.SetInt("n", i);
            // The tasks are dropped on purpose: up to 20 writes, for the values 0 to 19, may still
            // be under way when Save is called.
            _ = store.SaveInBackground();
        }

        // The synchronous save waits for the writes already under way: the newest value is what stays.
        Assert.True(store.Save());
        Assert.Equal(19, new KeyValueFile(path).GetInt("n"));
        Assert.False(store.hasUnsavedChanges);

        // A folder where the file should be makes the write fail: logged, and the change is still pending.
        var blocked = _ws.PathOf("blocked/keyvalues.json");
        Directory.CreateDirectory(blocked);
        var failing = new KeyValueFile(blocked);
        failing.SetString("token", "sealed");
        // This sink sees only the failing save, so the match cannot come from earlier lines; it is
        // removed in the finally block because Log is shared.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The failed write does not surface as an exception here; it shows in the log and in
            // hasUnsavedChanges.
            await failing.SaveInBackground().WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            Log.RemoveSink(log);
        }

        Assert.True(failing.hasUnsavedChanges);
        Assert.True(log.Contains(LogLevel.Error, "cannot write"));
    }

    [Fact]
    public void Corrupt_file_is_set_aside_and_logged_and_the_store_starts_empty()
    {
        // Cut off in the middle of a value, as after an interrupted write, so nothing in it can be
        // parsed.
        var path = _ws.Write("keyvalues.json", "{ \"values\": { \"a\": ");
        var store = new KeyValueFile(path);

        Assert.False(store.HasKey("a"));
        store.SetInt("b", 2);
        Assert.True(store.Save());

        // The copy holds the damaged text unchanged, although a Save has since written a new file
        // at the old path.
        Assert.Equal("{ \"values\": { \"a\": ", File.ReadAllText(path + ".corrupt"));
        Assert.True(_ws.log.Contains(LogLevel.Error, "keyvalues.json"));
        Assert.Equal(2, new KeyValueFile(path).GetInt("b"));

        // A second corrupt file does not overwrite the first copy.
        File.WriteAllText(path, "[]");
        // The answer is dropped; the call is there so that the file has been read. "[]" is valid
        // JSON but not the expected object, so it counts as corrupt as well.
        _ = new KeyValueFile(path).HasKey("b");
        Assert.Equal("[]", File.ReadAllText(path + ".corrupt2"));
    }

    [Fact]
    public void Broken_entries_are_skipped_the_rest_loads_and_the_original_is_kept()
    {
        // Two kinds of broken entry: bad has a string where its int should be, and odd is a bare 7
        // without the object that names its type. Only ok has the right shape.
        const string content = "{\"format\":1,\"values\":{\"ok\":{\"int\":5},\"bad\":{\"int\":\"five\"},\"odd\":7}}";
        var path = _ws.Write("keyvalues.json", content);
        var store = new KeyValueFile(path);

        Assert.Equal(5, store.GetInt("ok"));
        Assert.False(store.HasKey("bad"));
        Assert.False(store.HasKey("odd"));
        // Skipping entries would lose them at the next save, so the whole text is copied aside
        // even though part of it loaded.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.True(_ws.log.Contains(LogLevel.Error, "\"bad\""));
    }
}

[Collection(PlatformCollection.Name)]
public sealed class FoldersTests : IDisposable
{
    private readonly TempWorkspace _ws = new();

    public void Dispose()
    {
        Folders.ResetToDefaults();
        _ws.Dispose();
    }

    [Fact]
    public void A_new_data_folder_is_created_with_the_marker_and_the_wipe_empties_it()
    {
        var data = _ws.PathOf("data");
        var outside = _ws.Write("outside/keep.txt", "not ours");
        Folders.Configure(new FolderOverrides { PersistentDataFolder = data });

        // The path is read before the marker is checked, since using the folder is what gets it
        // created and marked.
        Assert.Equal(data, Folders.persistentDataPath);
        Assert.True(Folders.IsOwnedByEngine(data));

        _ws.Write("data/Lua_1/main.luac", "x");
        _ws.Write("data/pic", "y");
        // Both links lead out of the data folder. The wipe has to remove the links themselves:
        // following this one would delete keep.txt.
        Directory.CreateSymbolicLink(Path.Combine(data, "link"), Path.GetDirectoryName(outside)!);
        var locked = _ws.Write("outside/locked.txt", "read-only, not ours");
        File.SetAttributes(locked, FileAttributes.ReadOnly);
        File.CreateSymbolicLink(Path.Combine(data, "filelink"), locked);

        Assert.True(Folders.WipePersistentData());

        // The marker outlives the wipe, so the folder is still recognised as the engine's and can
        // be wiped again.
        Assert.Equal([Folders.MarkerFileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Equal("not ours", File.ReadAllText(outside));
        Assert.True(File.GetAttributes(locked).HasFlag(FileAttributes.ReadOnly)); // the link went; its target was not touched
        // Takes the read-only flag off again, since Windows will not delete such a file when the
        // workspace is cleaned up.
        File.SetAttributes(locked, FileAttributes.Normal);
    }

    [Fact]
    public void The_wipe_refuses_a_folder_without_the_marker()
    {
        var foreign = _ws.PathOf("home");
        _ws.Write("home/notes.txt", "precious");
        Folders.Configure(new FolderOverrides { PersistentDataFolder = foreign });

        // Gives Folders its chance to prepare the folder. As it already exists with foreign
        // content, no marker is added.
        _ = Folders.persistentDataPath;
        Assert.False(Folders.IsOwnedByEngine(foreign));
        Assert.False(Folders.WipePersistentData());

        Assert.Equal("precious", File.ReadAllText(Path.Combine(foreign, "notes.txt")));
        Assert.True(_ws.log.Contains(LogLevel.Error, "refusing to wipe"));
    }

    [Fact]
    public void Streaming_assets_url_is_a_file_url_of_the_folder()
    {
        var streaming = _ws.PathOf("Assets/StreamingAssets");
        Folders.Configure(new FolderOverrides { DataFolder = _ws.PathOf("Assets") });

        Assert.Equal(streaming, Folders.streamingAssetsPath);
        Assert.Equal(new Uri(streaming).AbsoluteUri, Folders.streamingAssetsUrl);
        // Three slashes mean an empty host, so the URL names a local path and not a network share.
        Assert.StartsWith("file:///", Folders.streamingAssetsUrl, StringComparison.Ordinal);
    }
}
