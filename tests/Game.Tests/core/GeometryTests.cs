/*
 * Checks Util's helpers for seats, movement along a line, a rectangle test, shuffling and the
 * generated fish paths. A path is a JSON array whose first element holds the start position,
 * multiplied by 10, and the heading in degrees; later elements are turns made of a rate, a start
 * step and an end step. Random results come from a seeded generator and are tested by range and
 * structure, not by exact value.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Ombrel;
using Random = Corvanta.Engine.Random;

namespace Corvanta.Game.Tests.Core;

public class GeometryTests
{
    /// <summary>
    /// Seats 0 and 2 swap, as do 1 and 3; anything outside 0 to 3 gives -1, so callers have to
    /// check before using the result as an index.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, -1)]
    [InlineData(-1, -1)]
    public void Seat_swap(int seat, int across)
    {
        Assert.Equal(across, Util.ChangGunPos(seat));
        if (across >= 0)
        {
            Assert.Equal(seat, Util.ChangGunPos(Util.ChangGunPos(seat)));
        }
    }

    [Fact]
    public void Shake_raises_the_shared_flag()
    {
        // The flag is static, so it is lowered first to show that the call raises it, and lowered
        // again so that it does not leak into other tests.
        shakeCamera.isshakeCamera = false;
        Util.ShakeCamera();
        Assert.True(shakeCamera.isshakeCamera);
        shakeCamera.isshakeCamera = false;
    }

    [Fact]
    public void Shuffled_indexes_are_a_permutation()
    {
        Random.InitState(7);
        Assert.Empty(Util.RandomIndex(0));
        Assert.Empty(Util.RandomIndex(-3));
        Assert.Equal([0], Util.RandomIndex(1));
        for (var round = 0; round < 50; round++)
        {
            var shuffled = Util.RandomIndex(12);
            // Sorting the result must give 0 to 11, so no index is missing or repeated. How well
            // the order is mixed is not tested.
            Assert.Equal(Enumerable.Range(0, 12), shuffled.Order());
        }
    }

    [Fact]
    public void Line_step_and_rectangle_test()
    {
        var end = Vector3.zero;
        // At 90 degrees the step of 2 * 1.5 = 3 goes along y, from (1, 1) to (1, 4), and z is
        // carried over from the start point.
        Util.LinePos(new Vector3(1, 1, 5), 90f, 2f, 1.5f, ref end);
        Assert.Equal(1f, end.x, 4);
        Assert.Equal(4f, end.y, 4);
        Assert.Equal(5f, end.z);
        Util.LinePos(Vector3.zero, 180f, 1f, 1f, ref end);
        Assert.Equal(-1f, end.x, 4);

        // The rectangle is centred on the origin and includes its edges: 12 by 7 reaches 6 and 3.5
        // to either side.
        Assert.True(Util.posInRange(12, 7, new Vector3(6, -3.5f, 0)));
        Assert.True(Util.posInRange(12, 7, Vector3.zero));
        Assert.False(Util.posInRange(12, 7, new Vector3(6.01f, 0, 0)));
        Assert.False(Util.posInRange(12, 7, new Vector3(7, 7, 0)));
    }

    [Fact]
    public void Sample_path_is_fixed()
    {
        Assert.Equal("[[23.5,42.6,236.6],[-3,41,70],[-3,136,165],[-3,171,200],[-3,261,290],[-3,296,325],[-3,391,420]]", Util.CreateFishPath().ToJsonString());
    }

    [Fact]
    public void Path_from_the_left_middle_heads_right_and_top_starts_head_down()
    {
        Random.InitState(3);
        for (var i = 0; i < 20; i++)
        {
            var left = (JsonArray)Util.CreateFishPath(12, 7, 1, Util.PathDir.Left, 0, 100, 10, 20, 10)[0]!;
            var y = Util.GetFloat(left[1]) / 10f;
            // Half the width of 12 is 6, scaled to -60 at the left edge. The start height stays
            // within an eighth of the height, and the heading points from (-6, y) to the centre.
            Assert.Equal(-60f, Util.GetFloat(left[0]), 3);
            Assert.InRange(y, -7f / 8, 7f / 8);
            Assert.Equal(MathF.Atan2(-y, 6f) * 180f / MathF.PI, Util.GetFloat(left[2]), 2);

            var top = (JsonArray)Util.CreateFishPath(12, 7, 1, Util.PathDir.UpRight, 0, 100, 10, 20, 10)[0]!;
            Assert.Equal(35f, Util.GetFloat(top[1]), 3);
            // Headings between -180 and -90 point down and to the left, so a fish starting on the
            // top edge swims into the picture.
            Assert.InRange(Util.GetFloat(top[2]), -180f, -90f);
        }

        // A direction outside the enumeration starts at the origin with heading 0 and does not
        // throw.
        var exact = Util.CreateFishPath(12, 7, 1, (Util.PathDir)99, 0, 0, 10, 20, 10);
        Assert.Equal("[0,0,0]", exact[0]!.ToJsonString());
    }

    [Fact]
    public void Turns_alternate_sides_and_follow_the_step_count()
    {
        Random.InitState(11);
        var path = Util.CreateFishPath(12, 7, 1, Util.PathDir.DownLeft, 5, 100, 30, 60, 8);
        // A chance of 100 yields all five turns, plus the starting element.
        Assert.Equal(6, path.Count);
        var lastEnd = 0;
        var lastSign = 0;
        for (var i = 1; i < path.Count; i++)
        {
            var turn = (JsonArray)path[i]!;
            var rate = Util.GetFloat(turn[0]);
            int from = Util.GetInt(turn[1]), to = Util.GetInt(turn[2]);
            var duration = to - from;
            Assert.InRange(duration, 20, 44);
            // Rate times duration is the whole angle turned, which must lie within the 30 to 60
            // degrees passed in; the small margin absorbs float rounding.
            Assert.InRange(MathF.Abs(rate * duration), 30f - 0.01f, 60f + 0.01f);
            // The straight stretch before the first turn has its own range; later gaps start at
            // the 8 passed as the last argument.
            Assert.InRange(from - lastEnd, i == 1 ? 15 : 8, i == 1 ? 44 : 15);
            // lastSign starts at 0, so the first turn may go either way; after that the side must
            // change every time.
            Assert.NotEqual(lastSign, Math.Sign(rate));
            lastSign = Math.Sign(rate);
            lastEnd = to;
        }
    }

    /// <summary>
    /// The chance decides whether any turn is made: zero turns at 100 still yield one, while three
    /// turns at 0 or below leave the starting element alone.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 2)]
    [InlineData(0, 0, 1)]
    [InlineData(3, 0, 1)]
    [InlineData(3, -5, 1)]
    public void Path_length_with_few_or_impossible_turns(int turns, int chance, int elements)
    {
        Random.InitState(5);
        Assert.Equal(elements, Util.CreateFishPath(12, 7, 1, Util.PathDir.Rihgt, turns, chance, 10, 20, 10).Count);
    }
}
