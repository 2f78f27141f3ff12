/*
 * Checks which frame the sprite animations show after simulated engine time. The constructor
 * builds four named sprites and routes the animation's preload hook to them, so Make can start a
 * SpriteAnimation without assets on disk. Shown then advances the host one engine frame at a time
 * and records the visible sprite name, or "hidden", which the tests compare with a full expected
 * sequence. The last test drives UGUISpriteAnimation directly instead.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.ui;

[Collection(HostCollection.Name)]
public sealed class SpriteAnimationTests : IDisposable
{
    private readonly UiHost _host = new();
    private readonly Sprite[] _frames;

    public SpriteAnimationTests()
    {
        var tex = new Texture2D(8, 2);
        // The array is handed over as f3 to f0, so the ascending order the tests expect cannot
        // come from the order of delivery.
        _frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(tex, new Rect(i * 2, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f, default, "f" + i)).Reverse().ToArray();
        UIWiring.preLoadAnimSprite = (_, done) => done(_frames);
    }

    public void Dispose() => _host.Dispose();

    private (SpriteAnimation Anim, SpriteRenderer Renderer) Make(bool loop, float wait = 0f)
    {
        var go = new GameObject("anim");
        var renderer = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<SpriteAnimation>();
        anim.mAnimaFrames = [4];
        _host.Frames(1, 0.01f);
        anim.Init("Fish/anim", 10, loop, [4], true, wait);
        return (anim, renderer);
    }

    private static List<string> Shown(UiHost host, SpriteRenderer r, int frames)
    {
        var names = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // At 10 frames per second a step lasts 0.1 s; 0.101 s is just over that, so one engine
            // frame brings one step despite rounding.
            host.Frames(1, 0.101f);
            names.Add(r.gameObject.activeSelf ? r.sprite!.name : "hidden");
        }

        return names;
    }

    [Fact]
    public void ALoopingSegmentCyclesWithoutItsEndFrame()
    {
        var (_, r) = Make(loop: true);
        Assert.Equal(["f1", "f2", "f0", "f1", "f2", "f0"], Shown(_host, r, 6));
    }

    [Fact]
    public void AOneShotSegmentShowsItsLastFrameAndHides()
    {
        var (anim, r) = Make(loop: false);
        Assert.Equal(["f1", "f2", "hidden"], Shown(_host, r, 3));
        Assert.True(anim.IsEnd());
        Assert.Equal("f3", r.sprite!.name);
    }

    [Fact]
    public void AtMostOneStepPerEngineFrame()
    {
        var (anim, r) = Make(loop: true);
        // At 30 per second, 0.101 s would cover three steps, yet the names must still advance
        // singly.
        anim.Play(0, true, 30, false);
        var names = Shown(_host, r, 3);
        Assert.Equal(["f1", "f2", "f0"], names);
    }

    [Fact]
    public void APauseBetweenCyclesHoldsTheFirstFrame()
    {
        var (_, r) = Make(loop: true, wait: 0.25f);
        var names = Shown(_host, r, 7);
        // One 0.1 s step plus the 0.25 s wait makes 0.35 s: three samples (0.303 s) fall short and
        // the fourth (0.404 s) passes it, so f0 is seen four times.
        Assert.Equal(["f1", "f2", "f0", "f0", "f0", "f0", "f1"], names);
    }

    [Fact]
    public void UguiAnimationPlaysBackwardsAndWraps()
    {
        var go = new GameObject("animated", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        var anim = go.AddComponent<UGUISpriteAnimation>();
        // Sorting undoes the reversed array and leaves f0, f1, f2; playing backwards from f0
        // therefore wraps to f2 first.
        anim.SpriteFrames = [.. _frames.OrderBy(s => s.name, StringComparer.Ordinal).Take(3)];
        anim.FPS = 10f;
        anim.Loop = true;
        _host.Frames(1, 0.01f);
        anim.PlayReverse();
        var names = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            _host.Frames(1, 0.101f);
            names.Add(image.sprite!.name);
        }

        Assert.Equal(["f2", "f1", "f0", "f2"], names);
    }
}
