using System.Text.Json.Nodes;
using Corvanta.Engine;
using Random = Corvanta.Engine.Random;

namespace Ombrel;

// Geometry shared by the fish battle: the mirrored-table seat swap, the camera shake, a shuffled
// index list, a straight-line step, a point-in-rectangle test and random fish paths as JSON.
// Randomness comes from the engine's one seedable source.
public static partial class Util
{
    /// <summary>Where a generated path enters the field: the screen edge and the part of it.</summary>
    public enum PathDir
    {
        DownLeft = 0,
        DownRight = 1,
        RihgtDown = 2,
        Rihgt = 3,
        RightUp = 4,
        UpRight = 5,
        UpLeft = 6,
        LeftUp = 7,
        Left = 8,
        LeftDown = 9,
        Count = 10,
    }

    /// <summary>The seat across the table (0 and 2, 1 and 3 swap); -1 for anything that is not a seat.</summary>
    public static int ChangGunPos(int pos) => pos switch
    {
        0 => 2,
        1 => 3,
        2 => 0,
        3 => 1,
        _ => -1,
    };

    /// <summary>Starts the battle camera's shake.</summary>
    public static void ShakeCamera() => shakeCamera.SetShakeCamera();

    /// <summary>The numbers 0 to length − 1, shuffled; empty for a length of 0 or below.</summary>
    public static int[] RandomIndex(int length)
    {
        if (length <= 0)
        {
            return [];
        }

        var result = new int[length];
        for (var i = 0; i < length; i++)
        {
            result[i] = i;
        }

        // Each position swaps with any position of the whole array, as the callers have always had it.
        for (var i = 0; i < length; i++)
        {
            var j = Random.Range(0, length);
            (result[i], result[j]) = (result[j], result[i]);
        }

        return result;
    }

    /// <summary>Writes into <paramref name="ePos"/> the point reached from <paramref name="bPos"/> heading <paramref name="angel"/> degrees at that speed for that time.</summary>
    public static void LinePos(Vector3 bPos, float angel, float speed, float time, ref Vector3 ePos)
    {
        var a = angel / 180f * 3.1415927f;
        var distance = speed * time;
        ePos = new Vector3(bPos.x + (MathF.Cos(a) * distance), bPos.y + (MathF.Sin(a) * distance), bPos.z);
    }

    /// <summary>True when the point lies in the w by h rectangle centred on the origin, border included.</summary>
    public static bool posInRange(float w, float h, Vector3 point) =>
        point.x >= -w / 2 && point.x <= w / 2 && point.y >= -h / 2 && point.y <= h / 2;

    /// <summary>
    /// A random fish path for a w by h field: element 0 is [x × 10, y × 10, heading in degrees],
    /// each further element a turn [angle per step, first step, last step]. With turns still wanted
    /// but a turn chance of 0 or below no turn could ever come, so the path ends after its first
    /// straight part instead of looping for ever.
    /// </summary>
    public static JsonArray CreateFishPath(float w, float h, float speed, PathDir dir, int ChangelCount, int random, float min, float max, int timeInterval)
    {
        _ = speed;
        var start = PathStart(w, h, dir);
        var heading = HeadingToCentre(start);
        var path = new JsonArray(new JsonArray(JsonValue.Create(start.x * 10f), JsonValue.Create(start.y * 10f), JsonValue.Create(heading)));

        var negative = Random.Range(0, 50) < 25;
        var step = 0;
        var first = true;
        do
        {
            step += first ? Random.Range(15, 45) : Random.Range(timeInterval, 2 * timeInterval);
            first = false;
            if (Random.Range(0, 100) < random)
            {
                var angle = Random.Range(min, max);
                var duration = Random.Range(20, 45);
                var rate = angle / duration * (negative ? -1f : 1f);
                path.Add(new JsonArray(JsonValue.Create(rate), JsonValue.Create(step), JsonValue.Create(step + duration)));
                step += duration;
                negative = !negative;
                ChangelCount--;
            }
        }
        while (ChangelCount > 0 && random > 0);

        return path;
    }

    /// <summary>The fixed sample path.</summary>
    public static JsonArray CreateFishPath()
    {
        var path = new JsonArray(new JsonArray(JsonValue.Create(23.5f), JsonValue.Create(42.6f), JsonValue.Create(236.6f)));
        int[][] turns = [[-3, 41, 70], [-3, 136, 165], [-3, 171, 200], [-3, 261, 290], [-3, 296, 325], [-3, 391, 420]];
        foreach (var turn in turns)
        {
            path.Add(new JsonArray(JsonValue.Create(turn[0]), JsonValue.Create(turn[1]), JsonValue.Create(turn[2])));
        }

        return path;
    }

    private static Vector2 PathStart(float w, float h, PathDir dir)
    {
        float hw = w / 2, hh = h / 2;
        return dir switch
        {
            PathDir.DownLeft => new Vector2(Random.Range(-hw, -w / 4), -hh),
            PathDir.DownRight => new Vector2(Random.Range(w / 4, hw), -hh),
            PathDir.RihgtDown => new Vector2(hw, Random.Range(-hh, -h / 8)),
            PathDir.Rihgt => new Vector2(hw, Random.Range(-h / 8, h / 8)),
            PathDir.RightUp => new Vector2(hw, Random.Range(h / 8, hh)),
            PathDir.UpRight => new Vector2(Random.Range(w / 4, hw), hh),
            PathDir.UpLeft => new Vector2(Random.Range(-hw, -w / 4), hh),
            PathDir.LeftUp => new Vector2(-hw, Random.Range(h / 8, hh)),
            PathDir.Left => new Vector2(-hw, Random.Range(-h / 8, h / 8)),
            PathDir.LeftDown => new Vector2(-hw, Random.Range(-hh, -h / 8)),
            _ => new Vector2(0f, 0f),
        };
    }

    // The unsigned angle (0 to 180) between +x and the way to the centre, negated above the x axis.
    private static float HeadingToCentre(Vector2 start)
    {
        var toCentre = new Vector2(-start.x, -start.y);
        var length = MathF.Sqrt((toCentre.x * toCentre.x) + (toCentre.y * toCentre.y));
        var angle = length < 1e-6f ? 0f : MathF.Acos(Math.Clamp(toCentre.x / length, -1f, 1f)) * 180f / MathF.PI;
        return start.y > 0 ? -angle : angle;
    }
}
