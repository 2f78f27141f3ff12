using System.Globalization;
using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Game.Battle;

/// <summary>
/// What the battle room needs of the game's tables: the gun levels of the battle configuration (38 levels of
/// unlock "cost" and shot value "gunlv"), the fish types the client knows and each path's speed, read from the
/// client's fish and spline tables in the content folder (built-in fallbacks when there is none).
/// </summary>
public sealed class BattleTables
{
    /// <summary>Shot values by gun-level index: under 1.5 M up to index 18, 1.5 M from 19, 3 M from 30.</summary>
    public static readonly long[] ShotValues = BuildShotValues();

    private BattleTables(IReadOnlyList<int> fishTypes, IReadOnlyDictionary<int, double> pathSpeeds)
    {
        FishTypes = fishTypes;
        PathSpeeds = pathSpeeds;
    }

    /// <summary>The spawnable fish types (0-38 of the fish table).</summary>
    public IReadOnlyList<int> FishTypes { get; }

    /// <summary>"Speed" (path fractions a second) by spline id, 100-197.</summary>
    public IReadOnlyDictionary<int, double> PathSpeeds { get; }

    /// <summary>The gun-level windows of the room tiers.</summary>
    public static (int Min, int Max) Window(string tier) => tier switch
    {
        "adv" => (19, 30),
        "top" => (30, 38),
        BattleHall.PrivateTier => (0, 38),
        _ => (0, 19),
    };

    /// <summary>The battle configuration's "gun_cfg": keys "1".."38" with "cost" and "gunlv".</summary>
    public static JsonObject GunConfig()
    {
        var cfg = new JsonObject();
        for (var k = 0; k < ShotValues.Length; k++)
        {
            cfg[(k + 1).ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["cost"] = k == 0 ? 0 : ShotValues[k] * 5, ["gunlv"] = ShotValues[k] };
        }

        return cfg;
    }

    /// <summary>Reads the client's tables under <paramref name="contentRoot"/>; missing or broken ones give the built-in values.</summary>
    public static BattleTables Load(string? contentRoot, Action<string>? log)
    {
        var types = new List<int>();
        var speeds = new Dictionary<int, double>();
        var config = contentRoot is null ? null : Path.Combine(contentRoot, "GameAssets", "config", "fish");
        if (config != null && ReadTable(Path.Combine(config, "fish.json"), log) is { } fish)
        {
            foreach (var (key, _) in fish)
            {
                if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var type) && type <= 38)
                {
                    types.Add(type);
                }
            }
        }

        if (config != null && ReadTable(Path.Combine(config, "spline.json"), log) is { } spline)
        {
            foreach (var (key, value) in spline)
            {
                if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id is >= 100 and <= 197
                    && value is JsonObject row && row["Speed"] is JsonValue v && v.TryGetValue(out double speed) && speed > 0)
                {
                    speeds[id] = speed;
                }
            }
        }

        if (types.Count == 0)
        {
            types.AddRange(Enumerable.Range(0, 39));
        }

        for (var id = 100; id <= 197; id++)
        {
            speeds.TryAdd(id, 0.05);
        }

        types.Sort();
        return new BattleTables(types, speeds);
    }

    private static JsonObject? ReadTable(string path, Action<string>? log)
    {
        try
        {
            return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null;
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            log?.Invoke("[Battle]table " + path + " unreadable: " + ex.Message);
            return null;
        }
    }

    private static long[] BuildShotValues()
    {
        long[] low = [10, 20, 30, 50, 80, 100, 150, 200, 300, 500, 800, 1000, 2000, 5000, 10_000, 50_000, 100_000, 500_000, 1_000_000];
        var values = new long[38];
        for (var k = 0; k < values.Length; k++)
        {
            values[k] = k switch
            {
                < 19 => low[k],
                < 30 => 1_500_000 + ((k - 19) * 140_000L),
                _ => 3_000_000 + ((k - 30) * 1_000_000L),
            };
        }

        return values;
    }
}
