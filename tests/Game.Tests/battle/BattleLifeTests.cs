/*
 * Checks what creating, starting and destroying a BattleController does to its static fields and
 * to the server push subscription. Each test runs two frames on an AppRig, adds a controller to a
 * new object, sets state by hand, destroys the object and runs one more frame before reading the
 * results. The fields are static and outlive a test, so Dispose clears the sync data and the gun
 * window.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>The controller's creation and destruction around the application's reload flag.</summary>
[Collection(HostCollection.Name)]
public sealed class BattleLifeTests : IDisposable
{
    private readonly AppRig _rig = new();

    public void Dispose()
    {
        BattleController.SyncData = null;
        BattleController.mGunLevelMin = 0;
        BattleController.mGunLevelMax = 0;
        _rig.Dispose();
    }

    /// <summary>
    /// With reload true the gun window (19, 30) survives destruction, and with false it returns to
    /// (0, 0). The sync data, master and VIP flags, AI pids and instance are cleared in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestructionKeepsTheGunWindowOnlyAcrossAReload(bool reload)
    {
        _rig.Frames(2);
        Assert.Equal(0.1f, Time.fixedDeltaTime, 4);
        var player = new GameObject("Player").AddComponent<Player>();
        // Set before the controller exists and read again with no frame between, so adding the
        // component must itself clear it.
        player.IsReversal = true;
        var go = new GameObject("Battle");
        var battle = go.AddComponent<BattleController>();
        Assert.False(player.IsReversal);
        Assert.Same(battle, BattleController.instance);

        BattleController.mGunLevelMin = 19;
        BattleController.mGunLevelMax = 30;
        BattleController.SyncData = new JsonObject { ["turn"] = 5 };
        BattleController.mIsMaster = true;
        BattleController.mVipRoom = true;
        BattleController.mAiPids.Add(900001);
        BattleController.mBattleType = BattleController.BattleType.Vip;
        _rig.App.isReload = reload;
        Corvanta.Engine.Object.Destroy(go);
        _rig.Frames(1);

        Assert.Equal(reload ? (19, 30) : (0, 0), (BattleController.mGunLevelMin, BattleController.mGunLevelMax));
        Assert.Null(BattleController.SyncData);
        Assert.False(BattleController.mIsMaster || BattleController.mVipRoom);
        Assert.Empty(BattleController.mAiPids);
        Assert.Null(BattleController.instance);
        // The battle type outlives the controller in both cases, so the test puts Normal back
        // itself.
        Assert.Equal(BattleController.BattleType.Vip, BattleController.mBattleType);
        BattleController.mBattleType = BattleController.BattleType.Normal;
    }

    [Fact]
    public void GameStartSubscribesOnceAndClearsTheReloadFlag()
    {
        _rig.Frames(2);
        var go = new GameObject("Battle");
        var battle = go.AddComponent<BattleController>();
        _rig.App.connection ??= _rig.AppObject.AddComponent<NetworkConnection>();
        BattleController.SyncData = new JsonObject { ["turn"] = 42 };
        _rig.App.isReload = true;
        battle.gameStart();
        // The second call must not add a second handler, which the single entry in the invocation
        // list shows.
        battle.gameStart();
        Assert.False(_rig.App.isReload);
        Assert.Equal(42, battle.CurLoopCount);
        Assert.True(battle.IsSubscribed);
        Assert.Single(_rig.App.connection!.objDelegates[BattleServerDataReceiver.CmdRoute].GetInvocationList());
        Corvanta.Engine.Object.Destroy(go);
        _rig.Frames(1);
        // A missing route and a route with a null delegate both count as unsubscribed.
        Assert.False(_rig.App.connection.objDelegates.TryGetValue(BattleServerDataReceiver.CmdRoute, out var left) && left != null);
    }
}
