using Corvanta.ArtGen.Packing;

namespace Corvanta.ArtGen.Atlases;

/// <summary>Every atlas the generator knows, in output order. New art is added here.</summary>
public static class Catalog
{
    public static IReadOnlyList<AtlasDef> All() =>
    [
        CommonAtlas.Build(),
        .. FishAtlas.BuildAll(),
        BattleAtlas.Build(),
        CaptureAtlas.Build(),
        BattleHudAtlas.Build(),
        EffectsAtlas.Build(),
        CardsAtlas.Build(),
        TablesAtlas.Build(),
        LobbyAtlas.Build(),
        MahjongAtlas.Build(),
        .. BackgroundsAtlas.Build(),
    ];
}
