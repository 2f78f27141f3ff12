/*
 * Covers how Util finds, reads, writes, copies and deletes local files, and how it turns image
 * bytes into sprites. Each test makes its own TestEnvironment with separate persistent, streaming
 * and outside folders, calls Util, then looks at the disk and at the captured log. Lookups prefer
 * the persistent folder and fall back to the streaming one. Paths that would leave these folders,
 * by name or through a link, are refused with false, null, an empty text or no action plus a
 * logged error, so callers get no exception to catch.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Core;

public class LocalFilesTests
{
    [Fact]
    public void Roots_and_their_addresses()
    {
        using var env = new TestEnvironment();
        Assert.Equal(env.Persistent + "/", Util.GetPersistentAssetsPath(false));
        Assert.Equal("file://" + env.Persistent + "/", Util.GetPersistentAssetsPath(true));
        Assert.Equal("file://" + env.Streaming + "/", Util.GetStreamingAssetsPath());
        Assert.Equal(env.Persistent + "/Voice/", Util.GetVoiceAssetsPath());
        // Asking for the voice path must also leave the folder in place, so that a caller can
        // write into it straight away.
        Assert.True(Directory.Exists(Path.Combine(env.Persistent, "Voice")));
    }

    [Fact]
    public void Persistent_copy_overrides_the_shipped_one_while_it_exists()
    {
        using var env = new TestEnvironment();
        var persistentUrl = "file://" + env.Persistent + "/Lua_1/Lobby/MainPanel.luac";
        var streamingUrl = "file://" + env.Streaming + "/Lua_1/Lobby/MainPanel.luac";

        // Neither copy exists yet, and the streaming address is still returned. The address alone
        // therefore does not prove that there is a file behind it.
        Assert.Equal(streamingUrl, Util.GetLuaFilePath("Lobby/MainPanel"));
        Assert.False(Util.isLuaFileExists("Lobby/MainPanel"));

        var file = TestEnvironment.Write(Path.Combine(env.Persistent, "Lua_1", "Lobby", "MainPanel.luac"), "chunk");
        Assert.Equal(persistentUrl, Util.GetLuaFilePath("Lobby/MainPanel"));
        Assert.Equal(persistentUrl, Util.GetLuaLocalPath("Lobby/MainPanel"));
        Assert.True(Util.isLuaFileExists("Lobby/MainPanel"));
        Assert.Equal("chunk"u8.ToArray(), Util.ReadAllBytes(Util.GetLuaFilePath("Lobby/MainPanel")));

        File.Delete(file);
        // The answer follows the disk at the time of the call. A remembered result would still
        // point at the deleted persistent copy.
        Assert.Equal(streamingUrl, Util.GetLuaFilePath("Lobby/MainPanel"));
    }

    [Fact]
    public void Configuration_and_dictionary_files_read_through_the_override()
    {
        using var env = new TestEnvironment();
        File.WriteAllBytes(Path.Combine(env.Streaming, "cfg.json"), []);
        // The file begins with a byte order mark, which must be gone from the returned text
        // because JSON parsers reject it in a string.
        TestEnvironment.Write(Path.Combine(env.Streaming, "config", "speak.json"), "\uFEFF{\"say\":\"你好\"}");
        Assert.Equal("{\"say\":\"你好\"}", Util.GetConfigText("speak"));
        TestEnvironment.Write(Path.Combine(env.Persistent, "config", "speak.json"), "{\"say\":\"新\"}");
        // The same name was read a moment ago from the streaming folder, so a cached text would
        // fail here.
        Assert.Equal("{\"say\":\"新\"}", Util.GetConfigText("speak"));
        Assert.Equal("{\"say\":\"新\"}", Util.GetTextFromFile("speak"));
        Assert.Equal("", Util.GetConfigText("missing"));

        // No such dictionary was written; as with the Lua lookup, the streaming address is the
        // fallback.
        Assert.Equal("file://" + env.Streaming + "/Localization/English/Dictionaries/Default.xml", Util.GetLanguageFilePath("English", "Default"));
    }

    [Fact]
    public void Save_and_read_files_in_the_persistent_folder()
    {
        using var env = new TestEnvironment();
        // Null data is refused before anything is created, so no empty file is left behind.
        Assert.False(Util.SaveFile("a.bin", null));
        Assert.False(File.Exists(Path.Combine(env.Persistent, "a.bin")));
        Assert.Null(Util.ReadFile("a.bin"));

        Assert.True(Util.SaveFile("a.bin", [1, 2, 3]));
        Assert.True(Util.SaveFile("a.bin", [4]));
        // A second save replaces the whole content. Writing over the old bytes without truncating
        // would leave 4, 2, 3.
        Assert.Equal([4], Util.ReadFile("a.bin"));
        // SaveFile does not create missing parent folders; it answers false.
        Assert.False(Util.SaveFile("no/such/folder/a.bin", [1]));
    }

    /// <summary>
    /// Four ways out of the folder: climbing directly, going down one level and up two, an absolute
    /// path, and a backslash. The backslash needs its own row because on Unix it is an ordinary
    /// character in a file name, so path normalising alone would not treat it as a climb.
    /// </summary>
    public static TheoryData<string> EscapingNames => new()
    {
        "../escaped.bin",
        "sub/../../escaped.bin",
        "/tmp/escaped.bin",
        "..\\escaped.bin",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void Names_that_leave_the_folder_are_refused_and_logged(string name)
    {
        using var env = new TestEnvironment();
        // This file lies where a climbing name would land. Its text is compared at the end, so a
        // write that got out would show.
        File.WriteAllText(Path.Combine(env.Root, "escaped.bin"), "outside");

        Assert.False(Util.SaveFile(name, [1]));
        Assert.Null(Util.ReadFile(name));
        if (name.Contains("..", StringComparison.Ordinal))
        {
            Assert.Equal("", Util.GetLuaFilePath(name));
            Assert.Equal("", Util.GetConfigText(name));
        }

        Assert.Equal("outside", File.ReadAllText(Path.Combine(env.Root, "escaped.bin")));
        // Something else on the machine may own a file of this name, so only the single byte 1,
        // which this test tried to save, counts as a failure.
        Assert.False(File.Exists("/tmp/escaped.bin") && File.ReadAllBytes("/tmp/escaped.bin") is [1]);
        Assert.True(env.Lines.Contains(LogLevel.Error, "refused"));
    }

    [Fact]
    public void Paths_outside_the_program_folders_are_refused_and_logged()
    {
        using var env = new TestEnvironment();
        var victim = Path.Combine(env.Outside, "keep");
        TestEnvironment.Write(Path.Combine(victim, "file.txt"), "line1\nline2");

        Util.deleteDirs(victim);
        // The path starts with the persistent root but resolves to the outside folder, so
        // comparing prefixes without resolving ".." would let it through.
        Util.deleteDirs(Path.Combine(env.Persistent, "..", "outside", "keep"));
        Assert.True(File.Exists(Path.Combine(victim, "file.txt")));
        Assert.Null(Util.ReadFileList(Path.Combine(victim, "file.txt")));
        Assert.Null(Util.ReadAllBytes("file://" + Path.Combine(victim, "file.txt")));
        Assert.False(Util.isFileExists("file://" + Path.Combine(victim, "file.txt")));
        // Neither of these two calls returns a result, so the missing file below and the log are
        // the evidence.
        Util.copyDirectory(env.Streaming, victim);
        Util.copyFileToAndroid([1], env.Outside + "/", "x.bin", "d");
        Assert.False(File.Exists(Path.Combine(env.Outside, "d", "x.bin")));
        // ReadAllBytes answers null for a web address instead of throwing.
        Assert.Null(Util.ReadAllBytes("http://127.0.0.1:1/x"));
        Assert.True(env.Lines.Contains(LogLevel.Error, "refused"));
    }

    [Fact]
    public void A_link_inside_the_folder_does_not_lead_out()
    {
        using var env = new TestEnvironment();
        var victim = Path.Combine(env.Outside, "keep");
        TestEnvironment.Write(Path.Combine(victim, "file.txt"), "x");
        // The link's own path lies inside the persistent folder while its target is outside.
        // Checking the text of the path is not enough here; each step on the way has to be looked
        // at on disk.
        Directory.CreateSymbolicLink(Path.Combine(env.Persistent, "link"), victim);

        Assert.False(Util.SaveFile("link/new.bin", [1]));
        Assert.Null(Util.ReadFile("link/file.txt"));
        Util.deleteDirs(Path.Combine(env.Persistent, "link", "sub"));
        Assert.True(File.Exists(Path.Combine(victim, "file.txt")));
        Assert.False(File.Exists(Path.Combine(victim, "new.bin")));

        // Deleting the link itself removes the link, never what it points at.
        Util.deleteDirs(Path.Combine(env.Persistent, "link"));
        Assert.True(File.Exists(Path.Combine(victim, "file.txt")));
    }

    [Fact]
    public void A_file_that_is_itself_a_link_is_neither_read_nor_written_through()
    {
        using var env = new TestEnvironment();
        var secret = TestEnvironment.Write(Path.Combine(env.Outside, "secret.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(env.Persistent, "Lua_1"));
        // Here the last part of the path is the link, not a folder on the way, and the streaming
        // folder is tested as well as the persistent one.
        File.CreateSymbolicLink(Path.Combine(env.Persistent, "save.bin"), secret);
        File.CreateSymbolicLink(Path.Combine(env.Persistent, "Lua_1", "Evil.luac"), secret);
        File.CreateSymbolicLink(Path.Combine(env.Streaming, "shipped.txt"), secret);

        Assert.False(Util.SaveFile("save.bin", [1, 2, 3]));
        Assert.Null(Util.ReadFile("save.bin"));
        Assert.Null(Util.ReadAllBytes("file://" + env.Persistent + "/save.bin"));
        Assert.Null(Util.ReadAllBytes("file://" + env.Streaming + "/shipped.txt"));
        Assert.False(Util.isLuaFileExists("Evil"));
        // Had SaveFile followed the link, this text would now be three bytes.
        Assert.Equal("outside", File.ReadAllText(secret));
        Assert.True(env.Lines.Contains(LogLevel.Error, "a link lies on its way"));

        // A folder holding a file link copies without it.
        Util.copyDirectory(env.Persistent + "/Lua_1", env.Persistent + "/copy");
        Assert.False(File.Exists(Path.Combine(env.Persistent, "copy", "Evil.luac")));
    }

    [Fact]
    public void Reading_lines_of_a_file()
    {
        using var env = new TestEnvironment();
        var list = TestEnvironment.Write(Path.Combine(env.Streaming, "list.txt"), "a\nb\n\nc");
        // The empty third line is kept, so line positions stay as they are in the file.
        Assert.Equal(["a", "b", "", "c"], Util.ReadFileList(list)!);
        Assert.Null(Util.ReadFileList(Path.Combine(env.Streaming, "none.txt")));
        // A missing file inside the folders is logged as a warning, whereas a refused path is
        // logged as an error.
        Assert.True(env.Lines.Contains(LogLevel.Warning, "Not find files!"));
    }

    [Fact]
    public void Deleting_folders_depth_first()
    {
        using var env = new TestEnvironment();
        var voice = Path.Combine(env.Persistent, "Voice");
        // Files at two depths make sure that folders are emptied before they are removed.
        TestEnvironment.Write(Path.Combine(voice, "a", "b", "c.amr"), "v");
        TestEnvironment.Write(Path.Combine(voice, "d.amr"), "v");
        Util.ClearVoiceAssets();
        Assert.False(Directory.Exists(voice));
        // A folder that does not exist and a null path are both accepted without an exception.
        Util.deleteDirs(Path.Combine(env.Persistent, "never-made"));
        Util.deleteDirs(null);
    }

    [Fact]
    public void Clearing_the_persistent_folder_keeps_only_the_engines_marker()
    {
        using var env = new TestEnvironment();
        TestEnvironment.Write(Path.Combine(env.Persistent, "Lua_1", "x.luac"), "x");
        TestEnvironment.Write(Path.Combine(env.Persistent, "top.bin"), "x");

        Util.ClearPersistentAssets();
        // The comparison covers the full listing, so it fails both when something is left over and
        // when the marker is lost.
        Assert.Equal([Folders.MarkerFileName], Directory.GetFileSystemEntries(env.Persistent).Select(Path.GetFileName));

        // The same through deleteDirs of the root: the guarded wipe, not a raw delete.
        TestEnvironment.Write(Path.Combine(env.Persistent, "again.bin"), "x");
        // This path carries a trailing slash, so the root has to be recognised with it.
        Util.deleteDirs(Util.GetPersistentAssetsPath(false));
        Assert.Equal([Folders.MarkerFileName], Directory.GetFileSystemEntries(env.Persistent).Select(Path.GetFileName));
    }

    [Fact]
    public void Copying_trees_skips_dot_folders_and_meta_paths()
    {
        using var env = new TestEnvironment();
        var source = Path.Combine(env.Streaming, "pack");
        TestEnvironment.Write(Path.Combine(source, "a.txt"), "a");
        TestEnvironment.Write(Path.Combine(source, "a.txt.meta"), "m");
        TestEnvironment.Write(Path.Combine(source, "sub", "b.txt"), "b");
        TestEnvironment.Write(Path.Combine(source, ".git", "c.txt"), "c");
        var target = Path.Combine(env.Persistent, "copy");

        Util.copyDirectory(source, target);
        Assert.Equal("a", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(target, "sub", "b.txt")));
        Assert.False(File.Exists(Path.Combine(target, "a.txt.meta")));
        Assert.False(Directory.Exists(Path.Combine(target, ".git")));

        // The name x.txt holds no "meta"; only its folder does. The filter therefore looks at the
        // whole path, and nothing below a folder named like this is copied.
        var metaFolder = Path.Combine(env.Streaming, "metadata");
        TestEnvironment.Write(Path.Combine(metaFolder, "x.txt"), "x");
        var flat = Path.Combine(env.Persistent, "flat");
        Directory.CreateDirectory(flat);
        Util.CopyFile(metaFolder, flat);
        Assert.Empty(Directory.GetFiles(flat));
    }

    [Fact]
    public void Writing_a_file_into_new_folders_logs_each_step()
    {
        using var env = new TestEnvironment();
        var basePath = env.Persistent + "/Share";
        // The folder argument brings its own leading slash, and the logged paths show it joined to
        // the base as basePath/img.
        Util.copyFileToAndroid([1, 2, 3], basePath, "pic.png", "/img");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(env.Persistent, "Share", "img", "pic.png")));
        // These progress lines, the success line included, are written at error level. The
        // assertions depend on both the level and the exact wording, and the last one ends in the
        // byte count, 3.
        Assert.True(env.Lines.Contains(LogLevel.Error, basePath + ":is not exit"));
        Assert.True(env.Lines.Contains(LogLevel.Error, basePath + "/img:is not exit"));
        Assert.True(env.Lines.Contains(LogLevel.Error, basePath + "/img/pic.png====success:3"));
    }

    [Fact]
    public void Image_bytes_become_bottom_left_sprites()
    {
        using var env = new TestEnvironment();
        // Two by three pixels at four bytes each make 24 bytes, all zero.
        var png = PngCodec.Encode(2, 3, new byte[2 * 3 * 4]);
        var sprite = Util.BytesToSprite(png);
        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 2, 3), sprite.rect);
        // A pivot of (0, 0) is the bottom left corner; a centred pivot would shift every sprite
        // made this way.
        Assert.Equal(new Vector2(0, 0), sprite.pivot);
        Assert.True(env.Lines.Contains(LogLevel.Info, "Texture2D Created, width:2 height:3"));

        // Clearing the log ensures that the timing line found below comes from the call with empty
        // input.
        env.Lines.Clear();
        Assert.Null(Util.BytesToSprite([]));
        Assert.True(env.Lines.Contains(LogLevel.Info, "to Texture2D time:"));
        Assert.Null(Util.BytesToTexture(null));
        // Bytes that are no image give null, just as null and empty input do.
        Assert.Null(Util.BytesToTexture([1, 2, 3, 4]));
    }

    [Fact]
    public void Missing_material_is_logged()
    {
        using var env = new TestEnvironment();
        Assert.Null(Util.LoadMaterial("Materials/none"));
        Assert.True(env.Lines.Contains(LogLevel.Error, "LoadMaterial = Materials/none"));
    }
}
