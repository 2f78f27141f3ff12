/*
 * Checks the shipped assets against what the capture code relies on: the parts each fish template
 * carries and the size of the sprite the bomb chain stretches. The rig is built without its
 * controller, and the scene test uses the controller present once the shipped scene is loaded.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>The shipped capture art: each fish's burst, explosion and lightning mark, and the bomb chain's segment.</summary>
[Collection(HostCollection.Name)]
public sealed class CaptureContentTests : IDisposable
{
    private readonly BattleRig _rig = new(controller: false);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("battleFish")]
    [InlineData("battleFish_2")]
    [InlineData("battleFish_3")]
    [InlineData("battleFish_4")]
    [InlineData("battleFish_98")]
    [InlineData("battleFish_99")]
    [InlineData("battleFish_boom")]
    [InlineData("battleFish_boom1")]
    [InlineData("battleFish_102")]
    public void EveryFishShowsItsOwnBurstExplosionAndLightningMark(string key)
    {
        _rig.Host.UseShipped("Art");
        var fish = BuiltinResources.Load<Template>("GameAssets/Fish/Prefab/Actor/" + key)!.Instantiate().GetComponent<BattleFish>()!;
        // The three parts must start inactive, and their order here is the order of the expected
        // sprite names.
        var sprites = new[] { fish.mFishDieEffect, fish.mBoom, fish.mLightEff }.Select(part =>
        {
            Assert.NotNull(part);
            Assert.False(part!.activeSelf);
            return part.GetComponent<SpriteRenderer>()!.sprite!.name;
        }).ToList();
        Assert.Equal(["fish_burst", "fish_explosion", "light_mark"], sprites);
    }

    [Fact]
    public void TheBlastSegmentIsTwoPointFourUnitsLongAtScaleOne()
    {
        _rig.Host.UseShipped("Art");
        _rig.Host.UseShipped("Scenes/Fish.scene.json");
        Assert.NotNull(TreeFiles.LoadScene("Scenes/Fish", SceneLoadMode.Additive));
        _rig.Frames(2);
        var segment = BattleController.instance!.EffectPlane!.Find("boomfish_effect")!;
        var sprite = segment.GetComponent<SpriteRenderer>()!.sprite!;
        Assert.Equal("boomfish_effect", sprite.name);
        // Width in pixels over pixels per unit gives world units. The chain's scale is distance
        // over this length, so 3 units at 2.4 need 1.25.
        Assert.Equal(BattleController.BoomSegmentLength, sprite.rect.width / sprite.pixelsPerUnit, 3);
        Assert.Equal(Vector3.one, segment.localScale);
    }
}
