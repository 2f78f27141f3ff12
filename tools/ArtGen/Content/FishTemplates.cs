/*
 * Builds nine fish templates as JSON trees and hands them out with their keys. All chooses the
 * builder: Single for one fish, BoomChain and Boom for two fish with extra marks, Group for four
 * fish in formation. Each builder lists the references of the BattleFish component, makes the
 * children they name and passes both to Root, which adds the walker and the collider. Sorting
 * orders layer the parts: halo -2, shadow -1, fish 0, capture effects 4 to 6. A child's name and
 * the Ref path to it must stay equal.
 */
using System.Text.Json.Nodes;
using static Corvanta.ArtGen.Content.BattleContent;

namespace Corvanta.ArtGen.Content;

/// <summary>
/// The fish templates by pool key. Every fish carries its actor, a path walker (fraction units, clamped at the
/// ends) and a box collider; the sprites face right in the atlases and are flipped here, because a walker turns
/// its fish to the direction of travel plus 180 degrees. The shadow sits under the sprite.
/// </summary>
public static class FishTemplates
{
    /// <summary>Every template, by key.</summary>
    public static IEnumerable<(string Key, JsonObject Template)> All()
    {
        // The key is given again as the name of the template's root, so change both together.
        yield return ("battleFish", Single("battleFish", "Fish/fish_0_0", animated: true));
        yield return ("battleFish_2", Single("battleFish_2", "Fish2/fish_24_0", animated: true));
        yield return ("battleFish_102", Single("battleFish_102", "Fish3/fish_35_0", animated: true));
        // This fish and the next are still pictures: with animated false they get neither the
        // SpriteAnimation component nor the field that points to it.
        yield return ("battleFish_98", Single("battleFish_98", "Fish3/fish_98_0", animated: false));
        yield return ("battleFish_99", Single("battleFish_99", "Fish3/fish_99_0", animated: false));
        yield return ("battleFish_boom1", BoomChain());
        yield return ("battleFish_boom", Boom());
        // The same formation twice, with the distances 20 percent larger in battleFish_4.
        yield return ("battleFish_3", Group("battleFish_3", 1.0f));
        yield return ("battleFish_4", Group("battleFish_4", 1.2f));
    }

    private static JsonObject Single(string name, string sprite, bool animated)
    {
        var fish = new JsonObject
        {
            ["mWalker"] = Ref(""),
            ["mSpRenderer"] = Ref("fish"),
            ["mSpShadowRenderer"] = Ref("shadow"),
            ["mSpBGRenderer"] = Ref("catchall"),
            ["mFishDieEffect"] = Ref("die"),
            ["mBoom"] = Ref("boom"),
            ["mLightEff"] = Ref("light"),
        };
        // The same flag makes FishSprite add the SpriteAnimation, so the reference is written just
        // when its target exists. It repeats the path of mSpRenderer because both components sit
        // on the node "fish".
        if (animated)
        {
            fish["mSpAnimation"] = Ref("fish");
        }

        JsonArray children =
        [
            Shadow("shadow", 0, 0),
            FishSprite("fish", sprite, 0, 0, animated),
            Halo(),
            .. CaptureChildren(),
        ];
        return Root(name, fish, children);
    }

    /// <summary>
    /// A still fish like those of Single, with a ring two levels down at 34_effect/effect, behind
    /// the fish at order -1. The ring has no active key, unlike the marks in Boom, and no field
    /// refers to it.
    /// </summary>
    private static JsonObject BoomChain()
    {
        var fish = new JsonObject
        {
            ["mWalker"] = Ref(""),
            ["mSpRenderer"] = Ref("fish"),
            ["mSpShadowRenderer"] = Ref("shadow"),
            ["mSpBGRenderer"] = Ref("catchall"),
            ["mFishDieEffect"] = Ref("die"),
            ["mBoom"] = Ref("boom"),
            ["mLightEff"] = Ref("light"),
        };
        JsonArray children =
        [
            Shadow("shadow", 0, 0),
            FishSprite("fish", "Fish2/fish_34_0", 0, 0, false),
            new JsonObject
            {
                ["name"] = "34_effect",
                ["children"] = new JsonArray(new JsonObject
                {
                    ["name"] = "effect",
                    ["components"] = new JsonArray(Renderer("Battle/lock_ring", -1, "#ffd24a")),
                }),
            },
            Halo(),
            .. CaptureChildren(),
        ];
        return Root("battleFish_boom1", fish, children);
    }

    /// <summary>
    /// Sign, fisheffect and back start inactive and no field refers to them, so code that wants
    /// them has to look them up by name. Sign lies in front of the fish at order 2, the other two
    /// behind it at -1.
    /// </summary>
    private static JsonObject Boom()
    {
        var fish = new JsonObject
        {
            ["mWalker"] = Ref(""),
            ["mSpRenderer"] = Ref("fish"),
            ["mSpShadowRenderer"] = Ref("shadow"),
            ["mSpBGRenderer"] = Ref("catchall"),
            ["mFishDieEffect"] = Ref("die"),
            ["mBoom"] = Ref("boom"),
            ["mLightEff"] = Ref("light"),
        };
        JsonArray children =
        [
            Shadow("shadow", 0, 0),
            FishSprite("fish", "Fish/fish_33_0", 0, 0, false),
            new JsonObject { ["name"] = "Sign", ["active"] = false, ["components"] = new JsonArray(Renderer("Battle/spark_0", 2, "#ffffff")) },
            new JsonObject { ["name"] = "fisheffect", ["active"] = false, ["components"] = new JsonArray(Renderer("Battle/lock_ring", -1, "#ff6a3a")) },
            new JsonObject { ["name"] = "back", ["active"] = false, ["components"] = new JsonArray(Renderer("Battle/lock_ring", -1, "#8ad0ff")) },
            Halo(),
            .. CaptureChildren(),
        ];
        return Root("battleFish_boom", fish, children);
    }

    /// <summary>
    /// The spread scales the distances between the fish in both directions, not the size of the
    /// fish.
    /// </summary>
    private static JsonObject Group(string name, float spread)
    {
        // The plain mSpRenderer, mSpShadowRenderer and mSpAnimation are left out: the loop below
        // writes numbered ones, 0 to 3, in their place.
        var fish = new JsonObject { ["mWalker"] = Ref(""), ["mSpBGRenderer"] = Ref("catchall"), ["mFishDieEffect"] = Ref("die"), ["mBoom"] = Ref("boom"), ["mLightEff"] = Ref("light") };
        var children = new JsonArray();
        // Heads point to local -x (the sprites are flipped): the centre fish leads, the escorts follow behind it.
        float[][] at = [[-0.4f * spread, 0], [1.0f * spread, 0.55f * spread], [1.1f * spread, -0.55f * spread], [0.6f * spread, 0]];
        // With a spread of 1.2 the first fish stands at (-0.48, 0) and the others at (1.2, 0.66),
        // (1.32, -0.66) and (0.72, 0). The limit of 4 must equal the number of rows in "at". Each
        // shadow gets the position of its fish, or it would come loose from it.
        for (var i = 0; i < 4; i++)
        {
            fish["mSpAnimation" + N(i)] = Ref("fish" + N(i));
            fish["mSpRenderer" + N(i)] = Ref("fish" + N(i));
            fish["mSpShadowRenderer" + N(i)] = Ref("shadow" + N(i));
            children.Add(Shadow("shadow" + N(i), at[i][0], at[i][1]));
            children.Add(FishSprite("fish" + N(i), "Fish/fish_4_0", at[i][0], at[i][1], true));
        }

        // One halo and one set of effects serve the whole group, at its origin. The three effects
        // repeat those of CaptureChildren, so a change to one place has to be made in the other as
        // well.
        children.Add(Halo());
        children.Add(Effect("die", "Capture/fish_burst", 6));
        children.Add(Effect("boom", "Capture/fish_explosion", 5));
        children.Add(Effect("light", "Capture/light_mark", 4));
        return Root(name, fish, children);
    }

    /// <summary>
    /// Attaches the fields and children it is given without copying them, so they must be newly
    /// built for each template. The collider has no fields, so the template sets no size for it.
    /// </summary>
    private static JsonObject Root(string name, JsonObject fishFields, JsonArray children) => new()
    {
        ["version"] = 1,
        ["name"] = name,
        ["layer"] = "Fish",
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "Ombrel.BattleFish", ["fields"] = fishFields },
            new JsonObject
            {
                ["type"] = "Ombrel.SplineWalker",
                ["fields"] = new JsonObject { ["Clamping"] = "Clamp", ["SetOrientation"] = true, ["FastInterpolation"] = true, ["MoveByWorldUnits"] = false },
            },
            new JsonObject { ["type"] = "Corvanta.Engine.BoxCollider2D" }),
        ["children"] = children,
    };

    /// <summary>
    /// x and y are offsets from the template's root: zero for a single fish, the formation place in
    /// a group. flipX has to agree with the one in Shadow, or fish and shadow would face opposite
    /// ways.
    /// </summary>
    private static JsonObject FishSprite(string name, string sprite, float x, float y, bool animated)
    {
        var components = new JsonArray(new JsonObject
        {
            ["type"] = "Corvanta.Engine.SpriteRenderer",
            ["fields"] = new JsonObject { ["sprite"] = Sprite(sprite), ["flipX"] = true, ["sortingOrder"] = 0 },
        });
        if (animated)
        {
            components.Add(new JsonObject { ["type"] = "Ombrel.SpriteAnimation", ["fields"] = new JsonObject { ["mFPS"] = 8, ["mLoop"] = true } });
        }

        return new JsonObject
        {
            ["name"] = name,
            ["layer"] = "Fish",
            ["transform"] = new JsonObject { ["position"] = new JsonArray(x, y, 0) },
            ["components"] = components,
        };
    }

    // The shadow is the fish's own sprite in translucent black, one step below it.
    private static JsonObject Shadow(string name, float x, float y) => new()
    {
        ["name"] = name,
        ["layer"] = "Fish",
        ["transform"] = new JsonObject { ["position"] = new JsonArray(x, y, 0.01) },
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "Corvanta.Engine.SpriteRenderer",
            ["fields"] = new JsonObject { ["color"] = new JsonArray(0, 0, 0, 0.35), ["flipX"] = true, ["sortingOrder"] = -1 },
        }),
    };

    /// <summary>
    /// The lowest layer, so the ring shows around the fish and its shadow without covering them. It
    /// starts inactive.
    /// </summary>
    private static JsonObject Halo() => new()
    {
        ["name"] = "catchall",
        ["active"] = false,
        ["layer"] = "Fish",
        ["components"] = new JsonArray(Renderer("Battle/lock_ring", -2, "#ffe066")),
    };

    /// <summary>
    /// Builds new nodes at each call, since a node cannot belong to two trees. The orders 6, 5 and
    /// 4 put the burst over the explosion and the explosion over the light mark.
    /// </summary>
    private static JsonNode[] CaptureChildren() =>
        [Effect("die", "Capture/fish_burst", 6), Effect("boom", "Capture/fish_explosion", 5), Effect("light", "Capture/light_mark", 4)];

    // The burst, explosion and lightning mark a capture or a strike shows over the fish, hidden until then.
    private static JsonObject Effect(string name, string sprite, int order) => new()
    {
        ["name"] = name,
        ["active"] = false,
        ["layer"] = "Fish",
        ["transform"] = new JsonObject { ["position"] = new JsonArray(0, 0, -0.01), ["scale"] = new JsonArray(0.8, 0.8, 0.8) },
        ["components"] = new JsonArray(Renderer(sprite, order, "#ffffff")),
    };

    /// <summary>
    /// The colour tints the sprite, so one lock_ring picture serves as a yellow halo, an orange
    /// mark and a blue one.
    /// </summary>
    private static JsonObject Renderer(string sprite, int order, string color) => new()
    {
        ["type"] = "Corvanta.Engine.SpriteRenderer",
        ["fields"] = new JsonObject { ["sprite"] = Sprite(sprite), ["sortingOrder"] = order, ["color"] = color },
    };

    /// <summary>
    /// Names a node and no component type, so two fields that want different components of one node
    /// can use the same path.
    /// </summary>
    private static JsonObject Ref(string path) => new() { ["path"] = path };
}
