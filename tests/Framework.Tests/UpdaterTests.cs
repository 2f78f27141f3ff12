/*
 * Runs the resource update from end to end against a loopback HTTP server. Each test writes
 * shipped files, serves deflated ones and publishes a version list through PublishList. It then
 * calls CheckResources to learn what differs, and most go on to UpdateResources to fetch it.
 * Downloads need both engine frames and real network time, so RunUntil alternates between the two
 * until a callback has set its flag. The outcome is read from callbacks, collected events, the log
 * and the files in the persistent folder.
 */
using System.Text;
using Corvanta.Engine;

namespace Corvanta.Framework.Tests;

public sealed class UpdaterTests : FrameworkTestBase
{
    /// <summary>
    /// The served paths and UpdatePrefixUri are both built from this, so that the addresses the
    /// updater asks for are the ones the server knows.
    /// </summary>
    private const string Prefix = "/update/1_0_0_5/Android";

    /// <summary>
    /// An entry carries length and hash for both the plain and the deflated bytes. It describes
    /// what the client should expect, which a test may deliberately make differ from what the
    /// server sends.
    /// </summary>
    private static VersionListEntry Entry(string name, byte[] plain, byte[] zipped) =>
        new(name, plain.Length, VersionListFile.HashCodeOf(plain), zipped.Length, VersionListFile.HashCodeOf(zipped));

    /// <summary>
    /// Runs a frame, then waits for the transfers under way, for up to 200 rounds. Running out of
    /// rounds returns false, which the caller has to assert, while a transfer that hangs for ten
    /// seconds throws a TimeoutException.
    /// </summary>
    private async Task<bool> RunUntil(Func<bool> done)
    {
        var downloads = (DownloadManager)Get<DownloadComponent>().Manager;
        for (var i = 0; i < 200 && !done(); i++)
        {
            Frames();
            await downloads.WhenTransfersEnd().WaitAsync(TimeSpan.FromSeconds(10));
        }

        return done();
    }

    /// <summary>
    /// Serves the deflated list and has the client download it, checking that the state goes from
    /// NeedUpdate to Updated. Every test here calls this before CheckResources, which compares
    /// files with the stored list.
    /// </summary>
    private async Task PublishList(LoopbackHttpServer server, VersionListFile list)
    {
        var plain = list.ToJsonBytes();
        var zipped = VersionListFile.Deflate(plain);
        server.Serve(Prefix + "/version-list.json", zipped);
        var resources = Get<ResourceComponent>();
        // Set before the update starts, since the list's address is made from it.
        resources.UpdatePrefixUri = server.BaseUrl + Prefix;
        Assert.Equal(CheckVersionListResult.NeedUpdate, resources.CheckVersionList(list.InternalResourceVersion));
        var stored = false;
        // The client is told the size and hash of both forms of the list in advance. A failure
        // callback fails the test at once with its message.
        resources.UpdateVersionList(plain.Length, VersionListFile.HashCodeOf(plain), zipped.Length, VersionListFile.HashCodeOf(zipped), new UpdateVersionListCallbacks((_, _) => stored = true, (_, e) => Assert.Fail(e)));
        Assert.True(await RunUntil(() => stored));
        Assert.Equal(CheckVersionListResult.Updated, resources.CheckVersionList(list.InternalResourceVersion));
    }

    /// <summary>
    /// Of two listed files only one differs from its shipped copy: "old text" has 8 bytes and the
    /// listed text 16. So one file is to be fetched, and its deflated length is the whole download
    /// size.
    /// </summary>
    [Fact]
    public async Task ChangedFileIsDownloadedIntoThePersistentFolderAndThenShadowsTheShippedOne()
    {
        using var server = new LoopbackHttpServer();
        Frames();
        WriteContent("Configs/Same.txt", "same");
        WriteContent("Configs/Changed.txt", "old text");
        var same = Encoding.UTF8.GetBytes("same");
        var changed = Encoding.UTF8.GetBytes("new text, longer");
        var changedZip = VersionListFile.Deflate(changed);
        server.Serve(Prefix + "/Configs/Changed.txt", changedZip);
        await PublishList(server, new VersionListFile(5, [Entry("Configs/Changed.txt", changed, changedZip), Entry("Configs/Same.txt", same, VersionListFile.Deflate(same))]));

        var resources = Get<ResourceComponent>();
        // The -1 values cannot come from a real check, so a callback that never ran would show.
        // The assertion follows with no frame between, so the callback must run inside
        // CheckResources.
        var check = (Removed: -1, Count: -1, Zip: -1L);
        resources.CheckResources((removed, count, _, zip) => check = (removed, count, zip));
        Assert.Equal((0, 1, (long)changedZip.Length), check);

        var success = Collect(ResourceUpdateSuccessEventArgs.EventId, (ResourceUpdateSuccessEventArgs e) => (e.Name, e.ZipLength));
        // Null means not reported yet, which lets the wait end on failure as well as on success.
        bool? result = null;
        resources.UpdateResources((_, ok) => result = ok);
        Assert.True(await RunUntil(() => result != null));
        Frames();

        Assert.True(result);
        Assert.Equal("Configs/Changed.txt", Assert.Single(success).Name);
        Assert.Equal(changedZip.Length, success[0].ZipLength);
        Assert.Equal("new text, longer", File.ReadAllText(Path.Combine(Folders.persistentDataPath, "Configs", "Changed.txt")));
        // The shipped copy still exists, so this shows that the persistent one is found first.
        Assert.Equal(HasAssetResult.AssetOnReadWrite, resources.HasAsset("Assets/Corvanta/Configs/Changed.txt"));

        string? text = null;
        resources.LoadAsset("Assets/Corvanta/Configs/Changed.txt", new LoadAssetCallbacks((_, a, _, _) => text = ((TextAsset)a).text));
        Frames();
        Assert.Equal("new text, longer", text);

        // Checked again, nothing is left to update.
        resources.CheckResources((removed, count, _, zip) => check = (removed, count, zip));
        Assert.Equal((0, 0, 0L), check);
    }

    [Fact]
    public async Task HashCodesMatchTheCheckValueAndAListWrittenByTheServerSide()
    {
        // The CRC-32 check value, as the signed number a list carries.
        Assert.Equal(unchecked((int)0xCBF43926u), VersionListFile.HashCodeOf("123456789"u8));

        // A list as the update server writes it: hash codes fixed here, not computed by the code under test.
        const string Json = """{"InternalResourceVersion":5,"Resources":[{"Name":"Configs/Same.txt","Length":4,"HashCode":-61804220,"ZipLength":6,"ZipHashCode":1}]}""";
        // Parse reports bad input by returning null with an error text, which becomes the
        // assertion's message.
        var list = VersionListFile.Parse(Encoding.UTF8.GetBytes(Json), out var error);
        Assert.True(list != null, error);
        Assert.Equal(list.Resources[0].HashCode, VersionListFile.HashCodeOf("same"u8));

        using var server = new LoopbackHttpServer();
        Frames();
        WriteContent("Configs/Same.txt", "same");
        // The entry's zip figures belong to no real download. They do not matter here, because the
        // plain length and hash already match the shipped file and nothing is requested.
        await PublishList(server, list);
        var check = (Removed: -1, Count: -1, Zip: -1L);
        Get<ResourceComponent>().CheckResources((removed, count, _, zip) => check = (removed, count, zip));
        Assert.Equal((0, 0, 0L), check); // the shipped file's streamed hash matches: nothing to fetch
    }

    /// <summary>
    /// The server sends other content than the entry describes. With UpdateRetryCount at 2 there
    /// are two tries in all: starts carry 0 and 1, failures carry 1 and 2, and the server sees two
    /// requests.
    /// </summary>
    [Fact]
    public async Task CrcMismatchIsRetriedThenReportedWithItsRetryCountAndLeavesNoFile()
    {
        using var server = new LoopbackHttpServer();
        Frames();
        var plain = Encoding.UTF8.GetBytes("the real content");
        var zipped = VersionListFile.Deflate(plain);
        // Inflates without error, and to 16 bytes like the real text, so neither a broken stream
        // nor the plain length would give it away.
        var corrupt = VersionListFile.Deflate(Encoding.UTF8.GetBytes("tampered content"));
        server.Serve(Prefix + "/Configs/New.txt", corrupt);
        await PublishList(server, new VersionListFile(5, [Entry("Configs/New.txt", plain, zipped)]));

        var resources = Get<ResourceComponent>();
        resources.UpdateRetryCount = 2;
        // The counts are not needed, but the check has to come first: UpdateResources is given no
        // list of its own.
        resources.CheckResources((_, _, _, _) => { });
        var starts = Collect(ResourceUpdateStartEventArgs.EventId, (ResourceUpdateStartEventArgs e) => e.RetryCount);
        var failures = Collect(ResourceUpdateFailureEventArgs.EventId, (ResourceUpdateFailureEventArgs e) => (e.RetryCount, e.TotalRetryCount, e.ErrorMessage));
        bool? result = null;
        resources.UpdateResources((_, ok) => result = ok);
        Assert.True(await RunUntil(() => result != null));
        Frames();

        Assert.False(result);
        Assert.Equal([(1, 2), (2, 2)], failures.Select(f => (f.RetryCount, f.TotalRetryCount)));
        Assert.Equal([0, 1], starts);
        Assert.Contains("hash", failures[0].ErrorMessage, StringComparison.Ordinal);
        Assert.Equal(2, server.Requests.Count(r => r.EndsWith("New.txt", StringComparison.Ordinal)));
        // A rejected download must leave nothing under the final name, or a later load could pick
        // it up.
        Assert.False(File.Exists(Path.Combine(Folders.persistentDataPath, "Configs", "New.txt")));
        Assert.Equal(HasAssetResult.NotExist, resources.HasAsset("Configs/New.txt"));
    }

    /// <summary>
    /// The list itself is accepted, as PublishList asserts. The refusal falls on the single entry
    /// during CheckResources, which logs it and leaves it out of the count.
    /// </summary>
    [Fact]
    public async Task VersionListNamingAPathOutsideTheFolderIsRefused()
    {
        using var server = new LoopbackHttpServer();
        Frames();
        var plain = Encoding.UTF8.GetBytes("x");
        await PublishList(server, new VersionListFile(5, [Entry("../escape.txt", plain, VersionListFile.Deflate(plain))]));
        var count = -1;
        Get<ResourceComponent>().CheckResources((_, c, _, _) => count = c);
        Assert.Equal(0, count);
        Assert.True(LogSink.Contains(LogLevel.Error, "refused resource '../escape.txt'"));
    }

    [Fact]
    public async Task ALinkPlantedWhereTheDownloadLandsIsReplacedNotWrittenThrough()
    {
        using var server = new LoopbackHttpServer();
        Frames();
        // Lies outside the persistent folder, so the test has to delete it itself in the finally
        // block.
        var outside = Directory.CreateTempSubdirectory("corvanta-outside-").FullName;
        try
        {
            var victim = Path.Combine(outside, "victim.txt");
            File.WriteAllText(victim, "not ours");
            var folder = Path.Combine(Folders.persistentDataPath, "Configs");
            Directory.CreateDirectory(folder);
            // Both intermediate names of the download, first ".zip.download" and then ".zip",
            // point at the victim. Opening either for writing would follow the link and overwrite
            // "not ours".
            File.CreateSymbolicLink(Path.Combine(folder, "New.txt.zip.download"), victim);
            File.CreateSymbolicLink(Path.Combine(folder, "New.txt.zip"), victim);
            var plain = Encoding.UTF8.GetBytes("fresh content");
            var zipped = VersionListFile.Deflate(plain);
            server.Serve(Prefix + "/Configs/New.txt", zipped);
            await PublishList(server, new VersionListFile(5, [Entry("Configs/New.txt", plain, zipped)]));

            var resources = Get<ResourceComponent>();
            resources.CheckResources((_, _, _, _) => { });
            bool? result = null;
            resources.UpdateResources((_, ok) => result = ok);
            Assert.True(await RunUntil(() => result != null));

            Assert.True(result);
            // The update must still succeed, so the links may not simply block it.
            Assert.Equal("fresh content", File.ReadAllText(Path.Combine(folder, "New.txt")));
            Assert.Equal("not ours", File.ReadAllText(victim));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// Here the whole Configs folder is a link, so a name without any ".." would still land
    /// outside. The entry is refused in the check, unlike the linked file names above, which are
    /// replaced.
    /// </summary>
    [Fact]
    public async Task AFolderLinkPlantedInTheDataFolderIsNotWrittenThrough()
    {
        using var server = new LoopbackHttpServer();
        Frames();
        var outside = Directory.CreateTempSubdirectory("corvanta-outside-").FullName;
        try
        {
            Directory.CreateSymbolicLink(Path.Combine(Folders.persistentDataPath, "Configs"), outside);
            var plain = Encoding.UTF8.GetBytes("planted");
            var zipped = VersionListFile.Deflate(plain);
            server.Serve(Prefix + "/Configs/Evil.txt", zipped);
            await PublishList(server, new VersionListFile(5, [Entry("Configs/Evil.txt", plain, zipped)]));

            var count = -1;
            var resources = Get<ResourceComponent>();
            resources.CheckResources((_, c, _, _) => count = c);
            bool? result = null;
            resources.UpdateResources((_, ok) => result = ok);
            // Gives a wrongly started download time to write something before the outside folder
            // is checked for being empty.
            await RunUntil(() => result != null);

            Assert.Equal(0, count);
            Assert.True(LogSink.Contains(LogLevel.Error, "refused resource 'Configs/Evil.txt': it leads outside its folder or through a link"));
            Assert.Empty(Directory.GetFileSystemEntries(outside));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
