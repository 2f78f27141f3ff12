using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The big-gift banner of a capture of fish type 99.</summary>
public sealed class BigGiftEffect : Behaviour
{
    /// <summary>Creates the banner (not pooled).</summary>
    public static void Create(long getCoin, int fishtype, int gunid, Vector3 mCurPos) => Log.Info("[BigGiftEffect]Create");

    /// <summary>Places the banner with the amount at the seat's place (seat -1: at the position).</summary>
    public void Init(long amount, int fishType, int seat, Vector3 position) => Log.Info("[BigGiftEffect]Init");
}
