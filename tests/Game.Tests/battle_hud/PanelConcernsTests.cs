/*
 * Drives three parts of the battle panel (lottery, red envelopes and the net game) by calling its
 * methods or faking the pointer, then answering the requests it sends through the rig. The
 * constructor builds the widget tree first, adds the panel, runs one frame for its start and only
 * then fills the fields the tests rely on. After each reply the tests run frames before reading
 * widgets, because results and tweens show up only as the game advances.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.BattleHud;

/// <summary>
/// The in-battle panel's lottery, red envelopes and net game over a small widget tree with the child paths the
/// panel's layout uses, against an unconnected connection whose requests the test answers.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class PanelConcernsTests : IDisposable
{
    private const string Lottery = "player.activityHandler.lottery";
    private readonly ViewsRig _rig = new();
    private readonly BattleUIMainPanel _panel;

    /// <summary>
    /// The tree is complete before the panel is added and its first frame runs, so lookups by path
    /// at start can find their widgets. Fields assigned after that frame cannot be replaced by
    /// anything the start does.
    /// </summary>
    public PanelConcernsTests()
    {
        var root = new GameObject("Panel", typeof(RectTransform));
        Make(root, "UIPanel/NormalElementPlane/Lottery/bg/bgeffect");
        Make(root, "UIPanel/NormalElementPlane/Lottery/info/Button", typeof(Image));
        Make(root, "UIPanel/NormalElementPlane/Lottery/info/Collecting/Text", typeof(Text));
        Make(root, "UIPanel/NormalElementPlane/Lottery/info/Collecting/progressBg", typeof(Image));
        Make(root, "UIPanel/NormalElementPlane/Lottery/info/Collecting/progress", typeof(Image));
        Make(root, "UIPanel/NormalElementPlane/Lottery/info/Collecting/GoldFishNum", typeof(Text));
        Make(root, "UIPanel/NormalElementPlane/Lottery/info/Collected");
        Make(root, "UIPanel/NormalElementPlane/Lottery/info/gpoolNum", typeof(Text));
        Make(root, "UIPanel/NormalElementPlane/LotteryBtn", typeof(Image));
        Make(root, "UIPanel/RedEnvelope/GetRedBtn/num", typeof(Text));
        Make(root, "UIPanel/RedEnvelope/GetRedShow/CloseBtn", typeof(Image));
        Make(root, "UIPanel/RedEnvelope/RedOld/PlayerText", typeof(Text));
        Make(root, "UIPanel/RedEnvelope/RedOld/NumText", typeof(Text));
        foreach (var t in new[] { "idx", "name", "num" })
        {
            Make(root, "UIPanel/RedEnvelope/RedOld/Grid/Item/" + t, typeof(Text));
        }

        Make(root, "UIPanel/FishCard/GetFishCardPlane/StartBtn", typeof(Image));
        Make(root, "UIPanel/FishCard/GetFishGame/Fishnet", typeof(Image));
        Make(root, "UIPanel/FishCard/GetFishGame/FishnetSpr", typeof(Image));
        Make(root, "UIPanel/FishCard/GetFishGame/Eff");
        Make(root, "UIPanel/FishCard/GetFishGame/Result/Text", typeof(Text));
        // Make puts components only on the last node of a path, so this parent node, created along
        // the way, gets its Image separately.
        root.transform.Find("UIPanel/FishCard/GetFishGame")!.gameObject.AddComponent<Image>();
        root.transform.Find("UIPanel/NormalElementPlane/Lottery/info")!.gameObject.SetActive(false);
        _panel = root.AddComponent<BattleUIMainPanel>();
        _rig.Frames(1);
        _panel.mNormalElementPlane = root.transform.Find("UIPanel/NormalElementPlane")!.gameObject;
        _panel.mNetworkConn = _rig.Connection;
        _panel.mySide = 1;
        // Four boxes fill indexes 0 to 3; the net game test reads the card count from box 1.
        for (var i = 0; i < 4; i++)
        {
            _panel.DataBoxElements[i] = root.AddComponent<DataBox>();
        }

        _rig.Battle.Host.UseShipped("UI/UIForms/Fish/FishnetPref.tpl.json");
    }

    public void Dispose()
    {
        // The battle type is static and the lottery theory sets it to Vip in one case, so it is
        // put back for later tests.
        BattleController.mBattleType = BattleController.BattleType.Normal;
        _rig.Dispose();
    }

    /// <summary>
    /// Walks the path from the root, reusing a child that already has the name and creating it
    /// otherwise. Paths with a common start therefore share parents: "Collecting/Text" and
    /// "Collecting/progress" end up under one Collecting. The components go on the last node only.
    /// </summary>
    private static void Make(GameObject root, string path, params Type[] components)
    {
        var at = root.transform;
        foreach (var name in path.Split('/'))
        {
            var next = at.Find(name);
            if (next == null)
            {
                var go = new GameObject(name, typeof(RectTransform));
                go.transform.SetParent(at, false);
                next = go.transform;
            }

            at = next;
        }

        foreach (var c in components)
        {
            at.gameObject.AddComponent(c);
        }
    }

    /// <summary>
    /// SetupLottery is not public, so it is called by reflection; renaming it breaks these tests at
    /// run time, not at compile time. The tests answer the lottery route right after this call
    /// without asking for it themselves.
    /// </summary>
    private void SetUpLottery()
    {
        typeof(BattleUIMainPanel).GetMethod("SetupLottery", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(_panel, null);
    }

    /// <summary>
    /// The counts sit under "my", the key whose absence another test covers. The extra frame lets
    /// the panel take in the reply before widgets are read.
    /// </summary>
    private void AnswerLottery(int fish, int need, int pool = 900)
    {
        _rig.Answer(Lottery, new JsonObject { ["my"] = new JsonObject { ["fish"] = fish, ["need"] = need, ["pool"] = pool } });
        _rig.Frames(1);
    }

    /// <summary>
    /// The cases sit on both edges of the range: 16 and 32 ask, 15 and 33 do not. Type 20 lies
    /// inside it, so its Vip case fails on the battle type alone.
    /// </summary>
    [Theory]
    [InlineData(15, BattleController.BattleType.Normal, false)]
    [InlineData(16, BattleController.BattleType.Normal, true)]
    [InlineData(32, BattleController.BattleType.Normal, true)]
    [InlineData(33, BattleController.BattleType.Normal, false)]
    [InlineData(20, BattleController.BattleType.Vip, false)]
    public void OnlyAGoldenFishInANormalBattleAsksForTheLotteryAgain(int type, BattleController.BattleType battle, bool asks)
    {
        BattleController.mBattleType = battle;
        _panel.CheckAndGetLotteryData(type);
        Assert.Equal(asks ? 1 : 0, _rig.Requests(Lottery).Length);
    }

    [Fact]
    public void AFullCountSlidesThePanelOutOnceAndThenOnlyGlows()
    {
        SetUpLottery();
        Assert.Equal(608f, _panel.Lottery!.localPosition.x);
        AnswerLottery(2, 5);
        Assert.Equal("2/5", _panel.GoldFishNum!.text);
        // 2 of 5 fish gives a fill of 0.4.
        Assert.Equal(0.4f, _panel.LotteryProgress!.fillAmount, 3);
        Assert.Equal("900", _panel.GoldPoolNum!.text);
        Assert.False(_panel.isPopGlodFish || _panel.Collected!.activeSelf || _panel.LotteryEff!.activeSelf);

        _panel.CheckAndGetLotteryData(20);
        AnswerLottery(5, 5);
        _rig.Seconds(0.5f);
        Assert.True(_panel.isPopGlodFish && _panel.Collected!.activeSelf && _panel.LotteryInfo!.gameObject.activeSelf);
        Assert.False(_panel.Collecting!.activeSelf);
        // The slide moves the panel from 608 to 390, which is 218 to the left.
        Assert.Equal(390f, _panel.Lottery.localPosition.x, 1);

        // The same full count arrives again. The panel must stay at 390, where a second move by
        // 218 would leave it at 172, and this time the glow is on.
        _panel.GetLotteryData();
        AnswerLottery(5, 5);
        _rig.Seconds(0.5f);
        Assert.True(_panel.isPopGlodFish && _panel.LotteryEff!.activeSelf);
        Assert.Equal(390f, _panel.Lottery.localPosition.x, 1);
    }

    [Fact]
    public void AReplyWithoutMyRedrawsTheHeldCountsAndANeedOfZeroNeverSlidesOut()
    {
        SetUpLottery();
        // These held counts are what a reply without "my" has to fall back on, hence "3/4".
        _rig.Player.CurFishNum = 3;
        _rig.Player.NeedFishNum = 4;
        _rig.Answer(Lottery, new JsonObject { ["other"] = 1 });
        _rig.Frames(1);
        Assert.Equal("3/4", _panel.GoldFishNum!.text);

        _panel.GetLotteryData();
        // A need of zero would divide by zero in the fill and would also make 7 of 0 look like a
        // full count. The expected result is an empty bar and no slide.
        AnswerLottery(7, 0);
        _rig.Seconds(0.5f);
        Assert.Equal("7/0", _panel.GoldFishNum.text);
        Assert.Equal(0f, _panel.LotteryProgress!.fillAmount);
        Assert.False(_panel.isPopGlodFish);
        Assert.True(_panel.Collecting!.activeSelf);

        // A failed reply leaves what was drawn.
        _panel.GetLotteryData();
        _rig.Fail(Lottery);
        _rig.Frames(1);
        Assert.Equal("7/0", _panel.GoldFishNum.text);
    }

    [Fact]
    public void EachEnvelopeIsGrabbedOnceAndTheDetailAsksForTheLastOneGrabbed()
    {
        _panel.ShowGetRedBtn(7);
        _panel.ShowGetRedBtn(9);
        var grabs = _rig.Requests("player.redHandler.grab");
        Assert.Equal([7, 9], grabs.Select(r => (int)r.msg!["id"]!));
        // Both grabs went out without a click, so the button is hidden again and the waiting count
        // is back to 0.
        Assert.False(_panel.mGetRedBtn!.activeSelf);
        Assert.Equal("0", _panel.mGetRedNumText!.text);
        var at = _panel.mGetRedBtn.transform.localPosition;
        // The exact place is not pinned, only its bounds, which cover 980 whole steps across and
        // 100 up.
        Assert.InRange(at.x, -490, 489);
        Assert.InRange(at.y, 280, 379);

        // With nothing left to grab, a click sends no request and the total stays at two.
        _panel.GetRedBtnClick();
        Assert.Equal(2, _rig.Requests("player.redHandler.grab").Length);
        grabs[0].SetResponse(new JsonObject { ["code"] = 200, ["data"] = new JsonObject { ["cnt"] = 50, ["pname"] = "Sys" } });
        // The second grab is refused, so the last successful one (50 from Sys) stays in mLastGrab
        // while the error text goes to the tips.
        grabs[1].SetResponse(new JsonObject { ["code"] = 500, ["err"] = "grabbed already" });
        _rig.Frames(3);
        Assert.Equal(("50", "Sys"), _panel.mLastGrab);
        Assert.Contains("grabbed already", _rig.TipTexts);

        _panel.RedShowBtnClick_Left();
        // The detail uses id 9, the last envelope asked for, even though its grab failed and the
        // one shown came from 7.
        Assert.Equal(9, (int)_rig.Requests("player.redHandler.detail").Single().msg!["id"]!);
        _rig.Answer("player.redHandler.detail", new JsonObject
        {
            ["list"] = new JsonArray(new JsonObject { ["pname"] = "Ann", ["cnt"] = 30 }, new JsonObject { ["pname"] = "Bob", ["cnt"] = 20 }),
            ["pname"] = "Sys",
            ["total"] = 100,
        });
        _rig.Frames(1);
        // The grid holds exactly the rows of the list, although the fixture placed an Item under
        // Grid. Row numbers start at 1, so the second child reads "2".
        Assert.Equal(2, _panel.mRedGrid!.childCount);
        var second = _panel.mRedGrid.GetChild(1);
        Assert.Equal(("2", "Bob", "20"), (second.Find("idx")!.GetComponent<Text>()!.text, second.Find("name")!.GetComponent<Text>()!.text, second.Find("num")!.GetComponent<Text>()!.text));

        _panel.RedShowBtnClick_Left();
        // An empty list must clear the two earlier rows, while the sender and the total are still
        // filled in.
        _rig.Answer("player.redHandler.detail", new JsonObject { ["list"] = new JsonArray(), ["pname"] = "Sys", ["total"] = 100 });
        _rig.Frames(2);
        Assert.Equal(0, _panel.mRedGrid.childCount);
        Assert.Equal(("Sys", "100"), (_panel.mRedOldPlayerText!.text, _panel.mRedOldNumText!.text));
        Assert.True(_panel.mRedOld!.activeSelf);
    }

    /// <summary>
    /// The cast holds only while the rig runs on the headless input backend; it lets a test move
    /// the pointer and press buttons.
    /// </summary>
    private Corvanta.Engine.HeadlessInputBackend Pointer => (Corvanta.Engine.HeadlessInputBackend)_rig.Battle.Host.Host.Backends.Input;

    [Fact]
    public void TheNetLoadsOnceWhileHeldIsReleasedIntoACardCountAndClearsAway()
    {
        var cam = new GameObject("UICamera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographic = true;
        // Orthographic size is half the view's height, so this camera shows 7.5 world units from
        // top to bottom.
        cam.orthographicSize = 3.75f;
        _panel.ShowGetFishGame();
        Assert.True(_rig.Battle.Battle.IsGetFishGame);
        Assert.True(_panel.mFishnetImg!.gameObject.activeSelf);

        // A release before any drag: no net yet, the game keeps waiting.
        Pointer.SetMouseButton(0, true);
        Pointer.SetMouseButton(0, false);
        _rig.Frames(2);
        Assert.True(_rig.Battle.Battle.IsGetFishGame);
        Assert.Empty(_rig.Requests("fish.mwarHandler.fishGcard"));

        Pointer.PointerPosition = new Vector2(400, 300);
        Pointer.SetMouseButton(0, true);
        // The button stays down over 12 frames. A load started again on each held frame would
        // leave several net renderers, which the Single check below would catch.
        _rig.Frames(12);
        Assert.NotNull(_panel.FishNetObj);
        Assert.Single(Corvanta.Engine.Object.FindAll<SpriteRenderer>(), r => r.gameObject.name.StartsWith(BattleUIMainPanel.FishnetAsset, StringComparison.Ordinal));
        Assert.False(_panel.mFishnetImg.gameObject.activeSelf);
        Assert.Equal(20f, _panel.FishNetObj!.transform.position.z);

        Pointer.SetMouseButton(0, false);
        _rig.Frames(2);
        Assert.False(_rig.Battle.Battle.IsGetFishGame);
        // Set before the reply arrives, so the 5 cards are expected in box 1.
        _rig.Player.CurGunPos = 1;
        _rig.Answer("fish.mwarHandler.fishGcard", new JsonObject { ["gcard"] = 5 });
        _rig.Seconds(1.4f);
        Assert.Equal("*5", _panel.mGetFishResultTxt!.text);
        Assert.Equal(5, _panel.DataBoxElements[1]!.gcard);
        // The result is still up 1.4 s after the answer; by 3.6 s in total the net, the layer and
        // the result must be gone.
        _rig.Seconds(2.2f);
        Assert.Null(_panel.FishNetObj);
        Assert.False(_panel.mGetFishGame!.gameObject.activeSelf || _panel.mGetFishResult!.activeSelf);
    }

    [Fact]
    public void AFailedNetGameRemovesTheNetAndTheLayer()
    {
        _panel.ShowGetFishGame();
        Pointer.SetMouseButton(0, true);
        _rig.Frames(12);
        Pointer.SetMouseButton(0, false);
        _rig.Frames(2);
        // After a failure the clean-up is expected within two frames, without the wait that a
        // successful result has.
        _rig.Fail("fish.mwarHandler.fishGcard", "one net game a minute");
        _rig.Frames(2);
        Assert.Null(_panel.FishNetObj);
        Assert.False(_panel.mGetFishGame!.gameObject.activeSelf || _panel.mGetFishResult!.activeSelf);
        Assert.False(_rig.Battle.Battle.IsGetFishGame);
    }
}
