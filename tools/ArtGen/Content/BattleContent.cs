/*
 * Generates the JSON content for the fish battle and checks it afterwards. Write builds tables and
 * templates as JSON nodes and saves them below an assets root; the table rows and the template
 * file names are made from the same ids, which is what ties an "AniPath" or "Path" to its file.
 * Validate needs those files and the atlas tables under Art to exist already, since it looks up
 * each sprite reference there. Both call Paths, which starts from the same seed on each
 * enumeration and so gives them identical curves.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.ArtGen.Atlases;

namespace Corvanta.ArtGen.Content;

/// <summary>
/// Writes what the battle's caches and tables read, from the same definitions the atlases are drawn from: the
/// fish, bullet, experience and spline tables; a frame set per animation ("Fish/Prefab/{AniPath}", children "0"..
/// "n-1" with their sprites); the sprite sheets "Fish/Sprite/bg" and "Fish/Sprite/gun"; the 99 path templates; and
/// the fish templates. Paths are drawn from a fixed seed, so a run writes the same bytes.
/// </summary>
public static class BattleContent
{
    /// <summary>Spline ids the loading step prepares, plus the fallback 1.</summary>
    public static readonly int[] SplineIds = [1, .. Enumerable.Range(100, 98)];

    /// <summary>
    /// Indexed by bullet type, counted from 0, so type 0 shows bullet_1. The length sets how many
    /// bullet rows and frame sets are written; types may share a sprite, as 12 and 13 do.
    /// </summary>
    private static readonly string[] BulletSprites =
    [
        "bullet_1", "bullet_2", "bullet_3", "bullet_4", "bullet_5", "bullet_6", "bullet_7", "bullet_8", "bullet_9", "bullet_10",
        "bullet_11", "bullet_12", "bullet_13", "bullet_13", "bullet_poison", "bullet_light", "bullet_ice", "bullet_poison",
        "bullet_light", "bullet_boom", "bullet_10", "bullet_11", "bullet_12", "bullet_13",
    ];

    /// <summary>
    /// Indexed by fish type, 0 to 38. FishTable gives types beyond the end 50, except 99, which
    /// gets 300.
    /// </summary>
    private static readonly int[] Gold =
    [
        2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 15, 18, 20, 25, 30, 35, 40, 45, 50, 60, 70, 80, 90, 100, 120, 150, 160, 180, 200, 250,
        300, 100, 120, 200, 220, 300, 350, 400, 500,
    ];

    /// <summary>Writes every file under the content root (Assets/Corvanta); answers the files written.</summary>
    public static List<string> Write(string assetsRoot)
    {
        var written = new List<string>();
        // Creates missing folders, replaces an existing file and records the relative path, so the
        // result lists files in the order written. UTF-8 without a byte order mark keeps the file
        // starting at the JSON itself.
        void Put(string relative, JsonNode node)
        {
            var path = Path.Combine(assetsRoot, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, Json(node), new UTF8Encoding(false));
            written.Add(relative);
        }

        Put("GameAssets/config/fish/fish.json", FishTable());
        Put("GameAssets/config/fish/bullet.json", BulletTable());
        Put("GameAssets/config/fish/exp.json", ExpTable());
        Put("GameAssets/config/fish/spline.json", SplineTable());
        foreach (var kind in FishAtlas.Kinds)
        {
            // Frame numbers run from 0 to Frames - 1. The file name below must stay in step with
            // the "AniPath" that FishTable writes for the same type.
            var frames = Enumerable.Range(0, kind.Frames).Select(f => kind.Atlas + "/fish_" + N(kind.Type) + "_" + N(f)).ToArray();
            Put("GameAssets/Fish/Prefab/Actor/fish/" + N(kind.Type) + ".tpl.json", FrameSet(N(kind.Type), frames));
        }

        for (var t = 0; t < BulletSprites.Length; t++)
        {
            Put("GameAssets/Fish/Prefab/Actor/bullet/" + N(t) + ".tpl.json", FrameSet(N(t), ["Battle/" + BulletSprites[t]]));
        }

        Put("GameAssets/Fish/Prefab/Actor/bullet/fire.tpl.json", FrameSet("fire", ["Battle/fire_0", "Battle/fire_1", "Battle/fire_2"]));
        Put("GameAssets/Fish/Prefab/Actor/effect/aim_effect.tpl.json", FrameSet("aim_effect", ["Battle/aim_effect_0", "Battle/aim_effect_1", "Battle/aim_effect_2", "Battle/aim_effect_3"]));
        Put("UI/UIForms/Fish/Sprite/bg.tpl.json", Sheet("bg", [("bg_1", "Background_Sea1/bg_1"), ("bg_2", "Background_Sea2/bg_2"), ("bg_3", "Background_Sea3/bg_3")]));
        Put("UI/UIForms/Fish/Sprite/LoadSprite.tpl.json", Sheet("LoadSprite", [.. Enumerable.Range(1, 8).Select(n => ("head_" + N(n), "Common/head_" + N(n)))]));
        Put("UI/UIForms/Fish/Sprite/gun.tpl.json", Sheet("gun", [.. Enumerable.Range(1, 13).Select(n => ("gun_" + N(n), "Battle/gun_" + N(n)))]));
        foreach (var (id, points) in Paths())
        {
            Put("UI/UIForms/Fish/" + PathName(id) + ".tpl.json", PathTemplate(id, points));
        }

        foreach (var (key, template) in FishTemplates.All())
        {
            Put("GameAssets/Fish/Prefab/Actor/" + key + ".tpl.json", template);
        }

        return written;
    }

    /// <summary>"Spline/path_{id}", the spline table's "Path" of an id.</summary>
    public static string PathName(int id) => "Spline/path_" + N(id);

    /// <summary>The control points of every path, by spline id: ends well off screen, mostly across, never vertical.</summary>
    public static IEnumerable<(int Id, float[][] Points)> Paths()
    {
        // Created anew for each enumeration, which makes the sequence repeatable. The paths share
        // this one generator, so adding, removing or reordering a draw, or an id in SplineIds,
        // changes the paths that come after it.
        var rng = new Random(20240617);
        foreach (var id in SplineIds)
        {
            var leftToRight = rng.Next(2) == 0;
            var style = id == 1 ? 0 : rng.Next(4);
            // y0 and y1 are drawn for each path, though styles 1 and 2 don't use them; moving
            // these draws into the cases would shift the random sequence.
            var y0 = R(rng, -3f, 3f);
            var y1 = R(rng, -3f, 3f);
            var pts = new List<float[]>();
            const float end = 10.5f;
            switch (style)
            {
                case 1:
                    // A wave across the table.
                    var amplitude = R(rng, 0.8f, 1.8f);
                    var mid = R(rng, -1.2f, 1.2f);
                    for (var i = 0; i <= 6; i++)
                    {
                        // Seven points spaced 21 / 6 = 3.5 apart, from -10.5 to 10.5.
                        var x = -end + (i * end * 2 / 6f);
                        pts.Add([x, Math.Clamp(mid + (amplitude * MathF.Sin(i * 1.1f)), -3.4f, 3.4f)]);
                    }

                    break;
                case 2:
                    // In from a top or bottom corner, out on the far side.
                    var top = rng.Next(2) == 0 ? 1f : -1f;
                    // The start is off screen both ways. The last two points take the opposite
                    // sign of top, so a path that enters high leaves low, and the reverse.
                    pts.Add([-end, top * 5.6f]);
                    pts.Add([-5.5f, top * 2.8f]);
                    pts.Add([0f, R(rng, -1.5f, 1.5f)]);
                    pts.Add([5.5f, -top * R(rng, 0.5f, 2.5f)]);
                    pts.Add([end, -top * R(rng, 1f, 3f)]);
                    break;
                case 3:
                    // A long arc.
                    var bow = R(rng, 1.8f, 3.2f) * (rng.Next(2) == 0 ? 1 : -1);
                    pts.Add([-end, y0 * 0.5f]);
                    pts.Add([-4f, bow]);
                    pts.Add([4f, bow]);
                    pts.Add([end, y1 * 0.5f]);
                    break;
                default:
                    pts.Add([-end, y0]);
                    pts.Add([-3.5f, Math.Clamp((y0 * 0.6f) + R(rng, -1f, 1f), -3.2f, 3.2f)]);
                    pts.Add([3.5f, Math.Clamp((y1 * 0.6f) + R(rng, -1f, 1f), -3.2f, 3.2f)]);
                    pts.Add([end, y1]);
                    break;
            }

            // The cases above lay their points out from left to right; turning the list round
            // makes the fish swim the other way along the same curve.
            if (!leftToRight)
            {
                pts.Reverse();
                pts = [.. pts.Select(p => new[] { p[0], p[1] })];
            }

            yield return (id, [.. pts]);
        }
    }

    /// <summary>The problems of the written content (empty when it is sound).</summary>
    public static List<string> Validate(string assetsRoot)
    {
        var problems = new List<string>();
        var atlases = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        // Reads an atlas's sprite names once and keeps them for later references. A missing atlas
        // table is stored as an empty set, so references to it are reported as problems and don't
        // stop the check.
        HashSet<string> SpritesOf(string atlas)
        {
            if (!atlases.TryGetValue(atlas, out var names))
            {
                names = [];
                var table = Path.Combine(assetsRoot, "Art", atlas + ".atlas.json");
                if (File.Exists(table))
                {
                    foreach (var s in JsonNode.Parse(File.ReadAllText(table))!["sprites"]!.AsArray())
                    {
                        names.Add((string)s!["name"]!);
                    }
                }

                atlases[atlas] = names;
            }

            return names;
        }

        // Backslashes are turned into slashes first, so the folder tests also match on Windows.
        // They compare case exactly.
        foreach (var file in Directory.EnumerateFiles(assetsRoot, "*.json", SearchOption.AllDirectories)
                     .Where(f => f.Replace('\\', '/').Contains("/GameAssets/Fish/", StringComparison.Ordinal) || f.Replace('\\', '/').Contains("/UIForms/Fish/Sprite/", StringComparison.Ordinal)
                         || f.Replace('\\', '/').Contains("/UIForms/Fish/Spline/", StringComparison.Ordinal) || f.Replace('\\', '/').Contains("/config/fish/", StringComparison.Ordinal)))
        {
            JsonNode? root;
            try
            {
                root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException ex)
            {
                problems.Add(file + ": not JSON: " + ex.Message);
                continue;
            }

            foreach (var reference in SpriteReferences(root))
            {
                // Splits at the last slash: "Battle/fire_0" is sprite fire_0 of atlas Battle.
                // Without a slash, or with the only one in front, there is no atlas name; the test
                // on cut then reports the reference before any slicing.
                var cut = reference.LastIndexOf('/');
                if (cut <= 0 || !SpritesOf(reference[..cut]).Contains(reference[(cut + 1)..]))
                {
                    problems.Add(file + ": sprite " + reference + " is in no atlas");
                }
            }
        }

        foreach (var (id, points) in Paths())
        {
            var path = Path.Combine(assetsRoot, "UI/UIForms/Fish/" + PathName(id) + ".tpl.json");
            if (!File.Exists(path))
            {
                problems.Add(path + ": missing");
                continue;
            }

            // The points come from Paths and not from the file, which is only checked for
            // existence here.
            foreach (var end in new[] { points[0], points[^1] })
            {
                // An end counts as on screen when both coordinates are inside the limits, so being
                // outside in one direction is enough. Ends at x = 10.5 or -10.5 pass whatever
                // their y.
                if (MathF.Abs(end[0]) <= 6.67f && MathF.Abs(end[1]) <= 3.75f)
                {
                    problems.Add(path + ": an end lies on screen");
                }
            }
        }

        return problems;
    }

    /// <summary>
    /// Walks the tree depth first and yields the name of any object shaped like the ones Sprite
    /// makes. It goes on into the children of a match too; null and plain values yield nothing.
    /// </summary>
    private static IEnumerable<string> SpriteReferences(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["asset"] is JsonValue kind && (string?)kind == "sprite" && o["name"] is JsonValue name)
                {
                    yield return (string)name!;
                }

                foreach (var (_, child) in o)
                {
                    foreach (var r in SpriteReferences(child))
                    {
                        yield return r;
                    }
                }

                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    foreach (var r in SpriteReferences(child))
                    {
                        yield return r;
                    }
                }

                break;
        }
    }

    private static JsonObject FishTable()
    {
        var table = new JsonObject();
        foreach (var kind in FishAtlas.Kinds.OrderBy(k => k.Type))
        {
            var type = kind.Type;
            // Large fish, by sprite width or by listed type, get the extra "IsDieRotate" field;
            // the other rows leave it out.
            var big = kind.W >= 240 || type is >= 35 and <= 38 || type == 99;
            // "AniActions" is an array holding the frame count as its one element: the number
            // passed to JsonArray is an item, not a capacity. "ColBox" is the sprite size divided
            // by 100, so 240 pixels give 2.4.
            var row = new JsonObject
            {
                ["Name"] = kind.Label,
                ["Gold"] = type < Gold.Length ? Gold[type] : type == 99 ? 300 : 50,
                ["NSpeed"] = 1,
                ["LSpeed"] = 2,
                ["AniPath"] = "Actor/fish/" + N(type),
                ["AniFps"] = 8,
                ["AniActions"] = new JsonArray(kind.Frames),
                ["ColType"] = type <= 5 ? 1 : 0,
                ["ColBox"] = new JsonObject { ["x"] = kind.W / 100.0, ["y"] = kind.H / 100.0 },
                ["IsRotateBody"] = 1,
            };
            if (big)
            {
                row["IsDieRotate"] = 1;
            }

            table[N(type)] = row;
        }

        return table;
    }

    private static JsonObject BulletTable()
    {
        var table = new JsonObject();
        for (var t = 0; t < BulletSprites.Length; t++)
        {
            // "AniPath" names the frame set Write saves for the same index. Type 19, whose sprite
            // is bullet_boom, gets twice the "ExplodeDis" of the others.
            table[N(t)] = new JsonObject
            {
                ["AniPath"] = "Actor/bullet/" + N(t),
                ["FireAniPath"] = "Actor/bullet/fire",
                ["AniFps"] = 10,
                ["AniActions"] = new JsonArray(1),
                ["ExplodeDis"] = t == 19 ? 2.0 : 1.0,
            };
        }

        return table;
    }

    private static JsonObject ExpTable()
    {
        var table = new JsonObject();
        for (var level = 1; level <= 100; level++)
        {
            // Grows by 12 percent a level: 100, 112, then 125.44 rounded to 125. Level 100 comes
            // to about 7.5 million, which fits an int.
            table[N(level)] = new JsonObject { ["exp"] = (int)Math.Round(100 * Math.Pow(1.12, level - 1)) };
        }

        return table;
    }

    private static JsonObject SplineTable()
    {
        var table = new JsonObject();
        foreach (var id in SplineIds)
        {
            // Spreads speeds over 0.04 to 0.07 by id without a random draw. The remainder is 0 to
            // 30; for id 100, 3700 % 31 = 11, which gives 0.04 + 11 / 30 * 0.03 = 0.051.
            var speed = Math.Round(0.04 + ((id * 37 % 31) / 30.0 * 0.03), 3);
            table[N(id)] = new JsonObject { ["Path"] = PathName(id), ["Speed"] = speed };
        }

        return table;
    }

    /// <summary>
    /// Names the children by their index, so the order of sprites is the order of the frames. An
    /// empty array gives a template without children.
    /// </summary>
    private static JsonObject FrameSet(string name, string[] sprites)
    {
        var children = new JsonArray();
        for (var i = 0; i < sprites.Length; i++)
        {
            children.Add(new JsonObject
            {
                ["name"] = N(i),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Corvanta.Engine.SpriteRenderer",
                    ["fields"] = new JsonObject { ["sprite"] = Sprite(sprites[i]) },
                }),
            });
        }

        return new JsonObject { ["version"] = 1, ["name"] = name, ["children"] = children };
    }

    /// <summary>
    /// Same shape as FrameSet, but the caller names the children, so a sprite can be found by name
    /// instead of by frame number.
    /// </summary>
    private static JsonObject Sheet(string name, (string Child, string Sprite)[] sprites)
    {
        var children = new JsonArray();
        foreach (var (child, sprite) in sprites)
        {
            children.Add(new JsonObject
            {
                ["name"] = child,
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Corvanta.Engine.SpriteRenderer",
                    ["fields"] = new JsonObject { ["sprite"] = Sprite(sprite) },
                }),
            });
        }

        return new JsonObject { ["version"] = 1, ["name"] = name, ["children"] = children };
    }

    private static JsonObject PathTemplate(int id, float[][] points)
    {
        var list = new JsonArray();
        foreach (var p in points)
        {
            // Rounding to three decimals also drops the long tail of digits a float shows once
            // widened to double. z is 0 throughout.
            list.Add(new JsonArray(Math.Round(p[0], 3), Math.Round(p[1], 3), 0));
        }

        return new JsonObject
        {
            ["version"] = 1,
            ["name"] = "path_" + N(id),
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Corvanta.Engine.SplinePath",
                ["fields"] = new JsonObject { ["points"] = list, ["up"] = new JsonArray(0, 1, 0) },
            }),
        };
    }

    /// <summary>
    /// Makes a new node on each call, which is needed because a JsonNode can have only one parent.
    /// SpriteReferences looks for these two keys, so change both together.
    /// </summary>
    internal static JsonObject Sprite(string reference) => new() { ["asset"] = "sprite", ["name"] = reference };

    /// <summary>
    /// Used for keys, sprite names and file names alike, so they agree and don't vary with the
    /// machine's culture.
    /// </summary>
    internal static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes exactly one draw from rng, which the repeatable order in Paths relies on.
    /// </summary>
    private static float R(Random rng, float min, float max) => min + ((float)rng.NextDouble() * (max - min));

    /// <summary>
    /// Line ends are made "\n" so that the bytes don't depend on the operating system. Line breaks
    /// inside JSON strings are escaped, so the replacement touches just the layout.
    /// </summary>
    private static string Json(JsonNode node) => node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
}
