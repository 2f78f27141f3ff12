/*
 * Drives the battle's command queue and loop counter through a BattleRig, with server messages
 * pushed as JSON text straight into the receiver. The receiver turns a push into queued commands
 * or a new loop number, and ExecuteCmd then runs queued commands whose turn the loop has reached.
 * The rig records each executed command with the loop it ran at, and the tests compare those
 * records and the queue with the expected ones. Static hooks and flags such as the hotfix patches
 * and Defines.fishpath must be put back after use, because they outlive a test.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>The receiver's queue, the loop counter and the per-frame command execution.</summary>
[Collection(HostCollection.Name)]
public sealed class BattleLoopTests : IDisposable
{
    private readonly BattleRig _rig = new();

    public void Dispose()
    {
        BattleSendCMD.__Hotfix_Report = null;
        Defines.fishpath = false;
        _rig.Dispose();
    }

    /// <summary>
    /// Runs 600 random operations per seed on the battle and on a plain list side by side, and
    /// compares loop number and queue length after each one. The fixed seeds make a failure
    /// repeatable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void TheQueueRunsLikeAPlainFirstInFirstOutQueueHeldAtItsHead(int seed)
    {
        var random = new System.Random(seed);
        var battle = _rig.Battle;
        var reference = new List<(int Turn, string Text)>();
        var expected = new List<(string Text, int Loop)>();
        var loop = battle.CurLoopCount;
        for (var op = 0; op < 600; op++)
        {
            switch (random.Next(7))
            {
                case 0:
                case 1:
                    // The upper bound is exclusive, so the turn lies from four loops before the
                    // current one to five after. Some commands are due at once and others must
                    // wait.
                    var turn = loop + random.Next(-4, 6);
                    var text = "t" + op;
                    // The turn inside the array is three lower than the outer one. The model keeps
                    // only the outer turn, so a queue that went by the inner number would run
                    // commands too early and fail.
                    _rig.Push($$"""{"type":"cmd","turn":{{turn}},"cmd":[8,{{turn - 3}},0,{{random.Next(4)}},"{{text}}"]}""");
                    reference.Add((turn, text));
                    break;
                // Seat 9 spoils the first form, where the queued commands use 0 to 3, and the
                // second form has no outer turn.
                case 2:
                    // A malformed or turnless push queues nothing.
                    _rig.Push(random.Next(2) == 0 ? """{"type":"cmd","turn":3,"cmd":[8,3,0,9,"x"]}""" : """{"type":"cmd","cmd":[8,3,0,1,"x"]}""");
                    break;
                case 3:
                    // The new number may be lower than the current one, so a command that was due
                    // can become one that waits.
                    loop = random.Next(0, 400);
                    _rig.Push($$"""{"type":"turn","turn":{{loop}}}""");
                    break;
                case 4:
                    battle.IncLoopCount();
                    loop++;
                    break;
                default:
                    // Remembers how many commands ran earlier, so that only those run by this call
                    // are compared.
                    var before = _rig.Executed.Count;
                    battle.ExecuteCmd();
                    // The model looks only at the head. With turns 12 and 8 queued at loop 10
                    // nothing is taken, although the second is already due.
                    while (reference.Count > 0 && reference[0].Turn <= loop)
                    {
                        expected.Add((reference[0].Text, loop));
                        reference.RemoveAt(0);
                    }

                    var actual = _rig.Executed.Skip(before).Select((c, i) => (((TalkCmd)c).text, _rig.ExecutedAtLoop[before + i])).ToList();
                    Assert.Equal(expected.Skip(before), actual);
                    break;
            }

            Assert.Equal(loop, battle.CurLoopCount);
            Assert.Equal(reference.Count, battle.mDataReceiver.GetDatas().Count);
        }
    }

    /// <summary>
    /// At loop 118 the head is for 120, so the command for 100 behind it waits too. One step to 119
    /// changes nothing, and the step to 120 releases both in the order they arrived.
    /// </summary>
    [Fact]
    public void ACommandForALaterLoopHoldsBackEverythingBehindItAndAThrowingOneIsNotRunAgain()
    {
        _rig.Battle.CurLoopCount = 118;
        _rig.Push("""{"type":"cmd","turn":120,"cmd":[8,120,0,1,"late"]}""");
        _rig.Push("""{"type":"cmd","turn":100,"cmd":[8,100,0,1,"early"]}""");
        _rig.Battle.ExecuteCmd();
        Assert.Empty(_rig.Executed);

        _rig.Battle.IncLoopCount();
        _rig.Battle.ExecuteCmd();
        Assert.Empty(_rig.Executed);
        _rig.Battle.IncLoopCount();
        _rig.Battle.ExecuteCmd();
        Assert.Equal(["late", "early"], _rig.Executed.Select(c => ((TalkCmd)c).text));

        // A command that throws is logged with its array and dropped; the queue goes on behind it.
        var calls = 0;
        // Replaces the execution of talk commands (kind 8) with a patch that counts and throws.
        // The emotion command (kind 9) is not touched, so it shows whether the queue moves on.
        BattleController.__Hotfix_Execut_CreateTalk = new ThrowingPatch(() => calls++);
        _rig.Push("""{"type":"cmd","turn":1,"cmd":[8,1,0,1,"boom"]}""");
        _rig.Push("""{"type":"cmd","turn":1,"cmd":[9,1,0,5,6,"rose"]}""");
        try
        {
            // Runs twice so that a command left in the queue after its exception would be tried
            // again and raise the count to 2.
            _rig.Battle.ExecuteCmd();
            _rig.Battle.ExecuteCmd();
        }
        finally
        {
            // The hook is static, so it is cleared even when a call above lets the exception out.
            BattleController.__Hotfix_Execut_CreateTalk = null;
        }

        Assert.Equal(1, calls);
        Assert.True(_rig.Logged("ExecuteCmd failed [8,1,0,1,\"boom\"]"));
        Assert.IsType<EmotionCmd>(_rig.Executed[^1]);
        Assert.Empty(_rig.Battle.mDataReceiver.GetDatas());
    }

    [Fact]
    public void FixedStepsAdvanceTheLoopAndTheProgressIsComputedOnceAFrameUnclamped()
    {
        var battle = _rig.Battle;
        Assert.Equal(0f, battle.loopProgress);
        var start = battle.CurLoopCount;
        // Two seconds are 40 frames of 0.05 s and 20 fixed steps of 0.1 s. The range allows one
        // step either way for rounding.
        _rig.Seconds(2f, 0.05f);
        Assert.InRange(battle.CurLoopCount - start, 19, 21);
        Assert.Equal(0.1f, battle.nextLoopExecuteTime - battle.LoopExecuteTime, 3);

        _rig.Frames(1, 0.05f);
        var first = battle.loopProgress;
        // Moving the loop's start would change the progress, but within the same frame the stored
        // value must come back.
        battle.mLoopExecuteTime -= 0.5f;
        Assert.Equal(first, battle.loopProgress);

        // A frame late in a loop reads past 1.
        battle.mLoopExecuteTime = Time.time - 0.15f;
        battle.mNextLoopExecuteTime = battle.mLoopExecuteTime + 0.1f;
        // No frame has the number -1, so the next read has to compute again: 0.15 s into a loop of
        // 0.1 s gives 1.5.
        battle.mLoopProgressCaclFrame = -1;
        Assert.Equal(1.5f, battle.loopProgress, 3);
    }

    /// <summary>
    /// Five waiting ids send nothing. The sixth makes one report that takes all six in order,
    /// carries the current loop 77 and leaves the queue empty.
    /// </summary>
    [Fact]
    public void RemovedFishAreReportedInOneBatchOnceMoreThanFiveWait()
    {
        var sent = new RecordingPatch();
        BattleSendCMD.__Hotfix_Report = sent;
        var queue = _rig.Objects.mRemoveFishIds;
        foreach (var id in new[] { 11, 12, 13, 14, 15 })
        {
            queue.Enqueue(id);
        }

        _rig.Battle.SendCmdRemoveFish();
        Assert.Empty(sent.Calls);
        queue.Enqueue(16);
        _rig.Battle.CurLoopCount = 77;
        _rig.Battle.SendCmdRemoveFish();
        var report = Assert.IsType<FishRemoveCmd>(Assert.Single(sent.Calls)[0]);
        Assert.Equal([11, 12, 13, 14, 15, 16], report.removes);
        Assert.Equal(77, report.loopCount);
        Assert.Empty(queue);
    }

    [Fact]
    public void ThePushCasesOfTheReceiver()
    {
        // The panel owns the boss tip that the fish_tide notice further down must switch on.
        var panelObject = new GameObject("Panel");
        var panel = panelObject.AddComponent<BattleUIMainPanel>();
        panel.mBossTip = new GameObject("boss");
        panel.mBossTip.SetActive(false);
        // The record without an id queues nothing. The other becomes a creation command stamped
        // with the push's turn 300, and its delay is 0 because it has no ext array.
        _rig.Push("""{"type":"turn","turn":300,"fish":[{"id":41,"type":7,"path":120},{"type":3}]}""");
        Assert.Equal(300, _rig.Battle.CurLoopCount);
        var fish = Assert.IsType<CreateFishCmd>(Assert.Single(_rig.Battle.mDataReceiver.mDatas));
        Assert.Equal((300, Defines.FishType.fish_7, 120, 0f), (fish.loopCount, fish.type, fish.splineId, fish.delay));
        _rig.Battle.mDataReceiver.mDatas.Clear();

        // Without a turn the loop stays at 300 and the fish gets loop -1. A missing type falls
        // back to fish_1.
        _rig.Push("""{"type":"turn","fish":[{"id":42}]}""");
        var plain = (CreateFishCmd)_rig.Battle.mDataReceiver.mDatas.Dequeue();
        Assert.Equal((-1, Defines.FishType.fish_1, 300), (plain.loopCount, plain.type, _rig.Battle.CurLoopCount));

        // The four ext values are read in the order delay, vertical offset, stop point and stop
        // time. An ext with a single value costs the whole record, so only fish 5 is queued.
        _rig.Push("""{"type":"turn","turn":10,"fish":[{"id":5,"oct":1.5,"ext":[0.5,0.2,0.4,3]},{"id":6,"ext":[1]}]}""");
        var ext = (CreateFishCmd)Assert.Single(_rig.Battle.mDataReceiver.mDatas);
        Assert.Equal((0.5f, 0.2f, 0.4f, 3f), (ext.delay, ext.offsetY, ext.stopPoint, ext.stopTime));
        Assert.True(_rig.Logged("turn fish record dropped"));
        _rig.Battle.mDataReceiver.mDatas.Clear();

        _rig.Push("""{"type":"cmd","cmd":[8,3,0,1,"hi"]}""");
        Assert.Empty(_rig.Battle.mDataReceiver.mDatas);
        // The queued command takes the outer turn 77, not the 3 inside the array.
        _rig.Push("""{"type":"cmd","turn":77,"cmd":[8,3,0,1,"hi"]}""");
        Assert.Equal(77, Assert.Single(_rig.Battle.mDataReceiver.mDatas).loopCount);
        _rig.Push("""{"type":"cmd","turn":77,"cmd":{"x":1}}""");
        Assert.True(_rig.Logged("BattleCmdData parse error:null"));

        _rig.Push("""{"type":"notify","fish_tide":2}""");
        Assert.True(panel.mBossTip.activeSelf);
        _rig.Push("""{"type":"notify"}""");
        _rig.Push("""{"type":"kick"}""");
        Assert.True(_rig.Logged("GameApplication.instance.connection.IsConnected:"));

        // The room id stays 0 after the first push and becomes 5012 after the second, when the
        // battle type is Vip. Both pushes add to the waiting player lists, even the one whose
        // pinfo is a text.
        _rig.Player.RoomId = 0;
        _rig.Push("""{"type":"pinfo","mwid":5012,"pinfo":[]}""");
        Assert.Equal(0, _rig.Player.RoomId);
        BattleController.mBattleType = BattleController.BattleType.Vip;
        _rig.Push("""{"type":"pinfo","mwid":5012,"pinfo":"none"}""");
        Assert.Equal(5012, _rig.Player.RoomId);
        Assert.Equal(2, _rig.Battle.WaitingPlayerLists);

        // A gift without a count must not get as far as the level-up log line, which the next call
        // with counts does reach.
        _rig.Battle.mDataReceiver.ReceiveLevelUp(JsonNode.Parse("""{"level":7,"gift":[{"key":"gold"}]}""")!.AsObject());
        Assert.False(_rig.Logged("<----CreateLevelUp---->"));
        _rig.Battle.mDataReceiver.ReceiveLevelUp(JsonNode.Parse("""{"level":7,"gift":[{"key":"gold","cnt":5000},{"key":"gcard","cnt":2},{"key":"exp","cnt":9}]}""")!.AsObject());
        Assert.True(_rig.Logged("<----CreateLevelUp---->"));

        // With this flag on, the receiver drops command and turn pushes alike: nothing is queued
        // and the loop does not move to 999.
        Defines.fishpath = true;
        _rig.Battle.mDataReceiver.mDatas.Clear();
        _rig.Push("""{"type":"cmd","turn":77,"cmd":[8,3,0,1,"hi"]}""");
        _rig.Push("""{"type":"turn","turn":999}""");
        Assert.Empty(_rig.Battle.mDataReceiver.mDatas);
        Assert.NotEqual(999, _rig.Battle.CurLoopCount);
    }

    /// <summary>
    /// Lists handed over directly and lists that arrive as a push share one waiting line. While the
    /// panel is not inited both stay there, and applying them afterwards adds players 1, 2 and 3 in
    /// order of arrival.
    /// </summary>
    [Fact]
    public void PlayerListsWaitForTheBattleConfigurationAndAreAppliedInOrder()
    {
        var panelObject = new GameObject("Panel");
        var panel = panelObject.AddComponent<BattleUIMainPanel>();
        _rig.Battle.AnalysisSyncPlayerData(JsonNode.Parse("""[{"pid":1}]""")!.AsArray());
        _rig.Push("""{"type":"pinfo","pinfo":[{"pid":2},{"pid":3}]}""");
        Assert.Empty(panel.mGunData_in);
        Assert.Equal(2, _rig.Battle.WaitingPlayerLists);

        panel.inited = true;
        _rig.Battle.ApplyWaitingPlayers();
        Assert.Equal([1, 2, 3], panel.mGunData_in.Select(d => d.pid));
        Assert.Equal(0, _rig.Battle.WaitingPlayerLists);
    }

    [Fact]
    public void SeatCommandsOfOtherSeatsRunAndTheOwnSeatsAreSkipped()
    {
        var gunObject = new GameObject("Gun2");
        var gun = gunObject.AddComponent<GunActor>();
        gun.GunPosition = Defines.GunPos.LT;
        _rig.Objects.AddGun(gun);
        // The player holds seat 0, so the level command for seat 0 is skipped while the talk and
        // level commands for seat 2 reach the gun.
        _rig.Player.CurGunPos = 0;
        _rig.Push("""{"type":"cmd","turn":0,"cmd":[8,0,0,2,"hello"]}""");
        _rig.Push("""{"type":"cmd","turn":0,"cmd":[4,0,0,2,7]}""");
        _rig.Push("""{"type":"cmd","turn":0,"cmd":[4,0,0,0,9]}""");
        // The ice skill used by seat 1 sets the countdown to 100 and shows both the ice effect and
        // skillholo_3.
        _rig.Push("""{"type":"cmd","turn":0,"cmd":[2,0,0,1,2]}""");
        _rig.Battle.ExecuteCmd();
        Assert.Equal(("hello", 7), (gun.LastTalk, gun.LevelIndex));
        Assert.Equal(100, _rig.Battle.IceSkillTime);
        Assert.True(_rig.Battle.EffectPlane!.Find("IceEffect")!.gameObject.activeSelf);
        Assert.True(_rig.Battle.EffectPlane!.Find("skillholo_3")!.gameObject.activeSelf);

        // FixedUpdate is not public, so it is called by reflection and no frames pass. A hundred
        // calls bring the countdown from 100 to 0, and the ice effect is then hidden.
        for (var i = 0; i < 100; i++)
        {
            _rig.Battle.IceSkillTime = i == 0 ? 100 : _rig.Battle.IceSkillTime;
            typeof(BattleController).GetMethod("FixedUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(_rig.Battle, null);
        }

        Assert.Equal(0, _rig.Battle.IceSkillTime);
        Assert.False(_rig.Battle.EffectPlane!.Find("IceEffect")!.gameObject.activeSelf);

        // Aim counting from below zero goes on down without ending anything; craze below zero stays.
        _rig.Battle.AimSkillTime = -3;
        _rig.Battle.CrazeSkillTime = -3;
        typeof(BattleController).GetMethod("FixedUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(_rig.Battle, null);
        Assert.Equal((-4, -3), (_rig.Battle.AimSkillTime, _rig.Battle.CrazeSkillTime));
    }

    /// <summary>
    /// Only the overload without a result counts its calls before throwing, so the count of 1 also
    /// shows that this overload was used.
    /// </summary>
    private sealed class ThrowingPatch(Action onCall) : HotfixPatch
    {
        public override string Name => "throwing";

        public override void Invoke(object? self, params object?[] args)
        {
            onCall();
            throw new InvalidOperationException("talk failed");
        }

        public override T Invoke<T>(object? self, params object?[] args) => throw new InvalidOperationException("talk failed");
    }
}
