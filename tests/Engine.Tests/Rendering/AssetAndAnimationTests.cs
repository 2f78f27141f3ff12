/*
 * Exercises atlas loading, clip playback and audio sources through the engine's public calls, then
 * reads the outcome from returned objects, the log sink or a recording component. The atlas tests
 * write a small page and its table into a temporary content folder, point the static content root
 * at it and register the loaders before anything is loaded. The animation tests build one small
 * clip and step it by hand or through host frames, comparing the order in which named methods were
 * called. The audio test follows a source's isPlaying flag through state changes and finishes with
 * the silent backend's clip count. Log sink, atlas registry and content root are static, which is
 * why the classes share one test collection.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class AtlasTests : RenderTestBase, IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own folder, so the files one test deletes or
    /// corrupts cannot reach another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvanta-atlas-" + Guid.NewGuid().ToString("N"));

    public AtlasTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Art"));
        // The root is static state, so Dispose has to reset it before the folder goes away.
        BuiltinResources.contentRoot = _root;
        RenderingSystem.RegisterResourceLoaders();

        // A 4 x 8 page: top half red, bottom half blue (PNG rows run from the top).
        var rgba = new byte[4 * 8 * 4];
        for (var i = 0; i < 32; i++)
        {
            // Byte offset 0 of a pixel is red and 2 is blue. Four pixels per row make i < 16 the
            // first four rows: pixel 15 sets byte 60, pixel 16 sets byte 66.
            rgba[(i * 4) + (i < 16 ? 0 : 2)] = 255;
            rgba[(i * 4) + 3] = 255;
        }

        File.WriteAllBytes(Path.Combine(_root, "Art", "Mini.png"), PngCodec.Encode(4, 8, rgba));
        // The row "broken" has no "w", which makes it the row to be rejected. It sits between two
        // good rows to show that loading carries on after it.
        File.WriteAllText(Path.Combine(_root, "Art", "Mini.atlas.json"), """
            {"name":"Mini","texture":"Mini.png","width":4,"height":8,"pixelsPerUnit":100,"sprites":[
              {"name":"bottom","x":0,"y":4,"w":4,"h":4,"pivotX":0.5,"pivotY":0,"border":[1,2,3,0]},
              {"name":"broken","x":0,"y":0,"h":4},
              {"name":"top","x":0,"y":0,"w":4,"h":4,"pivotX":0.5,"pivotY":0.5,"border":[0,0,0,0]}
            ]}
            """);
    }

    /// <summary>
    /// This hides the base method. Because the class lists IDisposable again, a call through the
    /// interface lands here, and base.Dispose must therefore be called explicitly.
    /// </summary>
    public new void Dispose()
    {
        BuiltinResources.ResetForTests();
        Directory.Delete(_root, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Loads_the_table_flipping_rects_to_bottom_left_and_skipping_bad_rows()
    {
        var atlas = BuiltinResources.Load<SpriteAtlas>("Art/Mini");
        Assert.NotNull(atlas);
        Assert.Equal(2, atlas!.spriteCount);
        // Rows are counted from zero, so "row 1" is the second entry, "broken".
        Assert.True(LogSink.Contains(LogLevel.Error, "row 1"));

        var top = atlas.GetSprite("top")!;
        var bottom = atlas.GetSprite("bottom")!;
        // The table measures y from the top and Rect from the bottom: 8 - 0 - 4 = 4 for "top" and
        // 8 - 4 - 4 = 0 for "bottom".
        Assert.Equal(new Rect(0, 4, 4, 4), top.rect);
        Assert.Equal(new Rect(0, 0, 4, 4), bottom.rect);
        Assert.Equal(new Vector2(0.5f, 0f), bottom.normalizedPivot);
        Assert.Equal(new Vector4(1, 2, 3, 0), bottom.border);
        // 4 pixels at 100 pixels per unit are 0.04 units. The uv below starts at 4 / 8 = 0.5 for
        // the same rect.
        Assert.Equal(new Vector2(0.04f, 0.04f), top.worldSize);
        Assert.Equal(new Rect(0, 0.5f, 1, 0.5f), top.uvRect);

        // The table is registered: "atlas/name" references resolve without a request.
        Assert.Same(top, SpriteAtlasRegistry.GetSprite("Mini/top"));
        Assert.Null(atlas.GetSprite("nope"));

        var tex = BuiltinResources.Load<Texture2D>("Art/Mini")!;
        Assert.False(tex.isReadable);
    }

    [Fact]
    public void Sprites_of_an_unloaded_atlas_are_requested_once_and_delivered_when_it_arrives()
    {
        // Shipped art is loaded without asking anyone, so this atlas must not be in the content folder.
        var bytes = File.ReadAllBytes(Path.Combine(_root, "Art", "Mini.atlas.json"));
        var png = File.ReadAllBytes(Path.Combine(_root, "Art", "Mini.png"));
        // The bytes are read before the delete because the handler below builds the atlas from
        // them later.
        File.Delete(Path.Combine(_root, "Art", "Mini.atlas.json"));
        var requests = new List<(string Name, Action<SpriteAtlas?> Provide)>();
        SpriteAtlasRegistry.atlasRequested += (name, provide) => requests.Add((name, provide));
        Sprite? first = null, second = null;
        var calls = 0;
        SpriteAtlasRegistry.RequestSprite("Mini", "top", s => { first = s; calls++; });
        SpriteAtlasRegistry.RequestSprite("Mini", "bottom", s => { second = s; calls++; });
        Assert.Null(SpriteAtlasRegistry.GetSprite("Mini/top"));
        // Two sprites were asked for but one request is raised: the second waits on the atlas
        // already pending.
        Assert.Single(requests);
        Assert.Equal(0, calls);

        // Providing the atlas runs both waiting callbacks before the call returns, so the results
        // can be checked straight away.
        requests[0].Provide(SpriteAtlas.FromTable("Mini", bytes, _ => Texture2D.FromImageBytes("Mini", png)));
        Assert.Equal(("top", "bottom"), (first?.name, second?.name));
        Assert.Equal(2, calls);
        Assert.NotNull(SpriteAtlasRegistry.GetSprite("Mini", "top"));
        Assert.Single(requests);
    }

    [Fact]
    public void Broken_textures_and_tables_are_logged_never_thrown()
    {
        File.WriteAllText(Path.Combine(_root, "Art", "Bad.atlas.json"), "{\"texture\":");
        Assert.Null(BuiltinResources.Load<SpriteAtlas>("Art/Bad"));
        Assert.True(LogSink.Contains(LogLevel.Error, "Art/Bad"));

        // The data starts like a PNG but ends long before any image. Unlike a bad table, which
        // loads as null, a bad texture yields a placeholder object.
        File.WriteAllBytes(Path.Combine(_root, "Art", "Junk.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        var tex = BuiltinResources.Load<Texture2D>("Art/Junk");
        Assert.True(tex!.isPlaceholder);
        Assert.True(LogSink.Contains(LogLevel.Error, "Junk"));
    }
}

[Collection(EngineCollection.Name)]
public class AnimationTests : RenderTestBase
{
    /// <summary>
    /// Clip events find these methods by their functionName string, so a rename here needs the same
    /// change in the clips. The recorded text includes the argument, which shows which parameter
    /// was passed.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void Hit(int n) => Calls.Add("Hit" + n);

        public void Say(string text) => Calls.Add("Say:" + text);

        public void CloseAnim()
        {
            Calls.Add("Close");
            gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The empty path drives the player's own object and "Glow" the child of that name. The events
    /// are added out of time order on purpose: 0, 0.5, 0.1.
    /// </summary>
    private static AnimationClip Clip(bool loop)
    {
        var clip = new AnimationClip("pop") { loop = loop, length = 1f };
        clip.SetCurve("", "localScale.x", new FloatCurve(new FloatKey(0, 0), new FloatKey(1, 2)));
        clip.SetCurve("Glow", "color.a", new FloatCurve(new FloatKey(0, 1), new FloatKey(0.5f, 0, KeyBlend.Step)));
        clip.AddEvent(new ClipEvent { time = 0f, functionName = "Say", stringParameter = "go" });
        clip.AddEvent(new ClipEvent { time = 0.5f, functionName = "Hit", intParameter = 2 });
        clip.AddEvent(new ClipEvent { time = 0.1f, functionName = "Hit", intParameter = 1 });
        return clip;
    }

    private static (ClipPlayer Player, Receiver Receiver, SpriteRenderer Glow) Make(AnimationClip clip)
    {
        var go = new GameObject("fx");
        var glow = new GameObject("Glow");
        glow.transform.SetParent(go.transform);
        var sr = glow.AddComponent<SpriteRenderer>();
        var receiver = go.AddComponent<Receiver>();
        var player = go.AddComponent<ClipPlayer>();
        // With this off, playback begins at the explicit Play below, once receiver, child and clip
        // are all in place.
        player.playOnEnable = false;
        player.clip = clip;
        player.Play();
        return (player, receiver, sr);
    }

    [Fact]
    public void Events_fire_once_each_even_when_a_frame_skips_over_them()
    {
        var (player, receiver, glow) = Make(Clip(loop: false));
        player.Advance(0.05f);
        player.Advance(0.05f); // reaches 0.1 exactly
        // An event due exactly at the new time fires in that step. The scale runs from 0 to 2 over
        // one second, so it is 0.2 at 0.1.
        Assert.Equal(["Say:go", "Hit1"], receiver.Calls);
        Assert.Equal(0.2f, player.transform.localScale.x, 4);

        player.Advance(5f); // past 0.5 and the end in one step
        player.Advance(1f);
        // The long step fires only what had not yet fired, and the values hold at the clip's end:
        // scale 2, alpha 0. The further Advance adds nothing.
        Assert.Equal(["Say:go", "Hit1", "Hit2"], receiver.Calls);
        Assert.False(player.isPlaying);
        Assert.Equal(2f, player.transform.localScale.x, 4);
        Assert.Equal(0f, glow.color.a);
    }

    [Fact]
    public void Looping_clips_fire_each_event_once_per_lap_passed()
    {
        var (player, receiver, _) = Make(Clip(loop: true));
        player.Advance(2.3f); // laps 0..1 complete, lap 2 up to 0.3
        // Two full laps give 3 + 3 calls and the third adds those at 0 and 0.1, eight in all. The
        // event at time 0 fires again at each lap's start.
        Assert.Equal(["Say:go", "Hit1", "Hit2", "Say:go", "Hit1", "Hit2", "Say:go", "Hit1"], receiver.Calls);
        Assert.Equal(0.3f, player.time, 4);
        Assert.Equal(0.3f, player.normalizedTime, 4);
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void An_event_that_deactivates_its_object_ends_that_frame_and_frames_drive_playback()
    {
        var clip = new AnimationClip("close") { length = 1f };
        clip.AddEvent(new ClipEvent { time = 0.2f, functionName = "CloseAnim" });
        clip.AddEvent(new ClipEvent { time = 0.3f, functionName = "Hit", intParameter = 9 });
        var (player, receiver, _) = Make(clip);

        // Ten frames cover 0.5 seconds, past both events. The event at 0.3 stays silent because
        // the object went inactive at 0.2 and no longer advances.
        Host.RunFrames(10, 0.05f);
        Assert.Equal(["Close"], receiver.Calls);
        Assert.False(player.gameObject.activeSelf);
    }
}

[Collection(EngineCollection.Name)]
public class AudioTests : RenderTestBase
{
    [Fact]
    public void Sources_play_pause_mute_and_layer_one_shots()
    {
        var silent = (SilentAudioBackend)Host.Backends.Audio;
        var clip = AudioClip.FromBytes("coin", "RIFF...."u8, ".wav");
        Assert.True(clip.isLoaded);

        var source = new GameObject("sfx").AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = 0.5f;
        source.spatialBlend = 1f;
        source.Play();
        Assert.True(source.isPlaying);
        source.Pause();
        Assert.False(source.isPlaying);
        source.UnPause();
        Assert.True(source.isPlaying);

        // The one-shot plays over the resumed clip without ending it.
        source.PlayOneShot(clip, 0.5f);
        Assert.True(source.isPlaying);
        source.mute = true;
        source.enabled = false;
        Assert.False(source.isPlaying);

        // Empty data gives a clip object that is not loaded and an error naming it, rather than an
        // exception.
        var broken = AudioClip.FromBytes("bad", [], ".ogg");
        Assert.False(broken.isLoaded);
        Assert.True(LogSink.Contains(LogLevel.Error, "bad"));
        // Enabled again first, so that the failed Play below can only come from the unloaded clip.
        source.enabled = true;
        source.clip = broken;
        source.Play();
        Assert.False(source.isPlaying);

        var music = MusicStream.Open("bgm", "OggS"u8.ToArray(), ".ogg");
        music.Play();
        Assert.True(music.isPlaying);
        Object.DestroyImmediate(music);
        Assert.False(music.isPlaying);
        // The coin clip is the one counted: the empty clip adds nothing and the destroyed stream
        // leaves nothing behind.
        Assert.Equal(1, silent.ClipCount);
    }
}
