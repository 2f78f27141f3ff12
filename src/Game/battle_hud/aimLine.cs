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

    /// <summary>
    /// Locks on a fish: clears the old fish's slow-down mark, moves to the new fish and, for a VIP player, marks it
    /// and answers the previous id; for other players the answer is -1.
    /// </summary>
    public int SetTarget(BattleFish fish)
    {
        var old = targetId;
        targetId = fish != null ? fish.Id : -1;
        var objects = BattleController.instance is { } battle && battle ? battle.mObjectManager : null;
        if (objects?.GetFishById(old) is { } previous && previous.IsLowSpeed)
        {
            previous.IsLowSpeed = false;
        }

        if (objects?.GetFishById(targetId) is not { } locked)
        {
            return Player.current?.is_vip == true ? old : -1;
        }

        var at = locked.transform.position;
        transform.position = at;
        if (transform.Find("point") is { } point)
        {
            point.position = new Vector3(at.x, at.y, -0.8f);
        }

        if (Player.current?.is_vip != true)
        {
            return -1;
        }

        locked.IsLowSpeed = true;
        return old;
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
