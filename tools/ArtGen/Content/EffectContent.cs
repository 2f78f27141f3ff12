/*
 * Writes twelve JSON templates of battle effects as text files below a given root folder. Write
 * calls one builder per effect and hands the tree to its local function Put, which makes the
 * folder, writes the text and notes the relative path. The builders share small node helpers, and
 * Root gives each template its outer object. Fields of the effect components find their targets
 * through Ref paths from the template's root, so a child's name and the path to it must stay
 * equal.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.ArtGen.Atlases;

namespace Corvanta.ArtGen.Content;

/// <summary>
/// The battle effects' templates, drawn from the Effects atlas: the gold-fish and big-gift banners (canvas
/// objects placed under the in-battle panel's UI layer), the lightning bolt and its hit flash (world objects
/// under the battle's effect plane: a sprite renderer draws the frames a UI image carries) and the emotion
/// pictures "Sprite/Face/1".."8" among the built-in resources.
/// </summary>
public static class EffectContent
{
    /// <summary>Writes every effect template under the content root (Assets/Corvanta); answers the files written.</summary>
    public static List<string> Write(string assetsRoot)
    {
        // Collects the relative paths in the order of writing. A failed write ends the run with an
        // exception, and the files written before it stay on disk.
        var written = new List<string>();
        void Put(string relative, JsonNode node)
        {
            var path = Path.Combine(assetsRoot, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Indented JSON can come with the platform's line break, so CRLF is turned into LF to
            // get the same bytes on any system; breaks inside JSON strings are escaped and stay as
            // they are. UTF8Encoding(false) leaves out the byte order mark. An existing file is
            // overwritten.
            File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n", new UTF8Encoding(false));
            written.Add(relative);
        }

        Put("GameAssets/Fish/Prefab/Effect/GoldFishEffect.tpl.json", GoldFish());
        Put("GameAssets/Fish/Prefab/Effect/BigGiftEffect.tpl.json", BigGift());
        Put("GameAssets/Fish/Prefab/Effect/Flash_Effect.tpl.json", Bolt());
        Put("GameAssets/Fish/Prefab/Effect/light_Effect.tpl.json", HitFlash());
        // Faces count from 1 but their frames count from 0: 3.tpl.json shows face_3_0 and
        // face_3_1.
        for (var n = 1; n <= 8; n++)
        {
            Put("Sprite/Face/" + N(n) + ".tpl.json", Face(n));
        }

        return written;
    }

    /// <summary>
    /// The invariant culture keeps the numbers in names, paths and file names the same on each
    /// machine.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Stores a reference by kind and name, not a picture. The prefix selects the atlas, so callers
    /// pass the bare name: bolt_0 becomes Effects/bolt_0.
    /// </summary>
    private static JsonObject Sprite(string name) => new() { ["asset"] = "sprite", ["name"] = "Effects/" + name };

    private static JsonObject Ref(string path) => new() { ["path"] = path };

    /// <summary>
    /// Gives a new array at each call. Rect needs that: its two anchors hold equal values but
    /// cannot share one node, as a JsonNode has one parent.
    /// </summary>
    private static JsonArray V(params float[] v) => [.. v.Select(x => (JsonNode)x)];

    private static JsonObject Rect(float x, float y, float w, float h) => new()
    {
        ["anchorMin"] = V(0.5f, 0.5f),
        ["anchorMax"] = V(0.5f, 0.5f),
        ["anchoredPosition"] = V(x, y),
        ["sizeDelta"] = V(w, h),
    };

    private static JsonObject ImageOf(string sprite) => new()
    {
        ["type"] = "Corvanta.Engine.Image",
        ["fields"] = new JsonObject { ["sprite"] = Sprite(sprite), ["raycastTarget"] = false },
    };

    /// <summary>
    /// Writes the active key in both cases, so a picture's starting state can be read from the
    /// file.
    /// </summary>
    private static JsonObject Picture(string name, string sprite, float x, float y, float w, float h, bool active = true) => new()
    {
        ["name"] = name,
        ["active"] = active,
        ["layer"] = "UI",
        ["rect"] = Rect(x, y, w, h),
        ["components"] = new JsonArray(ImageOf(sprite)),
    };

    /// <summary>
    /// Overflow is set in both directions, so the rect places and centres the text but is not meant
    /// to limit its length.
    /// </summary>
    private static JsonObject Label(string name, string text, float x, float y, float w, float h, int size, string color) => new()
    {
        ["name"] = name,
        ["layer"] = "UI",
        ["rect"] = Rect(x, y, w, h),
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "Corvanta.Engine.Text",
            ["fields"] = new JsonObject
            {
                ["text"] = text,
                ["fontSize"] = size,
                ["alignment"] = "MiddleCenter",
                ["horizontalOverflow"] = "Overflow",
                ["verticalOverflow"] = "Overflow",
                ["color"] = color,
                ["raycastTarget"] = false,
                ["font"] = new JsonObject { ["asset"] = "font", ["name"] = "Lang_Chinese" },
            },
        }),
    };

    /// <summary>
    /// Writes components and children even when they are empty, as the bolt's children are, but
    /// leaves out a null rect.
    /// </summary>
    private static JsonObject Root(string name, string layer, JsonObject? rect, JsonArray components, JsonArray children)
    {
        var root = new JsonObject { ["version"] = 1, ["name"] = name, ["layer"] = layer };
        if (rect != null)
        {
            root["rect"] = rect;
        }

        root["components"] = components;
        root["children"] = children;
        return root;
    }

    private static JsonObject GoldFish()
    {
        var fish = new JsonArray();
        var fishRefs = new JsonArray();
        // The picture and its reference are added in the same pass, so entry i of fishs leads to
        // gf_fish_i. All six start inactive; the template does not choose one.
        for (var i = 0; i < 6; i++)
        {
            fish.Add(Picture(N(i), "gf_fish_" + N(i), 0, 20, 220, 140, active: false));
            fishRefs.Add(Ref("fish/" + N(i)));
        }

        var captions = new JsonArray();
        var captionRefs = new JsonArray();
        // The count comes from the atlas's own caption list, so a caption added there gets its
        // picture and reference here without a change. The paths go through "des" because the
        // captions become children of the plate.
        for (var i = 0; i < EffectsAtlas.Captions.Length; i++)
        {
            captions.Add(Picture(N(i), "gf_caption_" + N(i), 0, 0, 320, 64, active: false));
            captionRefs.Add(Ref("des/" + N(i)));
        }

        // The plate is inactive and so are its captions, so showing a caption takes two switches:
        // the plate and the caption itself.
        var plate = Picture("des", "gf_plate", -210, -110, 360, 84, active: false);
        plate["children"] = captions;
        // Keys are field names of the component, values are node names, and the two differ:
        // mGoldTxt points at "gold" and mEffect at "halo".
        var fields = new JsonObject
        {
            ["mEffect"] = Ref("halo"),
            ["mDes"] = Ref("des"),
            ["fishs"] = fishRefs,
            ["texts"] = captionRefs,
            ["mNumTxt"] = Ref("num"),
            ["mGoldTxt"] = Ref("gold"),
        };
        return Root("GoldFishEffect", "UI", Rect(0, 0, 420, 320),
            new JsonArray(new JsonObject { ["type"] = "Ombrel.GoldFishEffect", ["fields"] = fields }),
            new JsonArray(
                Picture("halo", "gf_halo", 0, 10, 320, 320),
                new JsonObject { ["name"] = "fish", ["layer"] = "UI", ["rect"] = Rect(0, 0, 220, 140), ["children"] = fish },
                plate,
                Label("num", "x0", 0, 100, 300, 56, 44, "#ffe45a"),
                Label("gold", "", 0, -48, 360, 56, 40, "#ffffff")));
    }

    private static JsonObject BigGift()
    {
        // Mind the similar names: "name" is the title picture at y 80, "nameFont" the text below
        // it at y 28, and numFont points at the node "num".
        var fields = new JsonObject
        {
            ["holo1"] = Ref("holo1"),
            ["holo2"] = Ref("holo2"),
            ["numFont"] = Ref("num"),
            ["nameFont"] = Ref("nameFont"),
            ["name"] = Ref("name"),
            ["effectcoin"] = Ref("coin"),
        };
        return Root("BigGiftEffect", "UI", Rect(0, 0, 360, 340),
            new JsonArray(new JsonObject { ["type"] = "Ombrel.BigGiftEffect", ["fields"] = fields }),
            new JsonArray(
                Picture("holo1", "bg_halo_soft", 0, 0, 340, 340),
                Picture("holo2", "bg_halo_star", 0, 0, 340, 340),
                Picture("name", "bg_title", 0, 80, 300, 80),
                Label("nameFont", "GIFT CARDS", 0, 28, 300, 36, 26, "#ffd0f4"),
                Label("num", "0", 0, -30, 320, 60, 48, "#ffffff"),
                Picture("coin", "bg_card", 0, -100, 110, 76)));
    }

    /// <summary>
    /// Frames count from 0, so the prefix bolt_ with a count of 4 gives bolt_0 to bolt_3. The atlas
    /// has to hold that many.
    /// </summary>
    private static JsonArray Sprites(string prefix, int count) => [.. Enumerable.Range(0, count).Select(i => (JsonNode)Sprite(prefix + N(i)))];

    /// <summary>
    /// The order decides which effect lies on top: the hit flash uses 41 and the bolt 40, so the
    /// flash is drawn over the bolt.
    /// </summary>
    private static JsonObject WorldRenderer(string sprite, int order) => new()
    {
        ["type"] = "Corvanta.Engine.SpriteRenderer",
        ["fields"] = new JsonObject { ["sprite"] = Sprite(sprite), ["sortingOrder"] = order },
    };

    // The bolt hangs down from its pivot: a local -y turn aims it, and its y scale stretches it toward the fish.
    private static JsonObject Bolt() => Root("Flash_Effect", "Effect", new JsonObject { ["pivot"] = V(0.5f, 1f), ["sizeDelta"] = V(48, 256) },
        new JsonArray(
            WorldRenderer("bolt_0", 40),
            ImageOf("bolt_0"),
            new JsonObject
            {
                ["type"] = "Ombrel.UIImageAnim",
                ["fields"] = new JsonObject { ["lSprites"] = Sprites("bolt_", 4), ["fSep"] = 0.05f, ["loop"] = true },
            },
            new JsonObject { ["type"] = "Ombrel.LightEff" }),
        []);

    /// <summary>
    /// The renderer, the image and the animation's list all begin with hitflash_0, so the first
    /// picture is right before the animation has run. animationInfo has a single entry, with four
    /// frames.
    /// </summary>
    private static JsonObject HitFlash() => Root("light_Effect", "Effect", new JsonObject { ["sizeDelta"] = V(160, 160) },
        new JsonArray(
            WorldRenderer("hitflash_0", 41),
            ImageOf("hitflash_0"),
            new JsonObject
            {
                ["type"] = "Ombrel.ImageAnimation",
                ["fields"] = new JsonObject
                {
                    ["animationInfo"] = new JsonArray(new JsonObject { ["type"] = 0, ["deltaTime"] = 0.1f, ["animationSprite"] = Sprites("hitflash_", 4) }),
                },
            },
            new JsonObject { ["type"] = "Ombrel.LightBoomEff" }),
        []);

    /// <summary>
    /// Takes 1 to 8; the number is the template's name and also part of its sprite names. There is
    /// no WorldRenderer here, as a face is a UI object that its Image draws.
    /// </summary>
    private static JsonObject Face(int n) => Root(N(n), "UI", Rect(0, 0, 112, 112),
        new JsonArray(
            ImageOf("face_" + N(n) + "_0"),
            new JsonObject
            {
                ["type"] = "Ombrel.UIImageAnim1",
                ["fields"] = new JsonObject { ["lSprites"] = Sprites("face_" + N(n) + "_", 2), ["fSep"] = 0.25f, ["loop"] = true },
            }),
        []);
}
