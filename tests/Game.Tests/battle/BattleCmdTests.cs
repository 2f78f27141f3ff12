/*
 * Checks that battle command records turn into JSON arrays and back. Records made locally are
 * written with ToJson, and received arrays go through BattleCmdData.Create together with the turn
 * they were pushed at. The player's IsReversal flag changes both directions, so each test sets it
 * before making or reading a record. Arrays that do not fit their command must come back as null
 * with a logged error.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>The command records' wire forms both ways, mirrored or not, and the decode failures.</summary>
[Collection(HostCollection.Name)]
public sealed class BattleCmdTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so a mirrored flag set in one case
    /// does not reach the next.
    /// </summary>
    private readonly BattleRig _rig = new(controller: false);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each row holds the record to make, whether the view is mirrored, and the expected array.
    /// Mirroring moves the bullet's seat from 1 to 3 and flips the sign of both y values, but
    /// leaves the seat of "lighting" as it is. The third element is progress in thousandths, cut
    /// off and not rounded: 0.9996 gives 999, and 1.2 gives 1200 without a cap. A ninth bullet
    /// element is written for 17 but not for 0 or -1.
    /// </summary>
    public static TheoryData<string, bool, string> Made => new()
    {
        { "bullet", false, """[1,40,250,2,1,[10,20],[1.5,-2.5],-1]""" },
        { "bullet", true, """[1,40,250,2,3,[10,-20],[1.5,2.5],-1]""" },
        { "bullet17", false, """[1,40,250,2,1,[10,20],[1.5,-2.5],-1,17]""" },
        { "bullet0", false, """[1,40,250,2,1,[10,20],[1.5,-2.5],-1]""" },
        { "skill", true, """[2,7,999,1,2]""" },
        { "change", true, """[4,7,0,2,5]""" },
        { "talk", false, """[8,5,0,1,"hi"]""" },
        { "talk", true, """[8,5,0,3,"hi"]""" },
        { "emotion", true, """[9,5,0,31,32,"rose"]""" },
        { "lighting", true, """[10,5,0,1,"7,9"]""" },
        { "remove", false, """[6,12,0,[1,2,3,4,5,6]]""" },
        { "late", false, """[2,7,1200,0,0]""" },
    };

    [Theory]
    [MemberData(nameof(Made))]
    public void RecordsMadeHereWriteTheirArrays(string kind, bool mirrored, string wire)
    {
        // Set before the record is made, so the case covers mirroring in the constructor as well
        // as in ToJson.
        _rig.Player.IsReversal = mirrored;
        BattleCmdData record = kind switch
        {
            "bullet" => new CreateBulletCmd(40, 1, Defines.BulletType.bullet_3, new Vector3(10, 20, 5), new Vector3(1.5f, -2.5f, 0), -1, 0.25f, -1),
            "bullet17" => new CreateBulletCmd(40, 1, Defines.BulletType.bullet_3, new Vector3(10, 20, 0), new Vector3(1.5f, -2.5f, 0), -1, 0.25f, 17),
            "bullet0" => new CreateBulletCmd(40, 1, Defines.BulletType.bullet_3, new Vector3(10, 20, 0), new Vector3(1.5f, -2.5f, 0), -1, 0.25f, 0),
            "skill" => new SkillCmd(7, Defines.ItemType.item_ice, 2, 0.9996f, 31),
            "change" => new ChangeBulletCmd(7, 0, 5),
            "talk" => new TalkCmd(5, 1, "hi"),
            "emotion" => new EmotionCmd(5, 31, 32, "rose"),
            "lighting" => new LightingCmd(5, 1, "7,9"),
            "remove" => new FishRemoveCmd(12, [1, 2, 3, 4, 5, 6]),
            _ => new SkillCmd(7, Defines.ItemType.item_aim, 0, 1.2f, 31),
        };

        // Compared as text, so element order and number format count too.
        Assert.Equal(wire, record.ToJson().ToJsonString());
    }

    /// <summary>
    /// With -1 as the simulated seat the array ends at the token, after eight elements; with 31 the
    /// seat follows as the ninth.
    /// </summary>
    [Fact]
    public void AHitReportCarriesItsTenDigitTokenAndTheSimulatedSeatOnlyWhenPositive()
    {
        var plain = new FishHitCmd(40, [12, 40], 1, 5, -1, 0).ToJson();
        Assert.Equal("""[5,40,0,[12,40],1,0,5,"10bcdb2a67"]""", plain.ToJsonString());

        var simulated = new FishHitCmd(7, [3], 1, 2, 31, 1).ToJson();
        Assert.Equal(9, simulated.Count);
        Assert.Equal("5f126a1b83", (string)simulated[7]!);
        Assert.Equal(31, (int)simulated[8]!);
    }

    [Fact]
    public void ReceivedArraysBecomeRecordsAtThePushTurnWithTheViewSeat()
    {
        _rig.Player.IsReversal = true;
        var bullet = Assert.IsType<CreateBulletCmd>(BattleCmdData.Create(95, Arr("""[1, 40, 250, 2, 1, [30, 40], [1.5, -2.5], -1]""")));
        // The turn is the 95 passed to Create, not the 40 in the array. With the view mirrored,
        // seat 1 becomes 3, and 250 thousandths become 0.25.
        Assert.Equal((95, 3, 0.25f, -1), (bullet.loopCount, bullet.gunID, bullet.loopProgress, bullet.majaId));
        Assert.Equal(new Vector2(30, -40), bullet.targetPos);
        Assert.Equal(new Vector2(1.5f, 2.5f), bullet.beginPos);
        // Wire types count from zero and the enum names from one, so 2 is bullet_3.
        Assert.Equal(Defines.BulletType.bullet_3, bullet.type);

        // The seat is read from an array of exactly nine elements; with a tenth it falls back to
        // -1.
        Assert.Equal(17, ((CreateBulletCmd)BattleCmdData.Create(1, Arr("""[1,1,0,2,1,[1,1],[0,0],-1,17]"""))!).majaId);
        Assert.Equal(-1, ((CreateBulletCmd)BattleCmdData.Create(1, Arr("""[1,1,0,2,1,[1,1],[0,0],-1,17,3]"""))!).majaId);
        // A target that is not an array gives the zero vector and does not drop the record.
        Assert.Equal(Vector2.zero, ((CreateBulletCmd)BattleCmdData.Create(1, Arr("""[1,1,0,2,1,"x",[0,0],-1]"""))!).targetPos);

        // One reward object per captured fish, with 0 for a missing kind: the first has gold 300
        // and no gem, the second gem 2 and no gold. The lists therefore stay in step with the
        // fish.
        var capture = Assert.IsType<FishCaptureCmd>(BattleCmdData.Create(9, Arr("""[7,3,0,2,[5,6],[{"gold":300},{"bfids":"12,15","gcfish":6,"gem":2}],4]""")));
        Assert.Equal(0, capture.gunId);
        Assert.Equal([300, 0], capture.addCion);
        Assert.Equal([0, 2], capture.addGem);
        Assert.Equal([12, 15], capture.bfIds!);
        Assert.Equal((6, 4), (capture.gcFish, capture.gunLv));

        Assert.Equal([7, 9, 11], ((LightingCmd)BattleCmdData.Create(1, Arr("""[10,1,0,1,"7,9,11"]"""))!).targetFishs);
        // The lighting seat stays 1 although the view is mirrored, just as it does when written.
        Assert.Equal(1, ((LightingCmd)BattleCmdData.Create(1, Arr("""[10,1,0,1,"7"]"""))!).gunID);
        var skill = (SkillCmd)BattleCmdData.Create(1, Arr("""[2,1,300,1,2]"""))!;
        Assert.Equal((0, Defines.ItemType.item_ice, 0.3f), (skill.setting, skill.type, skill.loopProgress));
        var hit = (FishHitCmd)BattleCmdData.Create(1, Arr("""[5,1,0,[3,4],1,1,9,"abcdefghij",31]"""))!;
        Assert.Equal([3, 4], hit.hits);
        // The level stays -1 although the array holds a 9 before the token.
        Assert.Equal((1, 1, 31, -1), (hit.isBoom, hit.isBoomFish, hit.majaId, hit.gunLv));
        var emotion = (EmotionCmd)BattleCmdData.Create(1, Arr("""[9,1,0,31,32,"rose"]"""))!;
        Assert.Equal((31, 32, "rose"), (emotion.sGunId, emotion.eGunId, emotion.idx));

        // A number without a record type of its own still gives a plain BattleCmdData that keeps
        // the number.
        var unknown = BattleCmdData.Create(4, Arr("""[11, 3, 0]"""));
        Assert.Equal(typeof(BattleCmdData), unknown!.GetType());
        Assert.Equal((BattleCmd)11, unknown.cmd);
        Assert.Equal(typeof(BattleCmdData), BattleCmdData.GetCmdType((BattleCmd)12));
        Assert.Equal(typeof(TalkCmd), BattleCmdData.GetCmdType(BattleCmd.Talk));
    }

    /// <summary>
    /// The rows cover commands 0 and 3, a missing or wrongly typed field, seats outside 0 to 3,
    /// bullet types outside 0 to 23, id lists with an empty or non-numeric part, and an array too
    /// short for any record. Command 11 fails here only for its length: with three elements it is
    /// accepted above.
    /// </summary>
    [Theory]
    [InlineData("""[0, 1, 0]""")]
    [InlineData("""[3, 1, 0]""")]
    [InlineData("""[8, 1, 0, 1]""")]
    [InlineData("""[8, 1, 0, "x", "hi"]""")]
    [InlineData("""[8, 1, 0, 4, "hi"]""")]
    [InlineData("""[8, 1, 0, -1, "hi"]""")]
    [InlineData("""[1, 1, 0, 24, 1, [0,0], [0,0], -1]""")]
    [InlineData("""[1, 1, 0, -1, 1, [0,0], [0,0], -1]""")]
    [InlineData("""[7, 1, 0, 1, [5], [{"bfids":"12,"}], 0]""")]
    [InlineData("""[7, 1, 0, 1, [5], [{"bfids":"a"}], 0]""")]
    [InlineData("""[10, 1, 0, 1, "7,,9"]""")]
    [InlineData("""[6, 1, 0, 5]""")]
    [InlineData("""[11, 1]""")]
    [InlineData("""[12, "x", 0]""")]
    public void ArraysThatDoNotMakeTheirRecordAreLoggedAndDropped(string wire)
    {
        Assert.Null(BattleCmdData.Create(5, Arr(wire)));
        // The log holds the array written out again, without the spaces of the input, so the
        // expected text is produced the same way.
        Assert.True(_rig.Logged("BattleCmdData parse error:" + Arr(wire).ToJsonString()));
    }

    /// <summary>
    /// The speed argument of 0 is replaced by the table's speed for path 120, while a catch-all
    /// fish keeps the 0.5 it was given.
    /// </summary>
    [Fact]
    public void ACreateFishRecordTakesItsPathAndTheSplineSpeedUnlessCatchAll()
    {
        // Read from the table, so a changed speed there does not break the test.
        var speedOf120 = Util.GetFloat(LoadManager.GetSplineInfo(120)!["Speed"]);
        var fish = new CreateFishCmd(300, 0, Defines.FishType.fish_7, 41, 120, 0f, 0f, false, 0f, 0f, 0f);
        Assert.Equal(("Spline/path_120", speedOf120, 300, 0f), (fish.splinePath, fish.speed, fish.loopCount, fish.loopProgress));

        var catchAll = new CreateFishCmd(300, 0, Defines.FishType.fish_7, 42, 120, 0.5f, 0f, true, 0f, 0f, 0f);
        Assert.Equal(0.5f, catchAll.speed);
    }

    /// <summary>
    /// Only for test input that is a JSON array; anything else throws here, before the code under
    /// test runs.
    /// </summary>
    private static JsonArray Arr(string json) => JsonNode.Parse(json)!.AsArray();
}
