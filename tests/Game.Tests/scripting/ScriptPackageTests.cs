/*
 * Covers how LuaLoader turns a ZIP package into scripts: signature checks, fallback to the shipped
 * package, size limits, entry names and failure reports. Most tests build an archive with
 * Packages.Zip, sign its entries with the test key and pass it to LoadPackage, which calls Init
 * and runs frames until the loader is ready or failed. Tests about timing or failures set up the
 * loader by hand, since they need to look between those steps or replace the request callbacks.
 * Refusals are read from the captured log, accepted scripts from GetScriptContent.
 */
using System.IO.Compression;
using System.Text;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Scripting;

[Collection(ScriptingCollection.Name)]
public sealed class ScriptPackageTests : ScriptingTestBase
{
    [Fact]
    public void Only_entries_whose_signature_verifies_are_kept_and_each_refused_entry_is_named_once()
    {
        byte[] tampered = Key.Signed("return 'broken'");
        // Signed puts the signature in front of the content, so the last byte belongs to the
        // script: the signature stays intact but no longer matches the hash. Short.lua fails
        // differently, as its 100 bytes are fewer than the 128 of a 1024-bit RSA signature.
        tampered[^1] ^= 1;
        var loader = LoadPackage(Packages.Zip(
            ("Public/AlertView.lua", Key.Signed("return 'alert'")),
            ("Public/Broken.lua", tampered),
            ("Public/Short.lua", new byte[100])));

        Assert.True(loader.ready);
        Assert.False(loader.failed);
        Assert.Equal("return 'alert'", Encoding.UTF8.GetString(loader.GetScriptContent("Public/AlertView")!));
        Assert.Null(loader.GetScriptContent("Public/Broken"));
        Assert.Null(loader.GetScriptContent("Public/Short"));
        // Warnings carry the full entry name with its extension, while lookups use the key without
        // it. The list also fixes the order, which is that of the archive.
        Assert.Equal(["[LuaLoader]wrong signature.Public/Broken.lua", "[LuaLoader]wrong signature.Public/Short.lua"], Warnings);
    }

    [Fact]
    public void A_package_signed_with_a_key_the_client_does_not_hold_yields_no_script()
    {
        // This key only signs; Defines.PUBLIC_KEY still holds the one from the base class, so both
        // entries are well formed and fail on verification alone.
        using var stranger = new TestKey();
        var loader = LoadPackage(Packages.Zip(("Public/AlertView.lua", stranger.Signed("return 1")), ("Lobby/MainPanel.lua", stranger.Signed("return 2"))));

        Assert.Equal(0, loader.ScriptCount);
        Assert.Null(loader.RequireScript("Public/AlertView"));
        Assert.Equal(2, Warnings.Count(w => w.StartsWith("[LuaLoader]wrong signature.", StringComparison.Ordinal)));

        // Nothing verifies: a start-up failure, not a welcome view without its script.
        Assert.False(loader.ready);
        Assert.True(loader.failed);
        Assert.Contains("no script of the package Assets/Corvanta/Lua.bytes verifies (2 of 2 entries refused)", loader.failureMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_delivered_package_where_nothing_verifies_gives_way_to_the_shipped_one()
    {
        using var stranger = new TestKey();
        byte[] shipped = Packages.Zip(("Public/LoginView.lua", Key.Signed("return 'v1'")));
        var loader = LoadPackage(Packages.Zip(("Public/LoginView.lua", stranger.Signed("return 'v2'"))), shipped);

        Assert.True(loader.ready);
        // The two packages differ in their text, so v1 proves that the content came from the
        // shipped one.
        Assert.Equal("return 'v1'", Encoding.UTF8.GetString(loader.GetScriptContent("Public/LoginView")!));
        Assert.Contains("[LuaLoader]wrong signature.Public/LoginView.lua", Warnings);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("the delivered package is refused and the shipped one is read instead", StringComparison.Ordinal));

        // When the shipped package is the same bytes, or gives nothing either, start-up fails with the reason.
        var same = Packages.Zip(("Public/LoginView.lua", stranger.Signed("return 'v2'")));
        var both = LoadPackage(same, same);
        Assert.True(both.failed);
        var neither = LoadPackage(same, Packages.Zip(("A.lua", stranger.Signed("x"))));
        Assert.True(neither.failed);
        // The message ends with the package that was read last, which shows that the fallback was
        // tried before the loader gave up.
        Assert.EndsWith("(the shipped package)", neither.failureMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void The_package_is_verified_off_the_main_thread_and_handed_back_on_it()
    {
        // LoadPackage would run frames until the loader settles and hide the states checked here,
        // so the loader is wired by hand.
        var loader = new GameObject("framework").AddComponent<LuaLoader>();
        loader.PackageRequest = (_, loaded, _) => loaded(Packages.Zip(("Public/AlertView.lua", Key.Signed("return 1"))), 0f);
        loader.ShippedPackageRequest = null;
        loader.Init();

        // The asset callback returned without reading: the result waits for the frame's hand-off.
        Assert.NotNull(loader.pendingRead);
        // Waiting lets the worker finish without running a frame. The loader is still not ready
        // and counts no scripts, because only the frame that follows publishes the result.
        WaitForWorker(loader);
        Assert.False(loader.ready);
        Assert.Equal(0, loader.ScriptCount);
        Host.RunFrame(Dt);
        Assert.True(loader.ready);
        Assert.Equal(1, loader.ScriptCount);
        Assert.Null(loader.pendingRead);
    }

    [Fact]
    public void The_inflation_budget_counts_refused_entries_and_stops_the_walk()
    {
        // 12 unsigned 8 MiB entries compress to almost nothing; the budget of 64 MiB ends the walk after 8 of them.
        var entries = Enumerable.Range(0, 12).Select(i => ("Big" + i + ".lua", new byte[ZipStreamReader.MaxEntrySize])).ToList();
        // Properly signed but last in the archive, so its absence shows that the walk stopped and
        // did not just filter out bad entries.
        entries.Add(("Good.lua", Key.Signed("return 'good'")));
        // Calls the reader directly, so its counters can be checked without a loader, a worker or
        // frames.
        var content = ScriptPackageReader.Read(Packages.Zip([.. entries]), Key.PublicKeyText);

        Assert.Equal(8, content.Refused);
        // 8 entries of 8 MiB use up exactly 67108864 bytes. Big8 is the ninth entry and the first
        // that no longer fits, which is why the log names it.
        Assert.Equal(LuaLoader.MaxPackageContent, content.Inflated);
        Assert.Empty(content.Scripts);
        Assert.Contains(content.Lines, l => l.Message.Contains("inflates to more than 67108864 bytes at Big8.lua; the rest is skipped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each name is refused for its form, since the content is correctly signed. In
    /// Public/../../x.lua the first pair of dots returns to the package root and the second leaves
    /// it, so a harmless first folder does not help.
    /// </summary>
    [Theory]
    [InlineData("../Public/AlertView.lua", "climbs out")]
    [InlineData("Public/../../x.lua", "climbs out")]
    [InlineData("/etc/AlertView.lua", "absolute path")]
    [InlineData("C:/AlertView.lua", "absolute path")]
    [InlineData("Public\\AlertView.lua", "backslash")]
    public void Entry_names_that_could_pass_for_paths_are_refused_with_a_log_line(string name, string why)
    {
        // Good.lua keeps the package usable; without one accepted script the loader would report a
        // start-up failure instead of being ready.
        var loader = LoadPackage(Packages.Zip((name, Key.Signed("return 1")), ("Good.lua", Key.Signed("return 2"))));

        Assert.True(loader.ready);
        Assert.Equal(1, loader.ScriptCount);
        Assert.Null(loader.GetScriptContent(LuaLoader.KeyOf(name)));
        Assert.Contains(Warnings, w => w.StartsWith("[LuaLoader]refused the entry name", StringComparison.Ordinal) && w.Contains(why, StringComparison.Ordinal));
    }

    [Fact]
    public void Keys_keep_folders_and_drop_only_the_last_extension_directories_are_skipped_and_the_first_duplicate_wins()
    {
        var loader = LoadPackage(Packages.Zip(
            ("Lobby/", []),
            ("Lobby/View/ShopPanel.lua", Key.Signed("shop")),
            ("Config/Table.data.lua", Key.Signed("table")),
            ("README", Key.Signed("plain")),
            ("Dup/A.lua", Key.Signed("first")),
            ("Dup/A.luac", Key.Signed("second"))));

        Assert.Equal("shop", Encoding.UTF8.GetString(loader.GetScriptContent("Lobby/View/ShopPanel")!));
        // The folder is part of the key, so the bare file name finds nothing.
        Assert.Null(loader.GetScriptContent("ShopPanel"));
        Assert.NotNull(loader.GetScriptContent("Config/Table.data"));
        Assert.NotNull(loader.GetScriptContent("README"));
        // Dup/A.lua and Dup/A.luac both shorten to the key Dup/A; the later one is dropped with a
        // warning and does not overwrite the first.
        Assert.Equal("first", Encoding.UTF8.GetString(loader.GetScriptContent("Dup/A")!));
        Assert.Single(Warnings, w => w.Contains("duplicate script key Dup/A", StringComparison.Ordinal));
        // Six entries minus the directory and the duplicate leave 4.
        Assert.Equal(4, loader.ScriptCount);
    }

    [Fact]
    public void An_empty_archive_is_ready_with_no_scripts_and_a_missing_module_is_simply_absent()
    {
        // No entries at all is a valid package, unlike one whose entries were all refused, which
        // fails.
        var loader = LoadPackage(Packages.Zip());
        Assert.True(loader.ready);
        Assert.Equal(0, loader.ScriptCount);
        Assert.Null(loader.RequireScript("Public/Nothing"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Each case is a function because the data is static while the key belongs to the running
    /// test. The truncated case keeps 40 bytes, which ends inside the first entry's name: the local
    /// header takes 30 bytes and the name 20 more. The last case overwrites the compressed size, at
    /// offset 18 of the local header, with 0x7FFFFFFF, so the entry claims far more data than the
    /// array holds.
    /// </summary>
    public static TheoryData<string, Func<TestKey, byte[]>> Unreadable => new()
    {
        { "empty file", _ => [] },
        { "not an archive", _ => Encoding.UTF8.GetBytes("this is not a zip archive at all") },
        { "truncated", k => Packages.Zip(("Public/AlertView.lua", k.Signed("return 1")))[..40] },
        { "entry beyond the end", k => { var z = Packages.Zip(CompressionLevel.NoCompression, ("A.lua", k.Signed("x"))); System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(18), 0x7FFFFFFF); return z; } },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_package_is_reported_as_a_failure_not_left_waiting(string what, Func<TestKey, byte[]> make)
    {
        string? reported = null;
        var loader = new GameObject("framework").AddComponent<LuaLoader>();
        // Subscribed before Init, so that no failure raised during loading can be missed.
        loader.loadFailed += r => reported = r;
        loader.PackageRequest = (_, loaded, _) => loaded(make(Key), 0f);
        loader.ShippedPackageRequest = null;
        loader.Init();
        Settle(loader);

        Assert.False(loader.ready, what);
        Assert.True(loader.failed, what);
        Assert.Equal(loader.failureMessage, reported);
        Assert.Contains("not a readable archive", reported, StringComparison.Ordinal);
        Assert.Equal(0, loader.ScriptCount);
    }

    [Fact]
    public void A_missing_package_asset_or_key_fails_with_a_reason()
    {
        var missing = new GameObject("a").AddComponent<LuaLoader>();
        missing.PackageRequest = (_, _, failed) => failed("the asset is missing");
        missing.Init();
        // No frame has run yet: a failed request is reported during Init itself.
        Assert.True(missing.failed);
        Assert.Contains(LuaLoader.PackageAssetName, missing.failureMessage, StringComparison.Ordinal);

        Defines.PUBLIC_KEY = "AAAA";
        var badKey = new GameObject("b").AddComponent<LuaLoader>();
        bool asked = false;
        badKey.PackageRequest = (_, _, _) => asked = true;
        badKey.Init();
        Assert.True(badKey.failed);
        // The key is checked before the package is requested, so the request callback was not
        // reached.
        Assert.False(asked);
        Assert.Contains("key is invalid", badKey.failureMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void Forged_sizes_are_checked_and_only_the_lying_entry_is_dropped()
    {
        // The content alone is one byte over the limit, and the signature adds 128 more, so the
        // entry is refused for its honestly declared size.
        byte[] big = Key.Signed(new byte[ZipStreamReader.MaxEntrySize + 1]);
        byte[] package = Packages.Zip(
            ("Big.lua", big),
            ("Lying.lua", Key.Signed(new string('a', 4000))),
            ("Good.lua", Key.Signed("return 'good'")));
        int lying = IndexOfHeader(package, "Lying.lua");
        // The entry really inflates to 4128 bytes, 128 of signature and 4000 of text, but now
        // records 300. Good.lua comes after it, so finding that script shows the reader still
        // locates the next entry.
        Packages.ForgeSize(package, lying, 300);

        var loader = LoadPackage(package);

        Assert.True(loader.ready);
        Assert.Null(loader.GetScriptContent("Big"));
        Assert.Null(loader.GetScriptContent("Lying"));
        Assert.NotNull(loader.GetScriptContent("Good"));
        Assert.Contains(Warnings, w => w.Contains("Big.lua declares", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("Lying.lua does not inflate to its recorded size", StringComparison.Ordinal));
    }

    [Fact]
    public void Plain_mode_reads_only_inside_its_script_folder_and_refuses_precompiled_files()
    {
        string data = Directory.CreateTempSubdirectory("ombrel-plain").FullName;
        try
        {
            Folders.Configure(new FolderOverrides { DataFolder = data });
            Directory.CreateDirectory(Path.Combine(data, "Corvanta", "Lua", "Public"));
            File.WriteAllText(Path.Combine(data, "Corvanta", "Lua", "Public", "AlertView.lua"), "return 1");
            // These four bytes open a precompiled Lua chunk; the file exists inside the script
            // folder, so a null result comes from its content and not its place.
            File.WriteAllBytes(Path.Combine(data, "Corvanta", "Lua", "Public", "Compiled.lua"), [0x1B, (byte)'L', (byte)'u', (byte)'a']);
            // Lies one folder above Lua, exactly where ../Secret would lead, so the null result
            // below is a refusal and not a missing file.
            File.WriteAllText(Path.Combine(data, "Corvanta", "Secret.lua"), "outside");
            // The flag is static and taken over when the component is added: Init still runs in
            // plain mode after the flag is cleared. Clearing it at once keeps later loaders in
            // package mode.
            LuaLoader.plainModeForDevelopment = true;
            var loader = new GameObject("framework").AddComponent<LuaLoader>();
            LuaLoader.plainModeForDevelopment = false;
            loader.Init();

            Assert.True(loader.ready);
            Assert.Equal("return 1", Encoding.UTF8.GetString(loader.GetScriptContent("Public/AlertView")!));
            Assert.Null(loader.GetScriptContent("../Secret"));
            Assert.Null(loader.GetScriptContent("/etc/passwd"));
            Assert.Null(loader.GetScriptContent("Public/Compiled"));
            Assert.Null(loader.GetScriptContent("Public/Missing"));
        }
        finally
        {
            Folders.ResetToDefaults();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_package_mode_is_the_default()
    {
        var loader = new GameObject("framework").AddComponent<LuaLoader>();
        Assert.True(loader.useEncrypted);
    }

    /// <summary>
    /// Returns the offset of the local file header, the base ForgeSize adds its field offset to.
    /// The name starts 30 bytes after the PK 3 4 mark, and checking that mark skips the copy of the
    /// name in the central directory, whose records begin with a different one. A missing name
    /// throws, so no caller patches a wrong position.
    /// </summary>
    private static int IndexOfHeader(byte[] zip, string name)
    {
        byte[] needle = Encoding.UTF8.GetBytes(name);
        for (int i = 0; i + 30 + needle.Length <= zip.Length; i++)
        {
            if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 3 && zip[i + 3] == 4 && zip.AsSpan(i + 30, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }

        throw new InvalidOperationException("no header for " + name);
    }
}
