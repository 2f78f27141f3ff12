/*
 * Exercises the static BuiltinResources loader against a small content tree built in a temporary
 * workspace. Loader state, content root and main-thread queue are static, so the constructor
 * resets them before pointing contentRoot at the workspace, and Dispose resets them again so later
 * tests start clean. Synchronous loads answer directly and report failures by null plus a log
 * line. Asynchronous loads read first and complete only when MainThread.Drain runs.
 */
namespace Corvanta.Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TempWorkspace _ws = new();

    public BuiltinResourcesTests()
    {
        MainThread.Clear();
        BuiltinResources.ResetForTests();
        BuiltinResources.contentRoot = _ws.PathOf("content");
        _ws.Write("content/Config/DefaultConfig.json", "\uFEFF{\"a\":1}");
        _ws.Write("content/Config/b.txt", "B");
        _ws.Write("content/Config/Sub/A.xml", "<A/>");
        _ws.Write("content/Config/Sub/image.png", "not text");
        // Lies beside the content folder, so "../secret" names a file that exists: a null answer
        // then shows a refusal and not just a missing file.
        _ws.Write("secret.txt", "outside the root");
    }

    public void Dispose()
    {
        BuiltinResources.ResetForTests();
        MainThread.Clear();
        _ws.Dispose();
    }

    [Fact]
    public void Text_loads_by_name_without_extension_and_drops_the_byte_order_mark()
    {
        var asset = BuiltinResources.Load<TextAsset>("Config/DefaultConfig");

        Assert.NotNull(asset);
        Assert.Equal("DefaultConfig", asset.name);
        Assert.Equal("{\"a\":1}", asset.text);
        // The raw bytes keep the mark: EF BB BF is 3 bytes and {"a":1} is 7, so 10, while text
        // holds only the 7 characters.
        Assert.Equal(3 + 7, asset.bytes.Length);
        Assert.Equal("not text"u8.ToArray(), BuiltinResources.Load<byte[]>("Config/Sub/image.png"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Config/../../secret")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("Config\\..\\..\\secret")]
    [InlineData("~/secret")]
    [InlineData("")]
    public void Names_outside_the_root_are_refused_and_logged(string name)
    {
        Assert.Null(BuiltinResources.Load<TextAsset>(name));
        Assert.Contains(_ws.log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[Resource]", StringComparison.Ordinal));
        Assert.False(BuiltinResources.TryResolve(name, out _));
    }

    [Fact]
    public void Missing_resource_logs_an_error_and_answers_null()
    {
        Assert.Null(BuiltinResources.Load<TextAsset>("Config/Nope"));
        Assert.True(_ws.log.Contains(LogLevel.Error, "missing resource Config/Nope"));
    }

    [Fact]
    public void LoadAll_takes_files_of_the_type_below_the_folder_sorted_ordinally_by_name()
    {
        var all = BuiltinResources.LoadAll<TextAsset>("Config");

        // Ordinal order compares character codes, A (65), D (68), b (98), so lower-case b comes
        // last; image.png is left out as it is no text type.
        Assert.Equal(["A", "DefaultConfig", "b"], all.Select(a => a.name));
        Assert.Empty(BuiltinResources.LoadAll<TextAsset>("../"));
    }

    [Fact]
    public void Registered_loaders_make_new_types_and_a_failing_loader_is_logged()
    {
        // image.png holds "not text", 8 bytes, so it passes the length test and a Picture is made.
        BuiltinResources.RegisterLoader<Picture>((path, bytes) => bytes.Length > 3 ? new Picture(path) : null, ".png");

        Assert.Equal("Config/Sub/image", BuiltinResources.Load<Picture>("Config/Sub/image")?.Path);
        // An empty name is refused by Load, but here it stands for the whole root, searched with
        // its subfolders.
        Assert.Single(BuiltinResources.LoadAll<Picture>(""));

        BuiltinResources.RegisterLoader<Picture>((_, _) => throw new InvalidDataException("broken"), ".png");
        Assert.Null(BuiltinResources.Load<Picture>("Config/Sub/image"));
        Assert.Contains(_ws.log.Lines, l => l.Exception is InvalidDataException);
    }

    [Fact]
    public async Task LoadAsync_completes_on_the_main_thread_drain()
    {
        var request = BuiltinResources.LoadAsync<TextAsset>("Config/b");
        var callbackThread = -1;
        request.completed += _ => callbackThread = Environment.CurrentManagedThreadId;

        await request.readTask.WaitAsync(TimeSpan.FromSeconds(20));

        // The read has ended, yet the request stays open until the drain hands over its result.
        Assert.False(request.isDone);
        Assert.True(request.keepWaiting);
        MainThread.Drain();

        Assert.True(request.isDone);
        Assert.Equal("B", request.asset?.text);
        // No await lies between the drain and this check, so both ids come from the thread that
        // drained.
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);

        var missing = BuiltinResources.LoadAsync<TextAsset>("../secret");
        // A refused name has nothing to read, so one drain completes it without waiting on
        // readTask.
        MainThread.Drain();
        Assert.True(missing.isDone);
        Assert.Null(missing.asset);
    }

    private sealed record Picture(string Path);
}
