/*
 * Builds two JSON object templates, one for a cannon and one for a bullet, and answers the frame
 * counts and sprite lists that go with them. All hands out the templates, which Gun and Bullet
 * build afresh on each enumeration. Gun composes its tree from the small helpers at the end: Ui
 * makes a node, Img, ImgAnim and Anim make component lists, Kids makes a child array and Hide
 * switches a node off. A JsonNode can have just one parent, so the helpers create new nodes at
 * each call. Component fields find their targets by path from the template's root, so renaming a
 * node means changing those paths too.
 */
using System.Text.Json.Nodes;
using static Corvanta.ArtGen.Content.BattleContent;

namespace Corvanta.ArtGen.Content;

/// <summary>
/// The cannon and bullet templates ("Fish/Prefab/Actor/GunActor", "Fish/Prefab/Actor/BulletActor"), the bullet
/// frame sets' actions (flight, net or explosion, the VIP bomb's explosion) and the "gun" sprite sheet of skins
/// 0 to 23. Part names are the ones the cannon and the bullet look up at creation.
/// </summary>
public static class CannonTemplates
{
    /// <summary>
    /// The one bullet type with a third action. BulletActions and BulletFrames both branch on it
    /// and must change together, because the counts cut up the frame list: 1, 4, 4 splits nine
    /// frames into the flight, spark_0 to spark_3, and then spark_1, spark_2, spark_3, spark_3. For
    /// other types 1, 4 splits five frames.
    /// </summary>
    private const int BoomType = 19;

    /// <summary>The templates by key below "Fish/Prefab/Actor/".</summary>
    public static IEnumerable<(string Key, JsonObject Template)> All()
    {
        // Gun runs when the caller asks for the first item, not when All is called, and a second
        // enumeration builds new trees. A caller may therefore attach or change a template without
        // affecting a later one.
        yield return ("GunActor", Gun());
        yield return ("BulletActor", Bullet());
    }

    /// <summary>Frame counts per action of a bullet type: one flight frame, a 4-frame net (and the bomb's VIP blast).</summary>
    public static JsonArray BulletActions(int type) => type == BoomType ? new JsonArray(1, 4, 4) : new JsonArray(1, 4);

    /// <summary>The frames of a bullet type's set, in action order.</summary>
    public static string[] BulletFrames(int type, string flight) => type == BoomType
        ? [flight, "Battle/spark_0", "Battle/spark_1", "Battle/spark_2", "Battle/spark_3", "Battle/spark_1", "Battle/spark_2", "Battle/spark_3", "Battle/spark_3"]
        : [flight, "Battle/net_1", "Battle/net_2", "Battle/net_3", "Battle/net_4"];

    /// <summary>The "gun" sheet: one-piece bodies gun_1..gun_13, multi-part skins gun_14..gun_24 in their parts.</summary>
    public static (string Child, string Sprite)[] GunSheet()
    {
        // Gives 90 pairs: 13 whole bodies, then 11 skins of 7 parts. The child name is the sprite
        // name without its "Battle/" prefix, so n = 14 with head_1 gives gun_14_head_1 and
        // Battle/gun_14_head_1.
        var list = new List<(string, string)>();
        for (var n = 1; n <= 13; n++)
        {
            list.Add(("gun_" + N(n), "Battle/gun_" + N(n)));
        }

        for (var n = 14; n <= 24; n++)
        {
            // A skin has four head pictures but a single "part": Gun shows that one as partLeft
            // and, mirrored, as partRight.
            foreach (var part in new[] { "head_1", "head_2", "head_3", "head_4", "part", "pipe", "main" })
            {
                list.Add(("gun_" + N(n) + "_" + part, "Battle/gun_" + N(n) + "_" + part));
            }
        }

        return [.. list];
    }

    private static JsonObject Gun()
    {
        // GunBody holds a one-piece skin and newGun a multi-part one; the template starts with
        // GunBody shown and newGun hidden, filled with the first skin of each kind, gun_1 and
        // gun_14. Each has its own firePoint, at 95 and 150. autoMac and InfoBtn share the
        // position (-140, -40), and autoMac starts hidden.
        var children = new JsonArray
        {
            Ui("GunBottom", 0, -40, 180, 96, Img("Battle/gun_base"), Kids(
                Ui("btnCtrl", 0, 0, 180, 60, null, Kids(
                    Ui("LowBulletBtn", -110, -10, 52, 52, Img("Battle/btn_gun_minus")),
                    Ui("AddBulletBtn", 110, -10, 52, 52, Img("Battle/btn_gun_plus")))))),
            Ui("GunBody", 0, -5, 100, 150, Img("Battle/gun_1"), Kids(FirePoint(95)), pivotY: 0.3f),
            Hide(Ui("newGun", 0, -30, 132, 112, Img("Battle/gun_14_head_1"), Kids(
                Ui("pipe", 0, 20, 44, 92, Img("Battle/gun_14_pipe"), pivotY: 0f),
                Ui("head", 0, 90, 80, 72, ImgAnim("Battle/gun_14_head_1"), pivotY: 0.1f),
                Ui("partLeft", -60, 10, 48, 84, Img("Battle/gun_14_part")),
                Ui("partRight", 60, 10, 48, 84, Img("Battle/gun_14_part"), scaleX: -1f),
                Ui("main", 0, 0, 132, 112, Img("Battle/gun_14_main")),
                FirePoint(150)))),
            Hide(Ui("GunUpEffect", 0, 30, 128, 128, Anim("Battle/gun_up_0", "GunUpEffect"))),
            Ui("LevelBox", 0, -62, 96, 40, Img("Battle/gun_level_box"), Kids(Label("Text", 0, 0, 96, 36, "0", 22))),
            Hide(Ui("TryImg", 48, 40, 44, 44, Img("Common/icon_star"))),
            Hide(Ui("BoomAim", 0, 0, 112, 112, Img("Battle/lock_ring"))),
            Hide(Ui("boomTip", 0, 130, 56, 56, Img("Battle/bullet_boom"))),
            Ui("MoreInfo", 140, -40, 48, 48, Img("Common/icon_menu")),
            Hide(Ui("MoreInfoMenu", 0, 0, 220, 64, Img("Common/panel_dark"), Kids(
                Ui("changeBtn", -70, 0, 60, 56, Img("Common/icon_settings")),
                Ui("handBtn", 0, 0, 60, 56, Img("Common/btn_red"), Kids(Label("Text", 0, 0, 60, 56, "■", 22))),
                Ui("autoBtn", 70, 0, 60, 56, Img("Common/btn_green"), Kids(Label("Text", 0, 0, 60, 56, "▶", 22)))))),
            Hide(Ui("autoMac", -140, -40, 64, 32, Img("Common/tip_bar"), Kids(Label("Text", 0, 0, 64, 32, "AUTO", 16)))),
            Hide(Ui("selfTip", 0, 150, 240, 48, Img("Common/tip_bar"), Kids(Label("Text", 0, 0, 230, 44, "▲", 20)))),
            Hide(Ui("superCannonTip", 0, 200, 300, 56, Img("Common/tip_bar"), Kids(Label("Text", 0, 0, 290, 52, "", 20)))),
            Ui("talkBox", 0, 170, 280, 70, Img("Common/panel_inner"), Kids(
                Ui("send", 0, 0, 280, 70, null, Kids(
                    Ui("InputField", -30, 0, 200, 50, Img("Common/input_field"), Kids(Label("Text", 0, 0, 190, 46, "", 20)), extra: InputField()),
                    Ui("Button", 105, 0, 60, 50, Img("Common/btn_blue")))),
                Ui("getting", 0, 0, 280, 70, null, Kids(Label("Text", 0, 0, 270, 66, "", 20)))), active: false),
            Hide(Ui("CoinBox", 0, 120, 320, 56, Img("Common/tip_bar"), Kids(Label("CoinText", 0, 0, 310, 52, "", 20)))),
            Ui("InfoBtn", -140, -40, 48, 48, Img("Common/icon_help")),
        };

        // The root is put together here and not by Ui, which writes no version. Paths such as
        // talkBox/send/InputField/Text start just below this object, with the names of the
        // children listed above.
        return new JsonObject
        {
            ["version"] = 1,
            ["name"] = "GunActor",
            ["layer"] = "UI",
            // Pivot at the foot: a seat's cannon stands on the edge of the screen its seat element lies on.
            ["rect"] = Rect(0, 0, 200, 160, 0f),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Ombrel.GunActor" }),
            ["children"] = children,
        };
    }

    /// <summary>
    /// The actor's fields name three animated sprites and boomEff by path and component type, so
    /// the child names below have to match these paths exactly.
    /// </summary>
    private static JsonObject Bullet()
    {
        // Inside Bullet this local function hides the imported BattleContent.Sprite, so the
        // boomEff picture below has to be written with the class name. The mSprite path is the
        // node's own name because paths start at the template's root, not at the node that holds
        // the component. No picture is set on the renderer here.
        JsonObject Sprite(string name) => new()
        {
            ["name"] = name,
            ["layer"] = "Bullet",
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Corvanta.Engine.SpriteRenderer", ["fields"] = new JsonObject { ["sortingOrder"] = 5 } },
                new JsonObject { ["type"] = "Ombrel.SpriteAnimation", ["fields"] = new JsonObject { ["mSprite"] = new JsonObject { ["path"] = name, ["component"] = "Corvanta.Engine.SpriteRenderer" } } }),
        };

        // Has no rect, unlike the cannon. boomEff has sorting order 6, one above the 5 of the
        // three sprites, and starts inactive.
        return new JsonObject
        {
            ["version"] = 1,
            ["name"] = "BulletActor",
            ["layer"] = "Bullet",
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Ombrel.BulletActor",
                ["fields"] = new JsonObject
                {
                    ["mSpAnimation_1"] = new JsonObject { ["path"] = "sprite_1", ["component"] = "Ombrel.SpriteAnimation" },
                    ["mSpAnimation_2"] = new JsonObject { ["path"] = "sprite_2", ["component"] = "Ombrel.SpriteAnimation" },
                    ["mSpAnimation_3"] = new JsonObject { ["path"] = "sprite_3", ["component"] = "Ombrel.SpriteAnimation" },
                    ["mBoomEff"] = new JsonObject { ["path"] = "boomEff", ["component"] = "Corvanta.Engine.SpriteRenderer" },
                },
            }),
            ["children"] = new JsonArray(
                Sprite("sprite_1"),
                Sprite("sprite_2"),
                Sprite("sprite_3"),
                new JsonObject
                {
                    ["name"] = "boomEff",
                    ["layer"] = "Bullet",
                    ["active"] = false,
                    ["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = "Corvanta.Engine.SpriteRenderer",
                        ["fields"] = new JsonObject { ["sprite"] = BattleContent.Sprite("Battle/skill_halo"), ["sortingOrder"] = 6 },
                    }),
                }),
        };
    }

    /// <summary>
    /// Marks the height y on a cannon body with a node that has no component of its own, and hangs
    /// three hidden flashes on it: one in the middle, 35.7 higher, and two at 30 to either side,
    /// the right one lower at 20.7. Both bodies use it, so the names below firePoint are the same
    /// in each.
    /// </summary>
    private static JsonObject FirePoint(float y) => Ui("firePoint", 0, y, 10, 10, null, Kids(
        Hide(Ui("fireAni", 0, 35.7f, 72, 72, Anim("Battle/fire_0", "firePoint/fireAni"))),
        Hide(Ui("fireAni_1", -30, 35.7f, 72, 72, Anim("Battle/fire_0", "firePoint/fireAni_1"))),
        Hide(Ui("fireAni_2", 30, 20.7f, 72, 72, Anim("Battle/fire_0", "firePoint/fireAni_2")))));

    /// <summary>
    /// Takes the nodes over as children, in the order given. A node that already has a parent makes
    /// this throw, so pass newly built ones.
    /// </summary>
    private static JsonArray Kids(params JsonObject[] kids) => [.. kids];

    /// <summary>
    /// Changes the node it is given and returns that same node, so it can wrap a Ui call; the
    /// result equals passing active: false to Ui.
    /// </summary>
    private static JsonObject Hide(JsonObject o)
    {
        o["active"] = false;
        return o;
    }

    /// <summary>
    /// Both anchors lie at the parent's centre, so x and y are offsets from there. The vertical
    /// pivot says which height of the node sits at y: with 0, as for the pipe at y 20, it is the
    /// lower edge, and a taller pipe grows upward.
    /// </summary>
    private static JsonObject Rect(float x, float y, float w, float h, float pivotY) => new()
    {
        ["anchorMin"] = new JsonArray(0.5, 0.5),
        ["anchorMax"] = new JsonArray(0.5, 0.5),
        ["pivot"] = new JsonArray(0.5, pivotY),
        ["anchoredPosition"] = new JsonArray(x, y),
        ["sizeDelta"] = new JsonArray(w, h),
    };

    /// <summary>
    /// Builds one UI node. Scale, components, children and active are written just when a caller
    /// gives something other than the default, which keeps plain nodes down to name, layer and
    /// rect.
    /// </summary>
    private static JsonObject Ui(string name, float x, float y, float w, float h, JsonArray? components, JsonArray? children = null, float pivotY = 0.5f, float scaleX = 1f, JsonObject? extra = null, bool active = true)
    {
        var o = new JsonObject { ["name"] = name, ["layer"] = "UI", ["rect"] = Rect(x, y, w, h, pivotY) };
        // A scaleX of -1 gives the scale [-1, 1, 1], which mirrors partRight. The exact comparison
        // works because the default is the literal 1 and not a computed number.
        if (scaleX != 1f)
        {
            o["rect"]!["scale"] = new JsonArray(scaleX, 1, 1);
        }

        // The caller's array is used itself, not a copy, and extra goes to its end: the input
        // field's node gets its Image first and the InputField component second.
        var list = components ?? [];
        if (extra != null)
        {
            list.Add(extra);
        }

        // Tested after extra was added, so a node with null components and an extra still gets the
        // key. A pure group such as btnCtrl gets none.
        if (list.Count > 0)
        {
            o["components"] = list;
        }

        if (children != null)
        {
            o["children"] = children;
        }

        if (!active)
        {
            o["active"] = false;
        }

        return o;
    }

    /// <summary>
    /// Leaves raycastTarget unwritten, so whether such a picture takes pointer rays is up to the
    /// engine's default; Anim and Label switch it off.
    /// </summary>
    private static JsonArray Img(string sprite) =>
        [new JsonObject { ["type"] = "Corvanta.Engine.Image", ["fields"] = new JsonObject { ["sprite"] = BattleContent.Sprite(sprite) } }];

    /// <summary>
    /// The Image of Img with an ImageAnimation beside it on the same node, used for the head, the
    /// part that has several pictures per skin.
    /// </summary>
    private static JsonArray ImgAnim(string sprite) =>
    [
        new JsonObject { ["type"] = "Corvanta.Engine.Image", ["fields"] = new JsonObject { ["sprite"] = BattleContent.Sprite(sprite) } },
        new JsonObject { ["type"] = "Ombrel.ImageAnimation" },
    ];

    /// <summary>
    /// Used for the muzzle flashes and GunUpEffect. With raycastTarget false these pictures do not
    /// catch pointer rays meant for the cannon's buttons.
    /// </summary>
    private static JsonArray Anim(string sprite, string path) =>
    [
        new JsonObject { ["type"] = "Corvanta.Engine.Image", ["fields"] = new JsonObject { ["sprite"] = BattleContent.Sprite(sprite), ["raycastTarget"] = false } },
        new JsonObject { ["type"] = "Ombrel.SpriteAnimation" },
    ];

    /// <summary>
    /// The path runs from the template's root down to the Label inside the field, so renaming
    /// talkBox, send, InputField or that Text breaks the link.
    /// </summary>
    private static JsonObject InputField() => new()
    {
        ["type"] = "Corvanta.Engine.InputField",
        ["fields"] = new JsonObject { ["textComponent"] = new JsonObject { ["path"] = "talkBox/send/InputField/Text" }, ["characterLimit"] = 40 },
    };

    /// <summary>
    /// A centred white text. Its rays are off, so a label lying on a button does not take the
    /// pointer in the button's place.
    /// </summary>
    private static JsonObject Label(string name, float x, float y, float w, float h, string text, int size) => new()
    {
        ["name"] = name,
        ["layer"] = "UI",
        ["rect"] = Rect(x, y, w, h, 0.5f),
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "Corvanta.Engine.Text",
            ["fields"] = new JsonObject
            {
                ["text"] = text,
                ["fontSize"] = size,
                ["alignment"] = "MiddleCenter",
                ["color"] = new JsonArray(1, 1, 1, 1),
                ["raycastTarget"] = false,
            },
        }),
    };
}
