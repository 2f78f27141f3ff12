/*
 * Checks the game's shipped data against what the battle code relies on. The tables come from
 * LoadManager, and the rows' paths are followed to the frame sets and spline templates they name.
 * Fish templates and the arena scene are instantiated, and their parts are looked up by field or
 * child name. A renamed file or child, or an added table row, therefore shows up here.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>The shipped battle content: tables, frame sets, paths, templates and the arena scene.</summary>
[Collection(HostCollection.Name)]
public sealed class BattleContentTests : IDisposable
{
    private readonly BattleRig _rig = new(controller: false);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void EveryTableParsesAndTheFishTableGivesSmallFishTheCircle()
    {
        // Exact row counts: adding or removing a row means changing the number here as well.
        Assert.Equal(41, LoadManager.mFishCofDic.Count);
        Assert.Equal(24, LoadManager.mBulletCofDic.Count);
        Assert.Equal(100, LoadManager.mExpCofDic.Count);
        Assert.Equal(99, LoadManager.mSplineDic.Count);
        foreach (var (type, row) in LoadManager.mFishCofDic)
        {
            var fish = new FishData(type, 0);
            // Types up to 5 get collision kind 1, all others 0.
            Assert.Equal(type <= 5 ? 1 : 0, fish.ColType);
            Assert.True(fish.ColBox.x > 0 && fish.ColBox.y > 0, "type " + type);
            // The first frame number is 1 for types 34, 98 and 99 and 4 for the rest.
            Assert.Equal(type is 34 or 98 or 99 ? 1 : 4, fish.Freams![0]);
            Assert.True(File.Exists(BattleRig.Shipped("GameAssets/Fish/Prefab/" + fish.SpritePath + ".tpl.json")), "frames of " + type);
        }

        foreach (var (id, row) in LoadManager.mSplineDic)
        {
            // InRange includes both ends, so 0.04 and 0.07 themselves pass.
            Assert.InRange(Util.GetFloat(row["Speed"]), 0.04f, 0.07f);
        }

        foreach (var (_, row) in LoadManager.mBulletCofDic)
        {
            Assert.True(File.Exists(BattleRig.Shipped("GameAssets/Fish/Prefab/" + Util.GetString(row["AniPath"]) + ".tpl.json")));
            Assert.True(File.Exists(BattleRig.Shipped("GameAssets/Fish/Prefab/" + Util.GetString(row["FireAniPath"]) + ".tpl.json")));
        }
    }

    /// <summary>
    /// Walks all paths in the table. A path that starts or ends in view would make a fish pop in or
    /// vanish before the player's eyes.
    /// </summary>
    [Fact]
    public void EveryPathLoadsAndStartsAndEndsOffScreen()
    {
        foreach (var (id, row) in LoadManager.mSplineDic)
        {
            var template = BuiltinResources.Load<Template>("UI/UIForms/Fish/" + Util.GetString(row["Path"]));
            Assert.NotNull(template);
            var copy = template!.Instantiate();
            var path = copy.GetComponent<SplinePath>()!;
            Assert.True(path.IsInitialized, "path " + id);
            foreach (var end in new[] { path.GetPosition(0), path.GetPosition(1) })
            {
                // These are the half width and half height of the view; 3.75 is also the arena
                // camera's orthographic size. Being past one edge is enough: (7, 0) counts as off
                // screen, (6, 3) does not.
                Assert.True(MathF.Abs(end.x) > 6.67f || MathF.Abs(end.y) > 3.75f, "path " + id + " ends on screen at " + end);
            }

            // A big fish starts at 0.2: still near an edge of the table.
            var early = path.GetPosition(0.2f);
            Assert.True(MathF.Abs(early.x) > 4.5f || MathF.Abs(early.y) > 2.5f, "path " + id + " at 0.2 is " + early);
            // Destroyed in each round, so the copies do not pile up over 99 paths.
            Corvanta.Engine.Object.Destroy(copy);
        }
    }

    /// <summary>
    /// The flag tells whether the template has a sprite animation. It is not looked at for
    /// battleFish_3 and battleFish_4, whose animation is held in a field of its own.
    /// </summary>
    [Theory]
    [InlineData("battleFish", true)]
    [InlineData("battleFish_2", true)]
    [InlineData("battleFish_3", true)]
    [InlineData("battleFish_4", true)]
    [InlineData("battleFish_98", false)]
    [InlineData("battleFish_99", false)]
    [InlineData("battleFish_boom", false)]
    [InlineData("battleFish_boom1", false)]
    [InlineData("battleFish_102", true)]
    public void EveryFishTemplateCarriesItsActorWalkerAndParts(string key, bool animated)
    {
        var template = BuiltinResources.Load<Template>("GameAssets/Fish/Prefab/Actor/" + key);
        var fish = template!.Instantiate().GetComponent<BattleFish>()!;
        Assert.NotNull(fish.mWalker);
        // Clamp and movement by path fraction belong to the template, so a walker set otherwise
        // would fail here.
        Assert.Equal(SplineEndMode.Clamp, fish.mWalker!.Clamping);
        Assert.False(fish.mWalker.MoveByWorldUnits);
        Assert.NotNull(fish.mSpBGRenderer);
        Assert.NotNull(fish.mFishDieEffect);
        if (key is "battleFish_3" or "battleFish_4")
        {
            Assert.NotNull(fish.mSpAnimation3);
            Assert.NotNull(fish.mSpShadowRenderer3);
        }
        else
        {
            Assert.NotNull(fish.mSpRenderer);
            Assert.NotNull(fish.mSpShadowRenderer);
            Assert.Equal(animated, fish.mSpAnimation != null);
        }

        if (key == "battleFish_boom")
        {
            // The boom templates need these children under exactly these names, since Find looks
            // them up by path.
            Assert.NotNull(fish.transform.Find("Sign"));
            Assert.NotNull(fish.transform.Find("back"));
        }
        else if (key == "battleFish_boom1")
        {
            Assert.NotNull(fish.transform.Find("34_effect/effect"));
        }
    }

    /// <summary>
    /// The rig is built without a controller, so the BattleController found here is the one the
    /// scene brings.
    /// </summary>
    [Fact]
    public void TheArenaScenePlacesTheCameraTheControllerItsPlanesAndEffects()
    {
        _rig.Host.UseShipped("Scenes/Fish.scene.json");
        var scene = TreeFiles.LoadScene("Scenes/Fish", SceneLoadMode.Additive);
        Assert.NotNull(scene);
        // The scene gets two frames before the static instances are read.
        _rig.Frames(2);
        var battle = BattleController.instance!;
        Assert.NotNull(battle);
        Assert.NotNull(ZoneCollideSystem.instance);
        Assert.NotNull(LoadManager.Instance);
        Assert.Equal("FishPlane", battle.mFishPlane!.name);
        Assert.Equal("SplinePlane", battle.mSplinePlane!.name);
        // The arena's collider edges lie inside the visible half extents of 6.67 and 3.75. The
        // left border of -6 checked below mirrors the right edge at 6.
        Assert.Equal(6f, battle.BulletPlane!.Find("ColliderDesign/right")!.localPosition.x);
        Assert.Equal(-3.5f, battle.BulletPlane!.Find("ColliderDesign/down")!.localPosition.y);
        Assert.Equal(-6f, ZoneCollideSystem.instance!.leftBorder);
        // Each effect must both exist and start inactive; a missing one ends the test with a null
        // reference.
        foreach (var name in new[] { "skillholo_1", "skillholo_2", "skillholo_3", "skillholo_4", "IceEffect", "boomfish_effect", "aimLine" })
        {
            Assert.False(battle.EffectPlane!.Find(name)!.gameObject.activeSelf, name);
        }

        Assert.NotNull(battle.mAddAim);
        Assert.NotNull(battle.EffectPlane!.Find("aimLine/point"));
        Assert.Equal("bg_1", battle.mSceneBg!.name);
        var camera = Corvanta.Engine.Object.FindFirst<Camera>()!;
        Assert.True(camera.orthographic);
        Assert.Equal(3.75f, camera.orthographicSize);
        // The arena camera leaves the UI layer out, draws layer 8 and keeps its depth below 10.
        Assert.False(camera.DrawsLayer(LayerMask.UI));
        Assert.True(camera.DrawsLayer(8));
        Assert.True(camera.depth < 10);
    }
}
