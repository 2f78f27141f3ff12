/*
 * Checks ResourceComponent and ResourcePaths against real files in the private content folder.
 * LoadAsset and Keep queue a request, and a later Frames call serves it and runs the callbacks, so
 * the tests collect results in locals and assert after stepping. The "Assets/Corvanta/" prefix
 * maps to the content root, and names without it resolve there too. Other tests cover how a path
 * is refused and how a loader is picked from the file name.
 */
using Corvanta.Engine;

namespace Corvanta.Framework.Tests;

public sealed class ResourceTests : FrameworkTestBase
{
    [Fact]
    public void LoadsAreServedOnLaterFramesLargerPriorityFirstAndInRequestOrderAmongEquals()
    {
        var resources = Get<ResourceComponent>();
        // With two loads per frame, the five requests need three frames: p100a and p100b, then p50
        // and p30, then p0.
        resources.Manager.MaxLoadsPerFrame = 2;
        var order = new List<string>();
        // Deliberately out of priority order, with two equal priorities that are not neighbours,
        // so both the sorting and the request order among equals become visible.
        var requests = new (string Name, int Priority)[] { ("p0", 0), ("p100a", 100), ("p50", 50), ("p100b", 100), ("p30", 30) };
        foreach (var (name, priority) in requests)
        {
            WriteContent(name + ".txt", name);
            resources.LoadAsset("Assets/Corvanta/" + name + ".txt", priority, new LoadAssetCallbacks((_, asset, _, _) => order.Add(((TextAsset)asset).text)));
        }

        // Nothing may arrive inside LoadAsset itself; callers can rely on the callback coming
        // later.
        Assert.Empty(order);
        Frames();
        Assert.Equal(["p100a", "p100b"], order);
        Frames(2);
        Assert.Equal(["p100a", "p100b", "p50", "p30", "p0"], order);
    }

    [Fact]
    public void AKeptAssetServesLaterLoadsFromMemoryAndAMissingOneIsToldAndNotKept()
    {
        var resources = Get<ResourceComponent>();
        WriteContent("Forms/Lobby.txt", "lobby");
        var kept = new List<bool>();
        resources.Keep("Assets/Corvanta/Forms/Lobby.txt", null, kept.Add);
        // A missing file still gets its callback, with false, so a caller counting answers does
        // not wait forever.
        resources.Keep("Assets/Corvanta/Forms/Gone.txt", null, kept.Add);
        Frames();
        Assert.Equal([true, false], kept);

        // The file is gone (or changed) after the loading step: the kept asset still answers, the same object.
        File.Delete(Path.Combine(ContentDir, "Forms", "Lobby.txt"));
        // Holds assets and failure texts in one list, so the order of answers and the identity of
        // the objects can both be checked.
        var served = new List<object>();
        LoadAssetFailureCallback failed = (name, _, _, _) => served.Add("failed " + name);
        resources.LoadAsset("Assets/Corvanta/Forms/Lobby.txt", new LoadAssetCallbacks((_, asset, _, _) => served.Add(asset), failed));
        resources.LoadAsset("Assets/Corvanta/Forms/Lobby.txt", new LoadAssetCallbacks((_, asset, _, _) => served.Add(asset), failed));
        resources.LoadAsset("Assets/Corvanta/Forms/Gone.txt", new LoadAssetCallbacks((_, asset, _, _) => served.Add(asset), failed));
        Frames();
        Assert.Equal(3, served.Count);
        Assert.Equal("lobby", ((TextAsset)served[0]).text);
        // Two loads of a kept asset return one shared object, so a change made by one user is seen
        // by the other.
        Assert.Same(served[0], served[1]);
        Assert.Equal("failed Assets/Corvanta/Forms/Gone.txt", served[2]);
    }

    [Fact]
    public void MissingAssetReportsNotExistWithItsNameAndSuccessCarriesTheDuration()
    {
        var resources = Get<ResourceComponent>();
        WriteContent("Configs/Here.txt", "x");
        (LoadResourceStatus Status, string Message, object? UserData)? failure = null;
        float? duration = null;
        // One callback pair serves both requests; the missing file fills failure and the existing
        // one fills duration.
        var callbacks = new LoadAssetCallbacks((_, _, d, _) => duration = d, (_, status, message, userData) => failure = (status, message, userData));

        resources.LoadAsset("Assets/Corvanta/Configs/Gone.txt", callbacks, "mine");
        resources.LoadAsset("Assets/Corvanta/Configs/Here.txt", callbacks);
        Frames();

        Assert.Equal(LoadResourceStatus.NotExist, failure!.Value.Status);
        Assert.Contains("Assets/Corvanta/Configs/Gone.txt", failure.Value.Message, StringComparison.Ordinal);
        // The user data comes back untouched, which lets a caller tell its requests apart.
        Assert.Equal("mine", failure.Value.UserData);
        // A null duration compares as false, so this also proves that the success callback ran.
        Assert.True(duration >= 0f);
    }

    [Fact]
    public void CombiningRefusesALinkOnTheWayOrAtTheEndButTakesAFolderThatIsItselfALink()
    {
        var folder = Path.Combine(Root, "rw");
        var outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(Path.Combine(folder, "real"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "target.txt"), "outside");
        // Three kinds of link are set up: a folder link, a file link to an existing target, and a
        // file link whose target does not exist.
        Directory.CreateSymbolicLink(Path.Combine(folder, "dir"), outside);
        File.CreateSymbolicLink(Path.Combine(folder, "real", "file.txt"), Path.Combine(outside, "target.txt"));
        File.CreateSymbolicLink(Path.Combine(folder, "real", "dangling.txt"), Path.Combine(outside, "later.txt"));

        Assert.False(ResourcePaths.TryCombine(folder, "dir/target.txt", out _));
        // Neither "new" nor the file exists, but the link earlier on the path is enough for a
        // refusal.
        Assert.False(ResourcePaths.TryCombine(folder, "dir/new/x.txt", out _));
        Assert.False(ResourcePaths.TryCombine(folder, "real/file.txt", out _));
        // An existence check that follows links would report this one as absent, so the link
        // itself has to be examined.
        Assert.False(ResourcePaths.TryCombine(folder, "real/dangling.txt", out _));
        Assert.True(LogSink.Contains(LogLevel.Error, "refused 'real/file.txt'"));
        Assert.True(LogSink.Contains(LogLevel.Error, "a link lies on its way"));
        // A path whose last part does not exist yet is accepted, so callers can use the result to
        // create a file.
        Assert.True(ResourcePaths.TryCombine(folder, "real/new.txt", out var fine));
        Assert.Equal(Path.Combine(folder, "real", "new.txt"), fine);

        // The folder itself may live behind a link (a data folder moved to another disk).
        Directory.CreateSymbolicLink(Path.Combine(Root, "moved"), folder);
        // Links are checked below the given folder, not in the folder path itself.
        Assert.True(ResourcePaths.TryCombine(Path.Combine(Root, "moved"), "real/new.txt", out _));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("Assets/Corvanta/../secret.txt")]
    [InlineData("Configs/../../secret.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/secret.txt")]
    [InlineData("Configs\\..\\..\\secret.txt")]
    [InlineData("Configs/./Here.txt")]
    public void NamesThatCouldLeaveTheContentRootAreRefusedAndLogged(string name)
    {
        // A real file one level above the content root: "../secret.txt" would find it if the name
        // were followed, so a null result comes from the refusal and not from an absent file.
        File.WriteAllText(Path.Combine(Root, "secret.txt"), "outside");
        // Makes "Configs/./Here.txt" point at an existing file inside the root; it is refused all
        // the same, because of the "." segment.
        WriteContent("Configs/Here.txt", "inside");
        var resources = Get<ResourceComponent>();
        LoadResourceStatus? status = null;
        object? loaded = null;
        resources.LoadAsset(name, typeof(TextAsset), 0, new LoadAssetCallbacks((_, a, _, _) => loaded = a, (_, s, _, _) => status = s));
        Frames();

        Assert.Null(loaded);
        // The caller sees a refused name as NotExist, the same as a missing file; the log entry
        // tells the two apart.
        Assert.Equal(LoadResourceStatus.NotExist, status);
        Assert.True(LogSink.Contains(LogLevel.Error, "refused"));
        Assert.Equal(HasAssetResult.NotExist, resources.HasAsset(name));
    }

    [Fact]
    public void TypeIsPickedByTheLongestRegisteredExtensionAndAThrowingLoaderIsAnAssetError()
    {
        // Returns a string array so the result type reveals which loader ran, and throws on empty
        // content to provoke the error case.
        AssetLoaders.Register<string[]>((_, bytes) => bytes.Length == 0 ? throw new InvalidDataException("empty template") : ["template"], ".tpl.json");
        WriteContent("UI/A.tpl.json", "{}");
        // Zero bytes make the registered loader throw, while the file itself exists; the expected
        // status is therefore AssetError and not NotExist.
        WriteContent("UI/B.tpl.json", []);
        WriteContent("UI/C.json", "{}");
        var got = new Dictionary<string, object>();
        var errors = new Dictionary<string, LoadResourceStatus>();
        var callbacks = new LoadAssetCallbacks((n, a, _, _) => got[n] = a, (n, s, _, _) => errors[n] = s);
        var resources = Get<ResourceComponent>();
        foreach (var n in new[] { "UI/A.tpl.json", "UI/B.tpl.json", "UI/C.json" })
        {
            resources.LoadAsset(n, callbacks);
        }

        Frames();
        // "UI/A.tpl.json" also ends in ".json", which gives a TextAsset for C.json, so the array
        // proves that the longer extension won.
        Assert.IsType<string[]>(got["UI/A.tpl.json"]);
        Assert.IsType<TextAsset>(got["UI/C.json"]);
        Assert.Equal(LoadResourceStatus.AssetError, errors["UI/B.tpl.json"]);
    }
}
