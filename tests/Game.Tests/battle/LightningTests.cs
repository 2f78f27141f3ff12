/*
 * Tests the lightning chain from both ends: FlashFish, which draws a chain and sends its text and
 * hit list, and Execut_CreateLighting, which draws bolts for a chain that was received. A hook on
 * the static send method collects outgoing commands in _sent. Fish are spawned, stopped and placed
 * by hand, so the distances between them are known. Since the chain depends on a random draw, a
 * test must set the seed directly before it calls FlashFish.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>
/// The lightning chain: the striking client's draw, the text it sends against the list it reports, the relayed
/// chain drawn by distance, and the pooled bolts. Seeds are found by replaying the engine's random source, so
/// each case starts from a draw it needs.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class LightningTests : IDisposable
{
    private readonly BattleRig _rig = new();
    private readonly List<BattleCmdData> _sent = [];

    public LightningTests()
    {
        // The hook takes the place of sending and keeps the first argument, the command. It is
        // static, so Dispose must clear it or later tests would still record into this list.
        BattleController.__Hotfix_SendCmd = new Recorder(args => _sent.Add((BattleCmdData)args[0]!));
        var bolt = new GameObject("Flash_Effect");
        bolt.AddComponent<LightEff>();
        // The template stays inactive, so a bolt has to be switched on when it is drawn, which the
        // tests check.
        bolt.SetActive(false);
        _rig.Battle.light_eff = bolt;
        _rig.Player.CurGunPos = 1;
        _rig.Player.CurGunLv = 3;
    }

    public void Dispose()
    {
        BattleController.__Hotfix_SendCmd = null;
        _rig.Dispose();
    }

    [Fact]
    public void ADrawOfTenOrMoreSendsTheStruckFishAloneAndReportsIt()
    {
        var struck = Spawn(6, 40, 0, 0);
        // This neighbour is one unit away and could join a chain, so its absence shows that the
        // draw prevented it.
        Spawn(7, 12, 1, 0);
        _rig.Battle.mLightCount = 1;
        Seed(first => first >= 10);
        _rig.Battle.FlashFish(struck);

        var lighting = Assert.Single(_sent.OfType<LightingCmd>());
        Assert.Equal(("40", 1), (lighting.Ids, lighting.gunID));
        var hit = Assert.Single(_sent.OfType<FishHitCmd>());
        Assert.Equal([40], hit.hits);
        // The strike uses up the one charge given above.
        Assert.Equal(0, _rig.Battle.mLightCount);
    }

    [Fact]
    public void AChainKeepsTheStruckFishFirstInItsTextWhileTheReportedListMayBeSwappedAndBigFishNeverJoin()
    {
        // Only 12 and 7 can join: they lie 1 and 2 units away. Fish 31 is close enough but too
        // big, and fish 50 is small enough but 6 units away.
        var struck = Spawn(6, 40, 0, 0);
        Spawn(7, 12, 1, 0);
        Spawn(8, 7, 0, 2);
        Spawn(31, 31, 0.5f, 0.5f);
        Spawn(5, 50, 6, 0);
        var swapped = 0;
        for (var seed = 0; seed < 400; seed++)
        {
            Corvanta.Engine.Random.InitState(seed);
            // Looks ahead at the draw FlashFish will make, where a value from 0 to 9 means a
            // chain. The seed is then set again so that FlashFish draws the same value.
            var chained = Corvanta.Engine.Random.Range(0, 100) < 10;
            Corvanta.Engine.Random.InitState(seed);
            _sent.Clear();
            _rig.Battle.mLightCount = 1;
            _rig.Battle.FlashFish(struck);
            var text = Assert.Single(_sent.OfType<LightingCmd>()).Ids.Split(',').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            var reported = Assert.Single(_sent.OfType<FishHitCmd>()).hits;
            Assert.Equal(40, text[0]);
            Assert.DoesNotContain(31, text);
            Assert.DoesNotContain(50, text);
            Assert.Equal(text.Distinct().Count(), text.Count);
            Assert.InRange(text.Count, 1, chained ? 5 : 1);

            // The report holds the same ids with at most positions 0 and r exchanged.
            Assert.Equal(text.Order(), reported.Order());
            var moved = Enumerable.Range(0, text.Count).Where(i => text[i] != reported[i]).ToList();
            Assert.True(moved.Count == 0 || (moved.Count == 2 && moved[0] == 0), string.Join(",", reported));
            swapped += moved.Count > 0 ? 1 : 0;
            if (chained)
            {
                Assert.True(text.Count >= 2, "a chain of the struck fish alone, seed " + seed);
            }
        }

        // About one seed in ten chains, some 40 of the 400. This guards against the swap check
        // passing merely because no swap took place.
        Assert.True(swapped > 0, "no chain ever reported a swapped list");
    }

    [Fact]
    public void AReceivedChainDrawsBoltsOnlyToFishWithinThreeUnitsOfItsFirst()
    {
        var first = Spawn(6, 40, 0, 0);
        var far = Spawn(7, 12, 5, 0);
        var near = Spawn(8, 7, 0, 2);
        // Fish 12 is 5 units away and 99 does not exist. Both are passed over without ending the
        // chain, so 7 still gets its bolt.
        Relay("40,12,99,7");

        var bolt = Assert.Single(_rig.Battle.mAliveLights);
        Assert.True(bolt.activeSelf);
        Assert.Same(_rig.Battle.EffectPlane, bolt.transform.parent);
        Assert.Equal(first.transform.position.x, bolt.transform.localPosition.x, 3);
        // The first fish carries its mark at full size and the fish it jumps to at half size.
        Assert.Equal((true, 1f), (first.mLightEff!.activeSelf, first.mLightEff.transform.localScale.x));
        Assert.Equal((true, 0.5f), (near.mLightEff!.activeSelf, near.mLightEff.transform.localScale.x));
        Assert.False(far.mLightEff!.activeSelf);

        // The marks hide themselves 0.4 s later.
        _rig.Seconds(0.45f);
        Assert.False(first.mLightEff.activeSelf || near.mLightEff.activeSelf);
    }

    /// <summary>
    /// The rows cover a first fish that is missing although 12 and 7 are there, a chain with no
    /// second fish, and a second fish 5 units away.
    /// </summary>
    [Theory]
    [InlineData("41,12,7")]
    [InlineData("40")]
    [InlineData("40,12")]
    public void NothingIsDrawnWhenTheFirstFishIsGoneOrNoOtherIsNear(string ids)
    {
        Spawn(6, 40, 0, 0);
        Spawn(7, 12, 5, 0);
        Spawn(8, 7, 0, 2);
        Relay(ids);
        Assert.Empty(_rig.Battle.mAliveLights);
    }

    [Fact]
    public void BoltsAreHiddenOldestFirstAndReusedInThatOrder()
    {
        Spawn(6, 40, 0, 0);
        Spawn(7, 12, 1, 0);
        // Three chains in a row find no hidden bolt to reuse, so three separate ones are made.
        Relay("40,12");
        Relay("40,12");
        Relay("40,12");
        var shown = _rig.Battle.mAliveLights.ToList();
        Assert.Equal(3, shown.Distinct().Count());

        _rig.Battle.DestroyLight();
        Assert.False(shown[0].activeSelf);
        Assert.Equal([shown[0]], _rig.Battle.mDeathLights);
        Assert.Equal([shown[1], shown[2]], _rig.Battle.mAliveLights);

        // The hidden bolt is taken before a new one is made and joins the end of the live list, so
        // it is now the last to be hidden.
        Relay("40,12");
        Assert.Empty(_rig.Battle.mDeathLights);
        Assert.Equal([shown[1], shown[2], shown[0]], _rig.Battle.mAliveLights);
        Assert.True(shown[0].activeSelf);
        // Inactive children are counted too, which proves that no fourth bolt was created.
        Assert.Equal(3, _rig.Battle.EffectPlane!.GetComponentsInChildren<LightEff>(true).Length);
    }

    /// <summary>
    /// Tries seeds from 0 upwards until the first draw suits the caller, then sets that seed again
    /// so the next draw repeats it. The condition must accept some value from 0 to 99, as the loop
    /// has no other end, and nothing may draw between this call and the code under test.
    /// </summary>
    private static void Seed(Func<int, bool> firstDraw)
    {
        for (var seed = 0; ; seed++)
        {
            Corvanta.Engine.Random.InitState(seed);
            if (firstDraw(Corvanta.Engine.Random.Range(0, 100)))
            {
                Corvanta.Engine.Random.InitState(seed);
                return;
            }
        }
    }

    /// <summary>
    /// Builds the command from its array form, as a relayed one arrives, with the ids as one text
    /// in the fifth place.
    /// </summary>
    private void Relay(string ids) =>
        _rig.Battle.Execut_CreateLighting(new LightingCmd(JsonNode.Parse("[10,0,0,2,\"" + ids + "\"]")!.AsArray()));

    private BattleFish Spawn(int type, int id, float x, float y)
    {
        _rig.Battle.CreateFish(new CreateFishCmd(0, 0, (Defines.FishType)type, id, 120, 0, 0, false, 0, 0, 0));
        _rig.Frames(3);
        var fish = _rig.Objects.GetFishById(id) ?? throw new InvalidOperationException("fish " + id + " was not made");
        // The walker would carry the fish along its path and overwrite the position set next, so
        // it is stopped first.
        fish.mWalker!.StopState = true;
        fish.transform.position = new Vector3(x, y, 0);
        return fish;
    }

    private sealed class Recorder(Action<object?[]> record) : HotfixPatch
    {
        public override string Name => "recorder";

        public override void Invoke(object? self, params object?[] args) => record(args);

        /// <summary>
        /// The hooked send method returns nothing that the tests read, so this form just yields a
        /// default and records nothing.
        /// </summary>
        public override T Invoke<T>(object? self, params object?[] args) => default!;
    }
}
