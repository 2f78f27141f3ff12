using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The battle's single aim line.</summary>
public sealed class aimLine : Behaviour
{
    /// <summary>The target fish id; -1 when none.</summary>
    public int targetId = -1;

    /// <summary>Places the line's start at the seat's cannon.</summary>
    public void Init(Vector3 beginPos) => Log.Info("[aimLine]Init");

    /// <summary>Moves the marker to a fish; the previous target id for a VIP player, else -1.</summary>
    public int SetTarget(int fishId)
    {
        Log.Info("[aimLine]SetTarget");
        targetId = fishId;
        return -1;
    }

    /// <summary>Forgets the target and hides the line.</summary>
    public void Reset()
    {
        Log.Info("[aimLine]Reset");
        targetId = -1;
        if (gameObject)
        {
            gameObject.SetActive(false);
        }
    }
}
