using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The reward flight of coins, gems or cards to a seat.</summary>
public sealed class GetCoinEffect : Behaviour
{
    /// <summary>Starts a reward flight of <paramref name="FishCoinNum"/> sprites of kind <paramref name="type"/> for a seat.</summary>
    public static void Create(int FishCoinNum, long coinNum, int gunPos, Vector3 BeginPos, Vector3 TargetPos, bool IsUp, int type) =>
        Log.Info("[GetCoinEffect]Create kind " + type.ToString(CultureInfo.InvariantCulture) + " seat " + gunPos.ToString(CultureInfo.InvariantCulture));
}
