/*
 * Checks that the shipped scene and templates contain what the battle code looks up by field, path
 * or tag. The first test loads the arena scene, runs a few frames and inspects the panel that
 * registered itself as BattleUIMainPanel.instance, from its named widgets to the four seat boxes.
 * The second instantiates effect templates one by one and looks at their parts without playing
 * them.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.battle;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle_hud;

/// <summary>The in-battle panel as the arena scene places it: its widgets, boxes and effect templates.</summary>
[Collection(HostCollection.Name)]
public sealed class BattlePanelContentTests : IDisposable
{
    private readonly BattleRig _rig = new(controller: false);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheArenaScenePlacesThePanelWithEveryNamedWidgetAndOnlyButtonsTakeRays()
    {
        _rig.Host.UseShipped("Scenes/Fish.scene.json");
        Assert.NotNull(TreeFiles.LoadScene("Scenes/Fish", SceneLoadMode.Additive));
        // The frames come before the checks because the seat boxes arrive after the scene is
        // loaded; hasData and the four boxes are read further down.
        _rig.Frames(3);

        var panel = BattleUIMainPanel.instance!;
        Assert.NotNull(panel);
        Assert.IsAssignableFrom<UIMainView>(panel);
        Assert.Equal("BattleUIMainPanel", panel.name);
        Assert.Equal("BottomElement", panel.nBottomElement!.name);
        Assert.Equal("TopElement", panel.nTopElement!.name);
        Assert.All(panel.WaitBoxElements, w => Assert.NotNull(w));
        // Paths are relative to the panel's own transform and match by object name, so renaming or
        // moving any object along a path makes Find return null and fails the test.
        var paths = new[]
        {
            "UIPanel/BottomElement/SkillBox/IceSkillBtn/num", "UIPanel/BottomElement/SkillBox/IceSkillBtn/lock",
            "UIPanel/BottomElement/SkillBox/AimSkillBtn/anim", "UIPanel/BottomElement/Skill2Box/BoomSkillBtn/num",
            "UIPanel/BottomElement/Skill2Box/CrazeSkillBtn/lock", "UIPanel/BottomElement/Skill2Box/BoomSkillBtn/List/Boom5/Button/lock",
            "UIPanel/BottomElement/Skill2Box/BoomSkillBtn/List/Boom1/mask", "UIPanel/Menus/MenuBtn/array", "UIPanel/Menus/Bg",
            "UIPanel/Menus/offer/PayBtn", "UIPanel/Menus/offer/FishListBtn", "UIPanel/Menus/offer/SettingBtn", "UIPanel/Menus/offer/ExitBtn",
            "UIPanel/NormalElementPlane/GunLvUpBtn", "UIPanel/NormalElementPlane/GunLevelUp/bg/bgeffect",
            "UIPanel/NormalElementPlane/GunLevelUp/info/Button", "UIPanel/NormalElementPlane/GunLevelUp/info/Text",
            "UIPanel/NormalElementPlane/GunLevelUp/info/jewNum", "UIPanel/NormalElementPlane/GunLevelUp/info/Image",
            "UIPanel/NormalElementPlane/Lottery/info/Collecting/progress", "UIPanel/NormalElementPlane/Lottery/info/gpoolNum",
            "UIPanel/NormalElementPlane/LotteryBtn", "UIPanel/VipElementPlane/RoomNo/info", "UIPanel/VipElementPlane/RoomNo/bg",
            "UIPanel/ShopGroup/collectionBtn/collectionBtn", "UIPanel/ShopGroup/collectionBtn/collectionT",
            "UIPanel/Effects/BoomEffect/Image/Text", "UIPanel/Effects/BoomEffect/boomEff", "UIPanel/RedEnvelope/RedOld/Grid/Item/idx",
            "UIPanel/FishCard/GetFishGame/Fishnet",
        };
        Assert.All(paths, path => Assert.NotNull(panel.transform.Find(path)));
        Assert.NotNull(panel.iceNum);
        Assert.NotNull(panel.crazeSkillLock);
        Assert.NotNull(panel.gunLevel);
        // The level-up info and the aim animation must start hidden; the scene should not show
        // them before the game does.
        Assert.False(panel.GunLevelInfo!.gameObject.activeSelf);
        Assert.False(panel.aimAnim!.gameObject.activeSelf);

        // Includes inactive children, so closed menus are checked as well. A graphic may take rays
        // only if the Button sits on the same object: a button's label must not, and a decoration
        // that did could swallow taps meant for what lies under it.
        foreach (var graphic in panel.GetComponentsInChildren<Graphic>(true))
        {
            Assert.True(graphic.raycastTarget == (graphic.GetComponent<Button>() != null), graphic.name + " takes rays: " + graphic.raycastTarget);
        }

        // The four boxes arrive and take their seats in arrival order.
        Assert.True(panel.hasData);
        // The index in DataBoxElements must equal the box's own curPos. Seats 0 and 1 hang under
        // the bottom element, 2 and 3 under the top one.
        for (var seat = 0; seat < 4; seat++)
        {
            var box = panel.DataBoxElements[seat]!;
            Assert.Equal((Defines.GunPos)seat, box.curPos);
            Assert.Same(seat < 2 ? panel.nBottomElement : panel.nTopElement, box.transform.parent);
            Assert.NotNull(box.DataCoinElement);
            Assert.NotNull(box.DatagCardElement);
        }
    }

    [Fact]
    public void TheFlightPopAndCounterTemplatesCarryTheirParts()
    {
        // The atlases and their images are registered before anything is instantiated, since the
        // sprite names read below need them.
        _rig.Host.UseShipped("Art/Battle.atlas.json");
        _rig.Host.UseShipped("Art/Battle.png");
        _rig.Host.UseShipped("Art/BattleHud.atlas.json");
        _rig.Host.UseShipped("Art/BattleHud.png");
        var flight = BuiltinResources.Load<Template>("GameAssets/Fish/Prefab/Effect/GetCoinEffect")!.Instantiate().GetComponent<GetCoinEffect>()!;
        var sprites = new[] { flight.model, flight.model1, flight.model2, flight.model3, flight.model4 };
        // The five flight models are stored hidden, so a fresh effect shows none of them until one
        // is chosen.
        Assert.All(sprites, m => Assert.False(m!.activeSelf));
        // Five distinct names prove that no two models share a picture; a model without a renderer
        // or sprite would throw here.
        Assert.Equal(5, sprites.Select(m => m!.GetComponent<SpriteRenderer>()!.sprite!.name).Distinct().Count());
        Assert.NotNull(flight.model2!.transform.Find("gcardeffect"));
        Assert.NotNull(flight.effectLight);

        var pop = BuiltinResources.Load<Template>("GameAssets/Fish/Prefab/JumpFont")!.Instantiate().GetComponent<JumpFont>()!;
        // The tag is part of the template's content and is checked apart from the component, as
        // either could be lost without the other.
        Assert.Equal("JumpFont", pop.tag);
        Assert.NotNull(pop.goldFont!.GetComponent<Text>());
        Assert.NotNull(pop.whiteFont!.GetComponent<Text>());
        Assert.NotNull(BuiltinResources.Load<Template>("GameAssets/Fish/Prefab/Effect/JumpNumBig")!.Instantiate().GetComponent<JumpNumBig>()!.numText);
        Assert.Equal(8, BuiltinResources.Load<Template>("GameAssets/Fish/Prefab/Actor/effect/touch_effect")!.root.transform.childCount);
    }
}
