using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Game.Mahjong;

/// <summary>One gold-room level: its name (a text), the base stake and the table fee.</summary>
public sealed record MahjongLevel(string Level, int Base, int Fee);

/// <summary>The mahjong room's settings: the "mahjong" section of Config/LocalGames.json, shared with the desk script.</summary>
public sealed record MahjongSettings(string GameType, IReadOnlyList<MahjongLevel> Levels, string PlayRoute, int TurnSeconds)
{
    private const string EmbeddedName = "Corvanta.LocalServer.LocalGames.json";

    /// <summary>The section from the content folder's games table, else from the copy built into this assembly.</summary>
    public static MahjongSettings Load(string? contentRoot)
    {
        var path = contentRoot is null ? null : Path.Combine(contentRoot, NiuniuSettings.RelativePath);
        if (path is not null && File.Exists(path))
        {
            try
            {
                return Parse(File.ReadAllText(path));
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                // Fall back to the built-in copy below.
            }
        }

        using var stream = typeof(MahjongSettings).Assembly.GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException("the built-in games table is missing");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads the section from the games table's text.</summary>
    /// <exception cref="InvalidOperationException">The section is missing, has no levels or no turn time.</exception>
    public static MahjongSettings Parse(string json)
    {
        var section = JsonNode.Parse(json)?["mahjong"] as JsonObject ?? throw new InvalidOperationException("no \"mahjong\" section");
        var levels = (section["levels"] as JsonArray ?? [])
            .Select(l => new MahjongLevel(l?["level"]?.GetValue<string>() ?? string.Empty, l?["base"]?.GetValue<int>() ?? 0, l?["fee"]?.GetValue<int>() ?? 0))
            .ToList();
        var turn = section["turnSeconds"]?.GetValue<int>() ?? 0;
        var gameType = section["gameType"]?.GetValue<string>() ?? string.Empty;
        if (levels.Count == 0 || levels.Any(l => l.Level.Length == 0 || l.Base <= 0) || turn <= 0 || gameType.Length == 0)
        {
            throw new InvalidOperationException("the mahjong room needs a game type, levels with a base stake and a turn time");
        }

        return new MahjongSettings(gameType, levels, section["playRoute"]?.GetValue<string>() ?? "game.deskHandler.play", turn);
    }
}
