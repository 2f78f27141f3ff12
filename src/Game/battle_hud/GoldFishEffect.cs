using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The gold-fish banner of a capture.</summary>
public sealed class GoldFishEffect : Behaviour
{
    /// <summary>Shows the banner for a capture.</summary>
    public static void Create(int fishtype, long getCoin, long fishGold, int gunid, Vector3 mCurPos) => Log.Info("[GoldFishEffect]Create");
}
