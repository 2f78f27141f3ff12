/*
 * Exercises the static caches of GlobeUtiles for sheet sprites, single sprites, templates,
 * animation frames and mini-game sprites. The tests write their content under the host's folder,
 * call a load or lookup, let frames pass with _host.Frames, then read the callbacks, the public
 * cache tables and the captured log. Sprites named in the written JSON come back through the
 * registered resolver, so a test can compare objects by identity with those in _sprites. The
 * caches are static, so they are emptied before and after a test, and a result that needs a load
 * must not be read until frames have run.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.core;

/// <summary>
/// The template and sprite caches over real loads: files in a private content folder, read by the
/// framework's resource component through the view manager over later frames.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class CacheTests : IDisposable
{
    private readonly UiHost _host = new();
    /// <summary>
    /// Shared backing for the hand-made sprites. At 4 by 4 it differs in size from the 2 by 2 image
    /// that the single-sprite test loads from disk.
    /// </summary>
    private readonly Texture2D _texture = new(4, 4);
    /// <summary>
    /// Remembers sprites by name so that a test can ask with Assert.Same whether the cache returned
    /// the very object the sheet referred to.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = [];

    /// <summary>
    /// Clears entries an earlier test may have left in the static tables; a stale hit would keep
    /// the load under test from starting.
    /// </summary>
    public CacheTests()
    {
        GlobeUtiles.ResetCachesForTests();

        // Sheet children name their sprites by reference; each name resolves to one sprite object.
        AssetResolvers.Register<Sprite>("sprite", Resolve, s => s.name);
    }

    /// <summary>
    /// Undoes the static state, caches and resolver registrations alike, which would otherwise
    /// outlive this instance, then closes the host.
    /// </summary>
    public void Dispose()
    {
        GlobeUtiles.ResetCachesForTests();
        AssetResolvers.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// Creates the sprite at the first request for a name and returns the same object afterwards.
    /// Tests also call it directly when they need a sprite that came from no file.
    /// </summary>
    private Sprite Resolve(string name)
    {
        if (!_sprites.TryGetValue(name, out var s))
        {
            s = Sprite.Create(_texture, new Rect(0, 0, 4, 4), Vector2.zero, 100f, default, name);
            _sprites[name] = s;
        }

        return s;
    }

    /// <summary>
    /// Takes a path relative to the host's content folder and creates missing folders first, since
    /// File.WriteAllText does not create them.
    /// </summary>
    private void Write(string relative, string text)
    {
        var file = Path.Combine(_host.Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// A null sprite leaves out the components array, which gives a child with no SpriteRenderer.
    /// The names go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string Child(string name, string? sprite) => sprite == null
        ? $$"""{ "name": "{{name}}" }"""
        : $$"""{ "name": "{{name}}", "components": [ { "type": "Corvanta.Engine.SpriteRenderer", "fields": { "sprite": { "asset": "sprite", "name": "{{sprite}}" } } } ] }""";

    /// <summary>
    /// With no children the array is empty but still present, as the Empty and Panel templates
    /// below use it.
    /// </summary>
    private static string Tree(string name, params string[] children) =>
        $$"""{ "name": "{{name}}", "children": [ {{string.Join(", ", children)}} ] }""";

    /// <summary>
    /// Compares the whole message, so a longer line that merely contains the text, such as a FAIL
    /// line around an asset path, is not counted.
    /// </summary>
    private int Logged(string text) => _host.Lines.Lines.Count(l => l.Message == text);

    [Fact]
    public void ASheetMissStartsOneReadAndTheSheetLoadsPastAChildWithoutASprite()
    {
        // The child without a sprite stands between two that have one, so finding pipe later
        // proves the loading went on past it.
        Write("UI/UIForms/Fish/Sprite/gun.tpl.json", Tree("gun", Child("gun_1_main", "main"), Child("label", null), Child("gun_1_pipe", "pipe")));
        var asset = AssetUtility.GetUIFormAsset("Fish/Sprite/gun");

        // The first miss starts the read; the second comes before any frame has run and must join
        // it instead of starting another.
        Assert.Null(GlobeUtiles.GetUISprite("gun/gun_1_main"));
        Assert.Null(GlobeUtiles.GetUISprite("gun/gun_1_pipe"));
        Assert.Equal(1, Logged("获取不了Sprite：gun/gun_1_main"));
        // While the read is under way the sheet's name is in mUISpriteLoaded; the key is gone once
        // the read has finished.
        Assert.True(GlobeUtiles.mUISpriteLoaded["gun"]);

        _host.Frames(3);
        // A sheet read logs its asset path once, so counting that message counts reads: two
        // misses, one read.
        Assert.Equal(1, Logged(asset));
        Assert.False(GlobeUtiles.mUISpriteLoaded.ContainsKey("gun"));
        Assert.Same(_sprites["main"], GlobeUtiles.GetUISprite("gun/gun_1_main"));
        Assert.Same(_sprites["pipe"], GlobeUtiles.GetUISprite("gun/gun_1_pipe"));
        Assert.True(GlobeUtiles.mUISpriteCache.ContainsKey("gun"));
        Assert.False(GlobeUtiles.mUISpriteCache.ContainsKey("gun/label"));

        // Stored: a further read asks for nothing; after a clear the next miss reads the sheet again.
        GlobeUtiles.preLoadUISpritePrefab("gun");
        _host.Frames(3);
        Assert.Equal(1, Logged(asset));
        GlobeUtiles.ClearUISprite();
        // This lookup still returns null, because the read it starts finishes in later frames; the
        // total then goes from 1 to 2.
        Assert.Null(GlobeUtiles.GetUISprite("gun/gun_1_main"));
        _host.Frames(3);
        Assert.Equal(2, Logged(asset));
        Assert.Same(_sprites["main"], GlobeUtiles.GetUISprite("gun/gun_1_main"));
    }

    [Fact]
    public void ASheetWhoseFirstChildHasNoRendererStoresNothingAndCanBeReadAgain()
    {
        // Here the child without a renderer comes first, and that fails the whole sheet: bg_1 is
        // not stored although it has a sprite.
        Write("UI/UIForms/Fish/Sprite/bg.tpl.json", Tree("bg", Child("note", null), Child("bg_1", "bg1")));
        var asset = AssetUtility.GetUIFormAsset("Fish/Sprite/bg");

        GlobeUtiles.preLoadUISpritePrefab("bg");
        _host.Frames(3);
        Assert.Equal(1, Logged("preLoadUISprite-->" + asset + "-->FAIL"));
        Assert.Empty(GlobeUtiles.mUISpriteCache);

        // A failed sheet must not stay marked as loading, or this miss would start nothing. The
        // count of 2 is one read from the preload and one from this miss.
        Assert.Null(GlobeUtiles.GetUISprite("bg/bg_1"));
        _host.Frames(3);
        Assert.Equal(2, Logged(asset));
    }

    [Fact]
    public void OverlappingSingleSpriteLoadsEachLoadAndTheLaterReplacesWhatAddSingleSpiteStored()
    {
        Directory.CreateDirectory(Path.Combine(_host.Content, "GameAssets", "Fish"));
        // A real PNG is needed because this load decodes an image; its 2 by 2 size is what the
        // rect check below recognises.
        File.WriteAllBytes(Path.Combine(_host.Content, "GameAssets", "Fish", "boom_91.png"), new Texture2D(2, 2).EncodeToPNG());
        var got = new List<Sprite>();

        // Both calls are made before a frame runs, so neither can find a stored entry and both
        // load.
        GlobeUtiles.preLoadSingleSprite("Fish/boom_91", got.Add);
        GlobeUtiles.preLoadSingleSprite("Fish/boom_91", got.Add);

        // Stored by hand meanwhile: the first one stored stays against a second hand-made one...
        var first = Resolve("first");
        GlobeUtiles.AddSingleSpite("Fish/boom_91", first);
        GlobeUtiles.AddSingleSpite("Fish/boom_91", Resolve("second"));
        Assert.Same(first, GlobeUtiles.GetSingleSpite("Fish/boom_91"));

        // ...while each arriving load replaces the entry, the later one last.
        _host.Frames(3);
        Assert.Equal(2, got.Count);
        // Two distinct sprites show that the loads were not merged; the cache then holds the one
        // delivered second.
        Assert.NotSame(got[0], got[1]);
        Assert.Same(got[1], GlobeUtiles.GetSingleSpite("Fish/boom_91"));
        Assert.Equal(new Rect(0, 0, 2, 2), got[1].rect);

        // A hit answers at once.
        Sprite? hit = null;
        // No frame runs between the call and the check, so the callback has to be invoked inside
        // the call itself.
        GlobeUtiles.preLoadSingleSprite("Fish/boom_91", s => hit = s);
        Assert.Same(got[1], hit);
    }

    [Fact]
    public void AddGameObjectByPfbWithoutACallbackOnlyCachesAndTheNextCallInstantiatesAtOnce()
    {
        Write("GameAssets/Fish/Prefab/JumpFont.tpl.json", Tree("JumpFont", Child("digit", null)));
        var parent = new GameObject("layer").transform;
        // The scale of 2 makes the scale check below meaningful: an instance that kept its world
        // size under this parent would have a local scale of 0.5.
        parent.localScale = new Vector3(2f, 2f, 2f);

        // The last argument picks the root: false looks under GameAssets/Fish, true under
        // UI/UIForms/Fish, as the Panel request in the next test does. The null callback means
        // nothing is instantiated, hence no child after the frames.
        GlobeUtiles.AddGameObjectByPfb("Prefab/JumpFont.tpl.json", parent, null, false);
        _host.Frames(3);
        Assert.Equal(0, parent.childCount);
        Assert.True(GlobeUtiles.mPfbResCache.ContainsKey("Prefab/JumpFont.tpl.json"));

        // Removing the file proves the hit does not load again.
        File.Delete(Path.Combine(_host.Content, "GameAssets/Fish/Prefab/JumpFont.tpl.json"));
        GameObject? made = null;
        GlobeUtiles.AddGameObjectByPfb("Prefab/JumpFont.tpl.json", parent, go => made = go, false);
        Assert.NotNull(made);
        Assert.Same(parent, made!.transform.parent);
        Assert.Equal(Vector3.one, made.transform.localScale);
        Assert.Equal(Vector3.zero, made.transform.localPosition);
        // The Clone suffix shows that the caller received an instance and not the cached template.
        Assert.Equal("JumpFont(Clone)", made.name);
    }

    [Fact]
    public void OverlappingTemplateLoadsEachAnswerAndALoadWithoutATemplateAnswersNoneOnce()
    {
        Write("GameAssets/Fish/Prefab/Actor/battleFish.tpl.json", Tree("battleFish"));
        Write("UI/UIForms/Fish/Panel.tpl.json", Tree("Panel"));
        Write("GameAssets/Fish/notes.txt", "not a template");
        var made = new List<GameObject?>();

        // All four requests start before a frame runs. The two for battleFish overlap and still
        // produce one answer apiece.
        GlobeUtiles.AddGameObjectByPfb("Prefab/Actor/battleFish.tpl.json", null, made.Add, false);
        GlobeUtiles.AddGameObjectByPfb("Prefab/Actor/battleFish.tpl.json", null, made.Add, false);
        GlobeUtiles.AddGameObjectByPfb("Panel", null, made.Add, true);
        GlobeUtiles.AddGameObjectByPfb("notes.txt", null, made.Add, false);
        _host.Frames(4);

        Assert.Equal(4, made.Count);
        // Four answers with three objects: the text file is answered with null, once, and leaves
        // no cache entry that a later call could hit.
        Assert.Equal(3, made.Count(go => go != null));
        Assert.Contains(made, go => go != null && go.name == "Panel(Clone)");
        Assert.Equal(1, Logged("AddGameObjectByPfb Path 路径错误:" + AssetUtility.GetEntityAsset("Fish/notes.txt")));
        Assert.False(GlobeUtiles.mPfbResCache.ContainsKey("notes.txt"));

        GameObject? preloaded = null;
        var calls = 0;
        // This key has no .tpl.json ending, so it is a different cache key from the one used above
        // and is loaded anew. The callback gets the template itself, named without the Clone
        // suffix.
        GlobeUtiles.preLoadPfb("Prefab/Actor/battleFish", go => { preloaded = go; calls++; });
        _host.Frames(3);
        Assert.Equal(1, calls);
        Assert.Equal("battleFish", preloaded!.name);
        Assert.Same(preloaded, GlobeUtiles.mPfbResCache["Prefab/Actor/battleFish"]);
    }

    [Fact]
    public void AFrameListHasOneEntryPerChildAndLeavesAMissingFrameEmpty()
    {
        // Children are named by frame number. With 0, 1 and 3 there are three children, so the
        // array has three slots: 0 and 1 are found by name, slot 2 stays null and is logged, and
        // child 3 lies beyond the last slot.
        Write("GameAssets/Fish/Prefab/Actor/effect/aim_effect.tpl.json", Tree("aim_effect", Child("0", "a0"), Child("1", "a1"), Child("3", "a3")));
        var asset = AssetUtility.GetEntityAsset("Fish/Prefab/Actor/effect/aim_effect.tpl.json");
        Sprite?[]? frames = null;

        GlobeUtiles.preLoadAnimSprite("Actor/effect/aim_effect", f => frames = f);
        Assert.Null(frames);
        _host.Frames(3);

        Assert.Equal(3, frames!.Length);
        Assert.Same(_sprites["a0"], frames[0]);
        Assert.Same(_sprites["a1"], frames[1]);
        Assert.Null(frames[2]);
        Assert.Equal(1, Logged("preLoadAnimSprite ERROR：" + asset + "-->aim_effect-->2"));

        Sprite?[]? again = null;
        GlobeUtiles.preLoadAnimSprite("Actor/effect/aim_effect", f => again = f);
        // A repeated request returns the very same array without waiting for a frame, so callers
        // share it and a change made by one is seen by the others.
        Assert.Same(frames, again);
    }

    [Fact]
    public void AMiniGameSheetAnswersSuccessAndItsMissesStartNoRead()
    {
        Write("UI/UIForms/Public/Pokers.tpl.json", Tree("Pokers", Child("jokersmall", "joker"), Child("back", null)));
        Write("UI/UIForms/Public/Empty.tpl.json", Tree("Empty"));
        var answers = new List<string>();

        Assert.Null(GlobeUtiles.GetTinySprite("Public/Pokers/jokersmall"));
        Assert.Equal(1, Logged("获取不了Sprite：Public/Pokers/jokersmall"));
        // Unlike a GetUISprite miss, this one starts no read: the file exists and frames pass, yet
        // the second lookup still finds nothing. A mini-game sheet has to be preloaded explicitly.
        _host.Frames(3);
        Assert.Null(GlobeUtiles.GetTinySprite("Public/Pokers/jokersmall"));

        GlobeUtiles.preLoadTinySprite("Public/Pokers", answers.Add);
        GlobeUtiles.preLoadTinySprite("Public/Empty", answers.Add);
        _host.Frames(3);
        // A sheet without children also answers Success, so the answer does not promise that any
        // sprite was stored.
        Assert.Equal(["Success", "Success"], answers);
        Assert.Same(_sprites["joker"], GlobeUtiles.GetTinySprite("Public/Pokers/jokersmall"));
        // The single entry is jokersmall; the child without a sprite and the empty sheet add none.
        Assert.Single(GlobeUtiles.mTinySpriteCache);

        GlobeUtiles.ClearTinySprite();
        Assert.Null(GlobeUtiles.GetTinySprite("Public/Pokers/jokersmall"));
    }
}
