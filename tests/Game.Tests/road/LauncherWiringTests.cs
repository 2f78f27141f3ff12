using System.Reflection;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Road;

/// <summary>What the running program holds once the shipped launcher scene reaches the welcome view.</summary>
public sealed class LauncherWiringTests : IDisposable
{
    private readonly LauncherRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Every_entry_slot_and_view_hook_is_the_game_s_own_once_the_welcome_view_is_up()
    {
        _run.WaitForView<WelcomeView>();

        var slots = typeof(GameEntry).GetProperties(BindingFlags.Public | BindingFlags.Static);
        Assert.True(slots.Length >= 26, slots.Length + " slots");
        foreach (var slot in slots)
        {
            var value = slot.GetValue(null);
            if (slot.Name == nameof(GameEntry.gameApplication))
            {
                // The application keeps itself out of the registry; everything reaches it through its instance.
                Assert.Null(value);
                continue;
            }

            Assert.True(value is Component c && Kept(c), slot.Name + " is " + (value?.ToString() ?? "empty"));
        }

        Assert.IsType<AtlasLoader>(GameEntry.atlasLoader);
        Assert.NotNull(GameApplication.instance);
        Assert.True(NetworkResourceLoader.Instance is { } loader && Kept(loader));
        Assert.True(EventSystem.current is { } events && Kept(events));
        Assert.Empty(GameEntry.ReportMissing());

        // The view layer's loads are the game's caches, not the stand-in defaults.
        Assert.StartsWith(typeof(StartupWiring).FullName!, UIWiring.preLoadAnimSprite.Method.DeclaringType!.FullName, StringComparison.Ordinal);
        Assert.StartsWith(typeof(StartupWiring).FullName!, UIWiring.preLoadAllTexture.Method.DeclaringType!.FullName, StringComparison.Ordinal);
        Assert.Equal(nameof(GlobeUtiles.InstanceFromCache), UIWiring.templateFactory.Method.Name);
        Assert.Same(GameApplication.instance, UIWiring.application);
        Assert.DoesNotContain(_run.Env.Lines.Lines, l => l.Message.StartsWith("[GameEntry]", StringComparison.Ordinal));
    }

    /// <summary>Placed by the launcher scene, which stays loaded, or kept across scene changes.</summary>
    private static bool Kept(Component c) => c.gameObject.scene?.name is "Launcher" or "DontDestroyOnLoad";

    [Fact]
    public void Missing_templates_and_frames_answer_once_with_none_and_the_marquee_comes_from_the_cache()
    {
        _run.WaitForView<WelcomeView>();
        var answers = new List<string>();
        GlobeUtiles.preLoadPfb("NoSuchThing", go => answers.Add("pfb:" + (go == null ? "none" : go.name)));
        GlobeUtiles.AddGameObjectByPfb("NoSuchThing", null, go => answers.Add("add:" + (go == null ? "none" : go.name)), true);
        GlobeUtiles.preLoadAnimSprite("NoSuchFrames", frames => answers.Add("anim:" + (frames == null ? "none" : frames.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        GlobeUtiles.preLoadUISpritePrefab("NoSuchSheet");
        _run.RunUntil(() => answers.Count == 3 && !GlobeUtiles.mUISpriteLoaded.ContainsKey("NoSuchSheet"), "the answers for the missing assets");
        _run.Frames(30);

        Assert.Equal(["add:none", "anim:none", "pfb:none"], answers.Order(StringComparer.Ordinal));

        // The marquee's template arrives through the cache; once it is there, the marquee is made at once.
        var parent = GameApplication.instance!.transformRoot;
        Assert.Null(MerryGoTip.Create("hello", Vector2.zero, parent, true, null));
        _run.RunUntil(() => GlobeUtiles.mPfbResCache.ContainsKey("MerryGoTip"), "the marquee template in the cache");
        var tip = MerryGoTip.Create("hello", Vector2.zero, parent, true, null);
        Assert.NotNull(tip);
        Assert.Equal("hello", tip!.TextValue!.text);
    }
}
