/*
 * Builds the in-battle screen and five smaller templates as JSON trees and writes them as files
 * below a given root folder. Write calls a builder for each and passes the tree to its local
 * function Put. Panel is the largest: it lists the references of the main component, then composes
 * the tree from one method per screen part, such as Bottom, Menus and Effects. These use the
 * helpers at the end, where Node makes a node, Image and Hidden change one in place and return it,
 * and Center, Stretch and Anchored make its rect. Reference paths are plain strings that must
 * follow the node names; nothing here checks them.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvanta.ArtGen.Content;

/// <summary>
/// Writes the in-battle panel's content: the panel's own tree (placed in the arena scene by one root), the seat
/// coin box, the reward flight with its five sprite kinds, the number pop, the counter label and the touch
/// ripple's frame set. Positions are canvas units of the 1334 x 750 design; only buttons take pointer rays.
/// </summary>
public static class PanelContent
{
    /// <summary>
    /// TextNode puts this font on each text built here, button labels included.
    /// </summary>
    private const string Font = "Lang_Chinese";
    /// <summary>
    /// Colour of coin, reward and count texts. Callers read entry 0, so the array must keep at
    /// least one entry.
    /// </summary>
    private static readonly string[] Gold = ["#ffe27a"];

    /// <summary>Writes every file under the content root (Assets/Corvanta); answers the files written.</summary>
    public static List<string> Write(string assetsRoot)
    {
        // Lists the relative paths in the order of writing. If a write throws, the list is lost to
        // the caller but the earlier files remain on disk.
        var written = new List<string>();
        void Put(string relative, JsonNode node)
        {
            var path = Path.Combine(assetsRoot, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The text gets LF line breaks, a closing line break and no byte order mark, so the
            // output does not depend on the machine that runs the tool. An old file of the same
            // name is replaced.
            File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n", new UTF8Encoding(false));
            written.Add(relative);
        }

        Put("UI/UIForms/Fish/BattleUIMainPanel.tpl.json", Panel());
        Put("UI/UIForms/Fish/DataBox.tpl.json", DataBox());
        Put("GameAssets/Fish/Prefab/Effect/GetCoinEffect.tpl.json", CoinFlight());
        Put("GameAssets/Fish/Prefab/JumpFont.tpl.json", NumberPop());
        Put("GameAssets/Fish/Prefab/Effect/JumpNumBig.tpl.json", CounterLabel());
        var ripple = new JsonArray();
        // Eight frames as children named 0 to 7, child i showing touch_ripple_i. The name is the
        // frame's number, so the order can be read from either the names or the list.
        for (var i = 0; i < 8; i++)
        {
            ripple.Add(new JsonObject
            {
                ["name"] = N(i),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Corvanta.Engine.SpriteRenderer",
                    ["fields"] = new JsonObject { ["sprite"] = BattleContent.Sprite("BattleHud/touch_ripple_" + N(i)) },
                }),
            });
        }

        // The outer object is a bare holder for the frames, with no layer, rect or component of
        // its own.
        Put("GameAssets/Fish/Prefab/Actor/effect/touch_effect.tpl.json", new JsonObject { ["version"] = 1, ["name"] = "touch_effect", ["children"] = ripple });
        return written;
    }

    private static JsonObject Panel()
    {
        // Each path starts below the panel's root and has to spell the node names used by the
        // methods further down. Where a component type is given, the node must carry that
        // component: aimMask needs the Image that SkillButton puts on "mask". Keys are the
        // component's field names and keep their own spelling, so mVipElementPalne points at
        // VipElementPlane. WaitBoxElements lists the boxes by number, 0 and 1 from BottomElement,
        // then 2 and 3 from TopElement.
        var fields = new JsonObject
        {
            ["UIPanel"] = Ref("UIPanel"),
            ["loadBg"] = Ref("loadBg"),
            ["mNormalElementPlane"] = Ref("UIPanel/NormalElementPlane"),
            ["mVipElementPalne"] = Ref("UIPanel/VipElementPlane"),
            ["WaitBoxElements"] = new JsonArray(Ref("UIPanel/BottomElement/WaitBox0"), Ref("UIPanel/BottomElement/WaitBox1"), Ref("UIPanel/TopElement/WaitBox2"), Ref("UIPanel/TopElement/WaitBox3")),
            ["Menus"] = Ref("UIPanel/Menus"),
            ["WayBox"] = Ref("UIPanel/WayBox"),
            ["RoomLabel"] = Ref("UIPanel/RoomLabel", "Corvanta.Engine.Text"),
            ["RoomNoBtn"] = Ref("UIPanel/VipElementPlane/RoomNoBtn"),
            ["RoomNo"] = Ref("UIPanel/VipElementPlane/RoomNo"),
            ["RoomNoTxt"] = Ref("UIPanel/VipElementPlane/RoomNo/info/Text", "Corvanta.Engine.Text"),
            ["GunLevelUp"] = Ref("UIPanel/NormalElementPlane/GunLevelUp", "Corvanta.Engine.Image"),
            ["teaching"] = Ref("UIPanel/NormalElementPlane/teaching"),
            ["teachFinger"] = Ref("UIPanel/NormalElementPlane/teaching/finger"),
            ["teachtalk"] = Ref("UIPanel/NormalElementPlane/teaching/talk"),
            ["teachtext"] = Ref("UIPanel/NormalElementPlane/teaching/talk/Text", "Corvanta.Engine.Text"),
            ["Skill2Box"] = Ref("UIPanel/BottomElement/Skill2Box"),
            ["goPayBtn"] = Ref("UIPanel/ShopGroup/goPayBtn"),
            ["MGetFishCardBtn"] = Ref("UIPanel/ShopGroup/MGetFishCardBtn"),
            ["ShopBtn"] = Ref("UIPanel/ShopGroup/ShopBtn"),
            ["changeBattleBtn"] = Ref("UIPanel/ShopGroup/changeBattleBtn"),
            ["collectionBtn"] = Ref("UIPanel/ShopGroup/collectionBtn"),
            ["aimMask"] = Ref("UIPanel/BottomElement/SkillBox/AimSkillBtn/mask", "Corvanta.Engine.Image"),
            ["iceMask"] = Ref("UIPanel/BottomElement/SkillBox/IceSkillBtn/mask", "Corvanta.Engine.Image"),
            ["crazyMask"] = Ref("UIPanel/BottomElement/Skill2Box/CrazeSkillBtn/mask", "Corvanta.Engine.Image"),
            ["boomMask"] = Ref("UIPanel/BottomElement/Skill2Box/BoomSkillBtn/mask", "Corvanta.Engine.Image"),
            ["mTipPanle"] = Ref("UIPanel/Effects/TipPanel"),
            ["mBossTip"] = Ref("UIPanel/Effects/TipPanel/BossTip"),
            ["mTideTip"] = Ref("UIPanel/Effects/TipPanel/TideTip"),
            ["mTideEffect"] = Ref("UIPanel/Effects/TideEffect"),
            ["boomeffect"] = Ref("UIPanel/Effects/BoomEffect"),
            ["boomEffCircle"] = Ref("UIPanel/Effects/BoomEffect/boomEff"),
            ["BoomEffNum"] = Ref("UIPanel/Effects/BoomEffect/Image/Text", "Corvanta.Engine.Text"),
            ["boomeffecttext"] = Ref("UIPanel/Effects/BoomEffect/Count", "Corvanta.Engine.Text"),
            ["critTrans"] = Ref("UIPanel/Effects/Crits"),
            ["critNum"] = Ref("UIPanel/Effects/Crits/CritNum", "Corvanta.Engine.Text"),
            ["mPaoPaoItem"] = Ref("UIPanel/Effects/Bubbles/Bubble"),
            ["mPaoPaoTrans"] = new JsonArray(Ref("UIPanel/Effects/Bubbles/Left"), Ref("UIPanel/Effects/Bubbles/Right")),
        };

        // NormalElementPlane and VipElementPlane are shifted down by 100 as a whole, so GunLvUpBtn
        // at y 330 stands 230 above the screen's centre. loadBg lies beside UIPanel, not in it, so
        // either can be switched without the other. UIPanel, the planes and the Effects holder
        // have no component and serve to group and switch their children.
        var root = new JsonObject
        {
            ["version"] = 1,
            ["name"] = "BattleUIMainPanel",
            ["layer"] = "UI",
            ["rect"] = Stretch(),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Corvanta.Engine.Canvas", ["fields"] = new JsonObject { ["renderMode"] = "CameraPlane", ["planeDistance"] = 5 } },
                new JsonObject { ["type"] = "Corvanta.Engine.CanvasScaler", ["fields"] = new JsonObject { ["referenceResolution"] = new JsonArray(1334, 750), ["matchWidthOrHeight"] = 1 } },
                new JsonObject { ["type"] = "Ombrel.GameCamera" },
                new JsonObject { ["type"] = "Corvanta.Engine.GraphicRaycaster" },
                new JsonObject { ["type"] = "Corvanta.Engine.CanvasGroup" },
                new JsonObject { ["type"] = "Ombrel.BattleUIMainPanel", ["fields"] = fields }),
            ["children"] = new JsonArray(
                Node("UIPanel", Stretch(), null,
                    Node("NormalElementPlane", Stretch(0, -100), null,
                        GunLevelPanel(),
                        RoundButton("GunLvUpBtn", -615, 330, 72, "hud_round_orange", "Battle/btn_gun_plus"),
                        LotteryPanel(),
                        RoundButton("LotteryBtn", -615, 200, 72, "hud_round_orange", "Common/icon_star"),
                        Teaching()),
                    Node("VipElementPlane", Stretch(0, -100), null,
                        RoomNumberPanel(),
                        RoundButton("RoomNoBtn", -615, 430, 64, "hud_round_purple", "Common/icon_help")),
                    Bottom(),
                    Node("TopElement", Center(0, 0, 0, 0), null, WaitBox("WaitBox2", -250, -60), WaitBox("WaitBox3", 250, -60)),
                    Menus(),
                    Image(Node("WayBox", Anchored(0.5f, 0f, 593, 538, 48, 48), null), "BattleHud/hud_arrow"),
                    TextNode("RoomLabel", Center(0, 345, 300, 36), "", 24, "#cfeaff"),
                    ShopGroup(),
                    RedEnvelopes(),
                    FishCard(),
                    Effects()),
                Image(Node("loadBg", Stretch(), null), "Common/white", "#0b2a4a")),
        };
        return root;
    }

    /// <summary>
    /// The node itself carries an Image without a sprite, which gives the panel's GunLevelUp field
    /// the Image it refers to; the visible plate is the child "bg". Centred at -680 with a width of
    /// 260, the plate spans -810 to -550, across the design's left edge at -667. bgeffect and info
    /// start hidden.
    /// </summary>
    private static JsonObject GunLevelPanel() =>
        Image(Node("GunLevelUp", Center(-680, 330, 260, 92), null,
            Image(Node("bg", Stretch(), null,
                Hidden(Image(Node("bgeffect", Stretch(-6, -6, 12, 12), null), "BattleHud/hud_plate_glow", sliced: true))), "BattleHud/hud_plate", sliced: true),
            Hidden(Node("info", Center(0, 0, 240, 84), null,
                TextNode("Text", Center(-30, 18, 170, 30), "", 18, "#ffffff"),
                Image(Node("Image", Center(-100, -18, 28, 28), null), "Common/icon_coin"),
                TextNode("jewNum", Center(-20, -18, 130, 26), "", 16, Gold[0]),
                TextButton("Button", 80, -14, 76, 40, "btn_green", "UP")))), null, "#ffffff00");

    /// <summary>
    /// Built like GunLevelPanel and placed 130 lower. Inside the hidden info lie two states,
    /// Collecting switched on and Collected switched off, so showing info alone brings up the
    /// first. The progress bar is 196 x 14 in a 200 x 18 frame, which leaves 2 units of frame on
    /// each side. It is an Image of the filled kind, so its length can follow a fraction.
    /// </summary>
    private static JsonObject LotteryPanel() =>
        Image(Node("Lottery", Center(-680, 200, 260, 110), null,
            Image(Node("bg", Stretch(), null,
                Hidden(Image(Node("bgeffect", Stretch(-6, -6, 12, 12), null), "BattleHud/hud_plate_glow", sliced: true))), "BattleHud/hud_plate", sliced: true),
            Hidden(Node("info", Center(0, 0, 240, 100), null,
                Node("Collecting", Stretch(), null,
                    TextNode("Text", Center(0, 30, 220, 24), "", 16, "#ffffff"),
                    Image(Node("progressBg", Center(0, 4, 200, 18), null), "Common/progress_frame", sliced: true),
                    Image(Node("progress", Center(0, 4, 196, 14), null), "Common/progress_fill", filled: "Horizontal"),
                    TextNode("GoldFishNum", Center(0, -20, 200, 22), "", 16, Gold[0])),
                Hidden(Node("Collected", Stretch(), null, TextNode("Text", Center(0, 20, 220, 28), "", 18, Gold[0]))),
                TextNode("gpoolNum", Center(-30, -40, 150, 22), "", 16, Gold[0]),
                TextButton("Button", 80, -38, 70, 32, "btn_orange", "GO")))), null, "#ffffff00");

    /// <summary>
    /// The finger, 80 high around y 21, reaches up to 61, and the talk box, 80 high around 108,
    /// down to 68, which leaves 7 units between them. Moving one means moving the other. Both show
    /// as soon as "teaching" is switched on.
    /// </summary>
    private static JsonObject Teaching() =>
        Hidden(Node("teaching", Stretch(), null,
            Image(Node("finger", Center(-450, 21, 64, 80), null), "BattleHud/hud_finger"),
            Image(Node("talk", Center(-450, 108, 240, 80), null,
                TextNode("Text", Center(0, 6, 220, 56), "", 16, "#123456")), "BattleHud/hud_talk", sliced: true)));

    /// <summary>
    /// Spans 395 to 465 in its plane, which is 295 to 365 on the screen after the plane's shift of
    /// -100, so it just fits below the design's upper edge at 375. The number's text sits inside
    /// info, which starts hidden.
    /// </summary>
    private static JsonObject RoomNumberPanel() =>
        Image(Node("RoomNo", Center(-680, 430, 260, 70), null,
            Image(Node("bg", Stretch(), null), "BattleHud/hud_plate", sliced: true),
            Hidden(Node("info", Center(0, 0, 240, 60), null, TextNode("Text", Stretch(), "", 22, "#ffffff")))), null, "#ffffff00");

    /// <summary>
    /// Builds the five bomb items first, hangs them on the boom button as a list, and then returns
    /// the element with the skill buttons and the two lower wait boxes. BottomElement has no size,
    /// so its children's positions are plain offsets from its centre.
    /// </summary>
    private static JsonObject Bottom()
    {
        var list = new List<JsonObject>();
        for (var n = 1; n <= 5; n++)
        {
            // Items 1 to 4 have numbered icons such as Common/boom1_item_mac; item 5 has the
            // unnumbered one, which BoomSkillBtn below shows too.
            var icon = n == 5 ? "Common/boom_item_mac" : "Common/boom" + N(n) + "_item_mac";
            var button = RoundButton("Button", 0, 0, 76, "hud_round_red", icon);
            // Item 5 has a second lock inside its button, besides the one each item gets below.
            // The cast relies on RoundButton having added its icon, because Node writes no
            // children key for a node without children.
            if (n == 5)
            {
                ((JsonArray)button["children"]!).Add(Hidden(Image(Node("lock", Center(24, 24, 32, 38), null), "BattleHud/hud_lock")));
            }

            // The centres lie 95 apart, at 95, 190, 285, 380 and 475, which leaves 15 units
            // between items 80 wide. Code that looks for an item finds it by its name, Boom1 to
            // Boom5. The mask here is a plain hidden picture, not a filled one as in SkillButton.
            list.Add(Node("Boom" + N(n), Center(95 * n, 0, 80, 80), null,
                button,
                TextNode("num", Center(0, -34, 80, 22), "0", 16, "#ffffff"),
                Hidden(Image(Node("lock", Center(24, 24, 32, 38), null), "BattleHud/hud_lock")),
                Hidden(Image(Node("mask", Center(0, 0, 76, 76), null), "BattleHud/hud_mask"))));
        }

        // The list becomes the last child of the boom button, after icon, mask, num and lock, so
        // it moves with the button. It starts hidden and has to be added before "boom" is placed
        // in the tree below, or at least to this same object.
        var boom = SkillButton("BoomSkillBtn", 0, -46, "hud_round_red", "Common/boom_item_mac", true);
        ((JsonArray)boom["children"]!).Add(Hidden(Node("List", Center(0, 0, 500, 90), null, [.. list])));

        return Node("BottomElement", Center(0, 0, 0, 0), null,
            Node("SkillBox", Center(0, 55, 200, 90), null,
                SkillButton("AimSkillBtn", -50, 0, "hud_round_purple", "Common/aim_item_mac", false),
                SkillButton("IceSkillBtn", 50, 0, "hud_round_blue", "Common/ice_item_mac", true)),
            Node("Skill2Box", Center(605, 100, 96, 190), null,
                SkillButton("CrazeSkillBtn", 0, 46, "hud_round_orange", "Common/crazy_item_mac", true),
                boom),
            WaitBox("WaitBox0", -250, 60),
            WaitBox("WaitBox1", 250, 60));
    }

    /// <summary>
    /// Extends a round button with a mask, a count or a ring, and a lock. The panel's fields
    /// aimMask, iceMask, crazyMask and boomMask point at the mask made here, so its name and its
    /// Image have to stay.
    /// </summary>
    private static JsonObject SkillButton(string name, float x, float y, string face, string icon, bool counted)
    {
        // A face of 84 gives an icon of about 52, as RoundButton takes 0.62 of the size. The mask
        // below has the full 84 so that it can cover the face too.
        var b = RoundButton(name, x, y, 84, face, icon);
        var children = (JsonArray)b["children"]!;
        var mask = Image(Node("mask", Center(0, 0, 84, 84), null), "BattleHud/hud_mask", filled: "Radial360");
        // Entry 0 is the Image because the Image helper inserts its component at the front. A fill
        // of 0 makes the radial mask cover nothing at the start.
        mask["components"]![0]!["fields"]!["fillAmount"] = 0;
        children.Add(mask);
        // A counted skill shows its number from the start, beginning with "0". The aim button, the
        // one call with false, gets a hidden ring named "anim" in its place, 104 wide and so 10
        // units larger on each side than the face.
        if (counted)
        {
            children.Add(TextNode("num", Center(0, -36, 90, 22), "0", 16, "#ffffff"));
        }
        else
        {
            children.Add(Hidden(Image(Node("anim", Center(0, 0, 104, 104), null), "BattleHud/hud_aim_ring")));
        }

        children.Add(Hidden(Image(Node("lock", Center(26, 26, 32, 38), null), "BattleHud/hud_lock")));
        return b;
    }

    /// <summary>
    /// The boxes stand in pairs at -250 and 250. Being 200 wide, they leave 300 units free between
    /// them, which the 200-wide SkillBox at the centre fits into.
    /// </summary>
    private static JsonObject WaitBox(string name, float x, float y) => Image(Node(name, Center(x, y, 200, 64), null), "BattleHud/hud_wait_seat");

    private static JsonObject Menus()
    {
        // Four buttons of 64 stand 70 apart, so 6 units lie between neighbours. The column has the
        // same centre as Bg, (18, -20); move the two together.
        var offer = Node("offer", Center(18, -20, 90, 300), null,
            RoundButton("PayBtn", 0, 105, 64, "hud_round_green", "Common/icon_coin"),
            RoundButton("FishListBtn", 0, 35, 64, "hud_round_blue", "Common/icon_help"),
            RoundButton("SettingBtn", 0, -35, 64, "hud_round_blue", "Common/icon_settings"),
            RoundButton("ExitBtn", 0, -105, 64, "hud_round_red", "Common/icon_back"));
        // Put together by hand because RoundButton makes square buttons with an unsliced face,
        // while this one is 56 x 80 on a sliced plate. The plate takes the pointer rays and the
        // arrow on it does not.
        var menuBtn = Node("MenuBtn", Center(-17, 82, 56, 80), Components(Comp("Corvanta.Engine.Image", Sprite("BattleHud/hud_plate", true, true)), Comp("Corvanta.Engine.Button")),
            Image(Node("array", Center(0, 0, 30, 36), null), "BattleHud/hud_arrow"));
        // The pivot (0.5, 1) puts y 318 at the upper edge, so the 320-high menu hangs down to -2,
        // and a change of its height moves the lower edge alone.
        var menus = Node("Menus", Center(676, 318, 140, 320, 0.5f, 1f), null,
            Image(Node("Bg", Center(18, -20, 110, 320), null), "BattleHud/hud_plate", sliced: true),
            offer,
            menuBtn);
        return menus;
    }

    /// <summary>
    /// The group has no size and sits 300 above the centre, so its rows at 0 and -100 lie at 300
    /// and 200 on the screen. collectionBtn holds a picture of the same name; the panel's path ends
    /// at the outer one, which has the Button. collectionT and collectionF share one place, and T
    /// starts hidden so that just one sign shows.
    /// </summary>
    private static JsonObject ShopGroup() =>
        Node("ShopGroup", Center(0, 300, 0, 0), null,
            RoundButton("goPayBtn", -8, 0, 72, "hud_round_green", "Common/icon_coin"),
            RoundButton("MGetFishCardBtn", -87, 0, 72, "hud_round_purple", "Common/matchcard"),
            RoundButton("ShopBtn", -87, -100, 72, "hud_round_orange", "Common/icon_shop"),
            RoundButton("changeBattleBtn", -182, -100, 72, "hud_round_blue", "Common/icon_arrow"),
            Node("collectionBtn", Center(11, -100, 72, 72), Components(Comp("Corvanta.Engine.Image", Sprite("BattleHud/hud_round_purple", true)), Comp("Corvanta.Engine.Button")),
                Image(Node("collectionBtn", Center(0, 0, 40, 40), null), "BattleHud/hud_plus"),
                Hidden(TextNode("collectionT", Center(0, -44, 90, 20), "+", 14, "#ffffff")),
                TextNode("collectionF", Center(0, -44, 90, 20), "-", 14, "#ffffff")));

    /// <summary>
    /// The holder stays active while its three parts start hidden, so each can be shown alone. The
    /// two windows get their background from Image, which switches rays off, so the CloseBtn is
    /// what takes the pointer in them. Grid holds a single hidden Item row with the columns idx,
    /// name and num.
    /// </summary>
    private static JsonObject RedEnvelopes() =>
        Node("RedEnvelope", Stretch(), null,
            Hidden(Node("GetRedBtn", Center(-420, 120, 90, 90), Components(Comp("Corvanta.Engine.Image", Sprite("Battle/red_envelope", true)), Comp("Corvanta.Engine.Button")),
                TextNode("num", Center(30, 34, 40, 24), "0", 18, "#ffffff"))),
            Hidden(Image(Node("GetRedShow", Center(0, 40, 420, 260), null,
                TextNode("GetNum", Center(0, 30, 380, 50), "", 32, Gold[0]),
                TextNode("ShowText", Center(0, -40, 380, 40), "", 20, "#ffffff"),
                TextButton("CloseBtn", 0, -100, 120, 44, "btn_orange", "OK")), "Common/panel_gold", sliced: true)),
            Hidden(Image(Node("RedOld", Center(0, 20, 520, 420), null,
                TextNode("PlayerText", Center(0, 170, 480, 30), "", 20, "#ffffff"),
                TextNode("NumText", Center(0, 136, 480, 26), "", 18, Gold[0]),
                Node("Grid", Center(0, -20, 460, 260), null,
                    Hidden(Node("Item", Center(0, 110, 460, 30), null,
                        TextNode("idx", Center(-190, 0, 60, 28), "", 16, "#ffffff"),
                        TextNode("name", Center(-20, 0, 260, 28), "", 16, "#ffffff"),
                        TextNode("num", Center(170, 0, 110, 28), "", 16, Gold[0])))),
                TextButton("CloseBtn", 0, -180, 120, 44, "btn_orange", "OK")), "Common/panel_blue", sliced: true)));

    /// <summary>
    /// GetFishGame covers the whole panel with a tinted mask, but the Image helper turns its rays
    /// off, so it does not keep the pointer from what lies behind. Switching it on shows the
    /// Fishnet at once, while FishnetSpr, Eff and Result each wait for a switch of their own.
    /// </summary>
    private static JsonObject FishCard() =>
        Node("FishCard", Stretch(), null,
            Hidden(Image(Node("GetFishCardPlane", Center(0, 0, 460, 300), null,
                TextButton("StartBtn", 0, -90, 160, 52, "btn_green", "GO"),
                TextButton("CloseBtn", 200, 120, 56, 56, "btn_red", "X")), "Common/panel_purple", sliced: true)),
            Hidden(Image(Node("Intros", Center(0, 0, 520, 320), null, TextNode("Text", Stretch(-20, -20, -40, -40), "", 18, "#ffffff")), "Common/panel_dark", sliced: true)),
            Hidden(Image(Node("GetFishGame", Stretch(), null,
                Image(Node("Fishnet", Center(0, 0, 160, 160), null), "Battle/net_1"),
                Hidden(Image(Node("FishnetSpr", Center(0, 0, 120, 160), null), "BattleHud/reward_gcard")),
                Hidden(Image(Node("Eff", Center(0, 0, 260, 260), null), "BattleHud/reward_glow")),
                Hidden(Image(Node("Result", Center(0, 0, 360, 200), null,
                    TextNode("Text", Stretch(), "", 32, Gold[0])), "Common/panel_gold", sliced: true))), "Common/panel_mask", color: "#00000066")));

    /// <summary>
    /// A tip takes two switches, TipPanel and then BossTip or TideTip. TideEffect, 200 wide around
    /// x 800, covers 700 to 900 and so starts wholly to the right of the design's edge at 667. Left
    /// and Right under Bubbles are empty points on the lower edge, at y -375. The node "Image" in
    /// BoomEffect has no Image component; it holds the Text that BoomEffNum points at.
    /// </summary>
    private static JsonObject Effects() =>
        Node("Effects", Stretch(), null,
            Hidden(Node("TipPanel", Center(0, 120, 600, 160), null,
                Hidden(TextNode("BossTip", Stretch(), "BOSS", 64, "#ff5a3a")),
                Hidden(TextNode("TideTip", Stretch(), "WAVE", 64, "#6fc8ff")))),
            Hidden(Image(Node("TideEffect", Center(800, 0, 200, 750), null), "Common/white", "#6fc8ff55")),
            Hidden(Node("BoomEffect", Center(0, 60, 400, 400), null,
                Image(Node("bg", Center(0, 0, 360, 360), null), "BattleHud/reward_glow"),
                Image(Node("boomEff", Center(0, 0, 300, 300), null), "BattleHud/hud_aim_ring"),
                Node("Image", Center(0, 0, 360, 80), null,
                    TextNode("Text", Stretch(), "", 48, Gold[0])),
                TextNode("Count", Center(0, -70, 360, 60), "", 40, "#ffffff"))),
            Node("Crits", Stretch(), null, Hidden(TextNode("CritNum", Center(0, 0, 160, 60), "x2", 40, "#ff6ad5"))),
            Node("Bubbles", Stretch(), null,
                Node("Left", Center(-600, -375, 0, 0), null),
                Node("Right", Center(600, -375, 0, 0), null),
                Hidden(Image(Node("Bubble", Center(0, 0, 24, 24), Components(new JsonObject { ["type"] = "Ombrel.PaoPaoItem" })), "Common/dot_soft", "#bff0ffaa"))),
            Hidden(Image(Node("TouchEffect", Center(0, 0, 96, 96), null), "BattleHud/touch_ripple_0")));

    /// <summary>
    /// A template with its own root, so the path gCard/Text starts here and not at the panel. Coin
    /// and gCard both have children named Icon and Text, and the parent's name in the path is what
    /// tells them apart.
    /// </summary>
    private static JsonObject DataBox() => new()
    {
        ["version"] = 1,
        ["name"] = "DataBox",
        ["layer"] = "UI",
        ["rect"] = Center(0, 0, 250, 76),
        ["components"] = new JsonArray(
            Comp("Corvanta.Engine.Image", Sprite("Battle/coin_box", false, true)),
            new JsonObject { ["type"] = "Ombrel.DataBox", ["fields"] = new JsonObject { ["gCardText"] = Ref("gCard/Text", "Corvanta.Engine.Text") } }),
        ["children"] = new JsonArray(
            Node("Coin", Center(0, 16, 230, 32), null,
                Image(Node("Icon", Center(-100, 0, 28, 28), null), "Common/icon_coin"),
                TextNode("Text", Center(14, 0, 190, 30), "0", 22, Gold[0])),
            Node("gCard", Center(0, -18, 230, 28), null,
                Image(Node("Icon", Center(-100, 0, 24, 24), null), "Common/icon_giftcard"),
                TextNode("Text", Center(14, 0, 190, 26), "0", 18, "#ffffff"))),
    };

    /// <summary>
    /// Each reward kind is one child made by Model, and the component's fields have the same names
    /// as the children they point at.
    /// </summary>
    private static JsonObject CoinFlight()
    {
        // Makes a sprite node that starts inactive at sorting order 60, scaled in x and y but not
        // in z. Callers change the returned node where a kind differs, which must rely on the
        // renderer being its first and only component.
        JsonObject Model(string name, string sprite, float scale, params JsonObject[] children)
        {
            var m = new JsonObject
            {
                ["name"] = name,
                ["active"] = false,
                ["layer"] = "Effect",
                ["transform"] = new JsonObject { ["scale"] = new JsonArray(scale, scale, 1) },
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Corvanta.Engine.SpriteRenderer", ["fields"] = new JsonObject { ["sprite"] = BattleContent.Sprite(sprite), ["sortingOrder"] = 60 } }),
            };
            if (children.Length > 0)
            {
                m["children"] = new JsonArray([.. children]);
            }

            return m;
        }

        // The glow becomes a child of model2 and is inactive itself, so it shows when both are
        // switched on. Order 59 places it just behind the card at 60.
        var cardGlow = Model("gcardeffect", "BattleHud/reward_glow", 1.6f);
        cardGlow["components"]![0]!["fields"]!["sortingOrder"] = 59;
        // The exception among the models: it is active from the start, but a scale of 0 leaves
        // nothing to see until it is enlarged. Order 58 puts it behind the pictures and the card's
        // glow.
        var light = Model("effectLight", "BattleHud/reward_glow", 0f);
        light["active"] = true;
        light["components"]![0]!["fields"]!["sortingOrder"] = 58;
        return new JsonObject
        {
            ["version"] = 1,
            ["name"] = "GetCoinEffect",
            ["layer"] = "Effect",
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Ombrel.GetCoinEffect",
                ["fields"] = new JsonObject
                {
                    ["model"] = Ref("model"),
                    ["model1"] = Ref("model1"),
                    ["model2"] = Ref("model2"),
                    ["model3"] = Ref("model3"),
                    ["model4"] = Ref("model4"),
                    ["effectLight"] = Ref("effectLight"),
                },
            }),
            ["children"] = new JsonArray(
                Model("model", "Battle/coin_gold_0", 1f),
                Model("model1", "Battle/gem_0", 1f),
                Model("model2", "BattleHud/reward_gcard", 1f, cardGlow),
                Model("model3", "BattleHud/reward_lcard", 1f),
                Model("model4", "BattleHud/reward_mcard", 1f),
                light),
        };
    }

    private static JsonObject NumberPop()
    {
        // Neither text shows at first, for different reasons: gold is active at scale 0, white is
        // inactive at scale 1.5. Center writes no scale, so the key is added to the finished rect.
        // Code that shows white must switch it on, while gold just has to grow.
        var gold = TextNode("gold", Center(0, 0, 300, 70), "+0", 44, Gold[0]);
        gold["rect"]!["scale"] = new JsonArray(0, 0, 1);
        var white = Hidden(TextNode("white", Center(0, 0, 300, 70), "+0", 40, "#ffffff"));
        white["rect"]!["scale"] = new JsonArray(1.5, 1.5, 1);
        return new JsonObject
        {
            ["version"] = 1,
            ["name"] = "JumpFont",
            ["layer"] = "UI",
            ["tag"] = "JumpFont",
            ["rect"] = Center(0, 0, 300, 70),
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Ombrel.JumpFont",
                ["fields"] = new JsonObject { ["goldFont"] = Ref("gold"), ["whiteFont"] = Ref("white") },
            }),
            ["children"] = new JsonArray(gold, white),
        };
    }

    /// <summary>
    /// The text is stretched over the 240 x 70 root, so a change of the root's size carries over to
    /// it.
    /// </summary>
    private static JsonObject CounterLabel() => new()
    {
        ["version"] = 1,
        ["name"] = "JumpNumBig",
        ["layer"] = "UI",
        ["rect"] = Center(0, 0, 240, 70),
        ["components"] = new JsonArray(new JsonObject { ["type"] = "Ombrel.JumpNumBig", ["fields"] = new JsonObject { ["numText"] = Ref("Text", "Corvanta.Engine.Text") } }),
        ["children"] = new JsonArray(TextNode("Text", Stretch(), "1", 44, "#ffffff")),
    };

    // ---- tree helpers ----

    private static JsonObject RoundButton(string name, float x, float y, float size, string face, string icon) =>
        Node(name, Center(x, y, size, size), Components(Comp("Corvanta.Engine.Image", Sprite("BattleHud/" + face, true)), Comp("Corvanta.Engine.Button")),
            Image(Node("icon", Center(0, 0, size * 0.62f, size * 0.62f), null), icon));

    /// <summary>
    /// Takes the face without its "Common/" prefix. The face is sliced because these buttons come
    /// in many sizes, from 56 x 56 to 160 x 52. The label fills the button but has its rays off, so
    /// the face gets the click.
    /// </summary>
    private static JsonObject TextButton(string name, float x, float y, float w, float h, string face, string label) =>
        Node(name, Center(x, y, w, h), Components(Comp("Corvanta.Engine.Image", Sprite("Common/" + face, true, true)), Comp("Corvanta.Engine.Button")),
            TextNode("Text", Stretch(), label, 18, "#ffffff"));

    /// <summary>
    /// The base of the UI trees here. Null components and an empty child list leave their keys out,
    /// so code that reads those keys back must know that they were written. The children are taken
    /// over, not copied: a node that already has a parent makes this throw.
    /// </summary>
    private static JsonObject Node(string name, JsonObject rect, JsonArray? components, params JsonObject[] children)
    {
        var n = new JsonObject { ["name"] = name, ["layer"] = "UI", ["rect"] = rect };
        if (components is not null)
        {
            n["components"] = components;
        }

        if (children.Length > 0)
        {
            n["children"] = new JsonArray([.. children]);
        }

        return n;
    }

    /// <summary>
    /// Adds an Image component to a finished node and returns that node, so calls can be wrapped
    /// around Node and inside Hidden. A null sprite or colour leaves its key out.
    /// </summary>
    private static JsonObject Image(JsonObject node, string? sprite, string? color = null, bool sliced = false, string? filled = null)
    {
        // Rays are off for each picture that comes through here. Clickable faces are built with
        // Comp and Sprite instead, where raycast is an argument.
        var fields = new JsonObject { ["raycastTarget"] = false };
        if (sprite is not null)
        {
            fields["sprite"] = BattleContent.Sprite(sprite);
        }

        if (color is not null)
        {
            fields["color"] = color;
        }

        if (sliced)
        {
            fields["type"] = "Sliced";
        }

        // Stands after the sliced case and writes the same key, so Filled wins when both are asked
        // for. The string is the fill method, here Horizontal or Radial360.
        if (filled is not null)
        {
            fields["type"] = "Filled";
            fields["fillMethod"] = filled;
        }

        // Components the node already has are kept: Bubble has its PaoPaoItem, which ends up
        // second. The Image goes to the front, and SkillButton depends on that when it sets the
        // fill at entry 0.
        var comps = node["components"] as JsonArray ?? [];
        comps.Insert(0, new JsonObject { ["type"] = "Corvanta.Engine.Image", ["fields"] = fields });
        node["components"] = comps;
        return node;
    }

    /// <summary>
    /// Rays are off, so text on a button leaves the pointer to the face. Horizontal overflow lets a
    /// long text run past its rect, which matters for the narrow count labels.
    /// </summary>
    private static JsonObject TextNode(string name, JsonObject rect, string text, int size, string color) =>
        Node(name, rect, Components(new JsonObject
        {
            ["type"] = "Corvanta.Engine.Text",
            ["fields"] = new JsonObject
            {
                ["raycastTarget"] = false,
                ["color"] = color,
                ["font"] = new JsonObject { ["asset"] = "font", ["name"] = Font },
                ["text"] = text,
                ["fontSize"] = size,
                ["alignment"] = "MiddleCenter",
                ["horizontalOverflow"] = "Overflow",
                ["supportRichText"] = true,
            },
        }));

    /// <summary>
    /// Changes and returns the same node, so it can wrap any of the builders; the node keeps its
    /// place, name and children and can be found by path.
    /// </summary>
    private static JsonObject Hidden(JsonObject node)
    {
        node["active"] = false;
        return node;
    }

    private static JsonArray Components(params JsonObject[] components) => new([.. components]);

    private static JsonObject Comp(string type, JsonObject? fields = null) =>
        fields is null ? new JsonObject { ["type"] = type } : new JsonObject { ["type"] = type, ["fields"] = fields };

    /// <summary>
    /// Gives the fields of an Image component, to be passed to Comp; the reference to the picture
    /// itself comes from BattleContent.Sprite. Button faces pass true for raycast, the coin box
    /// passes false.
    /// </summary>
    private static JsonObject Sprite(string sprite, bool raycast, bool sliced = false)
    {
        var f = new JsonObject { ["sprite"] = BattleContent.Sprite(sprite), ["raycastTarget"] = raycast };
        if (sliced)
        {
            f["type"] = "Sliced";
        }

        return f;
    }

    /// <summary>
    /// Without a component type the reference means the node itself, as for parts that are shown
    /// and hidden; with one it means that component on the node, such as the Text whose content
    /// changes.
    /// </summary>
    private static JsonObject Ref(string path, string? component = null) =>
        component is null ? new JsonObject { ["path"] = path } : new JsonObject { ["path"] = path, ["component"] = component };

    /// <summary>
    /// The anchors lie on the parent's two corners, so w and h are differences from the parent's
    /// size: 0 gives exactly its size and -40, as in Intros, 40 less. The node follows when the
    /// parent is resized.
    /// </summary>
    private static JsonObject Stretch(float x = 0, float y = 0, float w = 0, float h = 0) => new()
    {
        ["anchorMin"] = new JsonArray(0, 0),
        ["anchorMax"] = new JsonArray(1, 1),
        ["anchoredPosition"] = new JsonArray(x, y),
        ["sizeDelta"] = new JsonArray(w, h),
    };

    /// <summary>
    /// Both anchors lie at the parent's centre, so x and y are offsets from there and w and h the
    /// real size. The pivot defaults to the node's middle; Menus moves it to the upper edge.
    /// </summary>
    private static JsonObject Center(float x, float y, float w, float h, float px = 0.5f, float py = 0.5f) => new()
    {
        ["anchorMin"] = new JsonArray(0.5, 0.5),
        ["anchorMax"] = new JsonArray(0.5, 0.5),
        ["pivot"] = new JsonArray(px, py),
        ["anchoredPosition"] = new JsonArray(x, y),
        ["sizeDelta"] = new JsonArray(w, h),
    };

    /// <summary>
    /// Ties a node to any one point of its parent. WayBox uses (0.5, 0), the middle of the lower
    /// edge, so its y of 538 counts upward from there: 163 above the centre at the design height of
    /// 750.
    /// </summary>
    private static JsonObject Anchored(float ax, float ay, float x, float y, float w, float h) => new()
    {
        ["anchorMin"] = new JsonArray(ax, ay),
        ["anchorMax"] = new JsonArray(ax, ay),
        ["anchoredPosition"] = new JsonArray(x, y),
        ["sizeDelta"] = new JsonArray(w, h),
    };

    private static string N(int v) => BattleContent.N(v);
}
