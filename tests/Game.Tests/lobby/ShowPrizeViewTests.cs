/*
 * Opens the prize pop-up from JSON text through GlobeUtiles.CreateShowPrizeView, as its callers
 * do, and inspects the resulting ShowPrizeView. Show() steps a few frames before fetching the
 * form, so the checks meet a panel that has already processed its text. Later frames let it close,
 * after a claim or on its own when the text cannot be used.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Lobby;

/// <summary>The prize pop-up opened through its opener, laid out by part count, with its badges, icons and claim.</summary>
[Collection(HostCollection.Name)]
public sealed class ShowPrizeViewTests : IDisposable
{
    private readonly LobbyRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private ShowPrizeView Show(string json, Action? claimed = null)
    {
        GlobeUtiles.CreateShowPrizeView(json, claimed);
        _rig.Frames(4);
        return _rig.Host.FormOf<ShowPrizeView>("Fish/ShowPrizePanel");
    }

    /// <summary>
    /// Builds one part's JSON object, to be spliced into a larger text; name and number are
    /// inserted without escaping.
    /// </summary>
    private static string Reward(string name = "Prize/gold", int num = 100) => "{\"name\":\"" + name + "\",\"num\":" + num + "}";

    /// <summary>
    /// A missing transform gives null, which stays distinct from a part that exists but is hidden.
    /// </summary>
    private static (float X, float Y, bool Shown)? At(Transform? t) => t == null ? null : (t.localPosition.x, t.localPosition.y, t.gameObject.activeSelf);

    /// <summary>
    /// Each N is replaced by a reward object, and null coordinates mean that the part must be
    /// hidden. Which parts are present matters as well as the count: with count 2, a "vip" part
    /// goes to (41.7, 10) but an "extra" part to (70, 0). The background width follows the count:
    /// 360, 500 or 600.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":2,\"normal\":N,\"vip\":N}", -83f, 0f, null, null, 41.7f, 10f, null, null, 360f)]
    [InlineData("{\"count\":2,\"normal\":N,\"extra\":N}", -83f, 0f, 70f, 0f, null, null, null, null, 360f)]
    [InlineData("{\"count\":3,\"normal\":N,\"extra\":N,\"vip\":N}", -177f, 0f, -24f, 0f, 124f, 10f, null, null, 500f)]
    [InlineData("{\"count\":3,\"normal\":N,\"vip\":N,\"vip9\":N}", -186f, 0f, null, null, -46f, 10f, 131f, 10f, 500f)]
    [InlineData("{\"count\":4,\"normal\":N,\"extra\":N,\"vip\":N,\"vip9\":N}", -238f, 0f, -108f, 0f, 22f, 10f, 192f, 10f, 600f)]
    public void The_parts_are_laid_out_by_their_count(string json, float nx, float ny, float? ex, float? ey, float? vx, float? vy, float? v9x, float? v9y, float width)
    {
        var view = Show(json.Replace("N", Reward(), StringComparison.Ordinal));
        Assert.Equal((nx, ny, true), At(view.mNormal));
        // For a hidden part the expected position is read from the view itself, so in effect just
        // its inactive flag is tested.
        Assert.Equal(ex is { } a ? (a, ey!.Value, true) : (view.mExtra!.localPosition.x, view.mExtra.localPosition.y, false), At(view.mExtra));
        Assert.Equal(vx is { } b ? (b, vy!.Value, true) : (view.mVip!.localPosition.x, view.mVip.localPosition.y, false), At(view.mVip));
        Assert.Equal(v9x is { } c ? (c, v9y!.Value, true) : (view.mVip9!.localPosition.x, view.mVip9.localPosition.y, false), At(view.mVip9));
        Assert.Equal(width, view.maskBg!.sizeDelta.x);
        Assert.Equal("x100", view.mNormalNum!.text);
        Assert.Equal(json.Contains("extra", StringComparison.Ordinal), view.isShowEx);
    }

    /// <summary>
    /// The rows fit a badge index of level minus 9: level 11 lights index 2, level 9 lights index
    /// 0, and level 8 falls below the range and lights none.
    /// </summary>
    [Theory]
    [InlineData(11, new[] { false, false, true, false })]
    [InlineData(9, new[] { true, false, false, false })]
    [InlineData(8, new[] { false, false, false, false })]
    public void The_vip9_part_shows_the_badge_of_its_level_alone(int level, bool[] shown)
    {
        var view = Show("{\"count\":4,\"normal\":" + Reward() + ",\"vip9\":{\"name\":\"Prize/gem\",\"num\":5,\"vipLv\":" + level + "}}");
        Assert.Equal(level, view.vipLv);
        Assert.Equal(shown, view.mTitle.Select(b => b!.activeSelf));
    }

    /// <summary>
    /// The longer side decides the scale: 75 / 150 = 0.5, 75 / 75 = 1 and 75 / 300 = 0.25. Both
    /// axes get the same factor, so the icon keeps its proportions.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f, 0.5f)]
    [InlineData(60f, 75f, 1f)]
    [InlineData(300f, 30f, 0.25f)]
    public void Icons_are_scaled_to_fit_a_75_unit_box(float w, float h, float scale)
    {
        var view = Show("{\"count\":2,\"normal\":" + Reward() + "}");
        var texture = new Texture2D((int)w, (int)h);
        // Seeds the sprite cache under the name that setSprite is given next, so the size is under
        // the test's control and no asset is needed.
        GlobeUtiles.mUISpriteCache["Prize/test"] = Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f);
        view.setSprite(view.mExtraIcn, "Prize/test");
        Assert.Equal(new Vector3(scale, scale, 1f), view.mExtraIcn!.transform.localScale);
    }

    [Fact]
    public void Claiming_runs_the_callback_once_and_closes_and_a_text_without_count_closes_unfilled()
    {
        var claims = 0;
        var view = Show("{\"count\":2,\"normal\":" + Reward(num: 7) + "}", () => claims++);
        // Two clicks without a frame between them: the second arrives before the panel has had
        // time to close, and the callback must still run once.
        view.GetButtonClicked();
        view.GetButtonClicked();
        _rig.Frames(20);
        Assert.Equal(1, claims);
        Assert.False(_rig.IsOpen("Fish/ShowPrizePanel"));

        // Three ways to lack a count: the root is an array, the object has no such property, or
        // the text is not JSON.
        foreach (var bad in new[] { "[1,2]", "{\"normal\":{}}", "not json" })
        {
            var unfilled = Show(bad, () => claims++);
            // The claim callback must not be attached for unusable text, so that closing the panel
            // cannot count as a claim.
            Assert.Null(unfilled.callback);
            _rig.Frames(20);
            Assert.False(_rig.IsOpen("Fish/ShowPrizePanel"), bad);
        }

        Assert.Equal(1, claims);
    }
}
