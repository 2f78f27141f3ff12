/*
 * Tests the SplinePath component: world-space queries through the transform, stepping along the
 * path, loading points from a named asset, and the hot-fix slots. MakePath builds a path on a
 * template object, and each test compares its answers with positions worked out by hand or with a
 * second path. AssetTextSource and the __Hotfix_ slots are static, so the tests that set them must
 * clear them again in a finally block. Membership in the tween collection keeps these tests from
 * running alongside the others in it.
 */
namespace Corvanta.Engine.Tests.Tweening;

// Templates (no scene, never active) double as proof that a path answers while its object is inactive.
[Collection(TweenCollection.Name)]
public class SplinePathTests
{
    private static readonly Vector3[] Wave =
    [
        new(-4f, 0f, 0f), new(-2f, 1.5f, 0f), new(0f, -1f, 0f), new(2f, 2f, 0f), new(4f, 0.5f, 0f),
    ];

    private static SplinePath MakePath(string name, IEnumerable<Vector3> points, Vector3? position = null, Vector3? scale = null)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.position = position ?? Vector3.zero;
        go.transform.localScale = scale ?? Vector3.one;
        var path = go.AddComponent<SplinePath>();
        path.SetPoints(points, Vector3.up);
        return path;
    }

    /// <summary>
    /// Compares by distance because positions come from a measured curve and carry small errors.
    /// The default allows 0.002 units.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 2e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Positions_and_moves_are_in_world_space_through_the_transform()
    {
        // The points span 4 local units and the x scale of 2 stretches them to 8 in the world. The
        // middle is local x = 2, which lands at 1 + 2 * 2 = 5.
        var path = MakePath("line", [Vector3.zero, new Vector3(2f, 0f, 0f), new Vector3(4f, 0f, 0f)], new Vector3(1f, 2f, 0f), new Vector3(2f, 1f, 1f));

        Assert.True(path.IsInitialized);
        Assert.False(path.gameObject.activeInHierarchy);
        Assert.Equal(8f, path.Length, 3);
        Near(new Vector3(5f, 2f, 0f), path.GetPosition(0.5f));

        // Two world units on an 8-unit path is a quarter; fraction units move by the fraction itself.
        var f = 0f;
        var dir = 1;
        Near(new Vector3(3f, 2f, 0f), path.Move(ref f, ref dir, 2f, SplineEndMode.Clamp, worldUnits: true));
        Assert.Equal(0.25f, f, 4);
        // The fraction carries over from the move before: 0.25 + 0.25 = 0.5, so the path is at its
        // middle again, this time in fast mode.
        Near(new Vector3(5f, 2f, 0f), path.Move(ref f, ref dir, 0.25f, SplineEndMode.Clamp, fast: true));

        // Moving the object re-measures: the same fraction follows it.
        path.transform.localScale = Vector3.one;
        // Setting the scale back to 1 must drop the cached measurements. The length falls from 8
        // to 4 and the middle moves to 1 + 2 = 3.
        Assert.Equal(4f, path.Length, 3);
        Near(new Vector3(3f, 2f, 0f), path.GetPosition(0.5f));
    }

    [Theory]
    [InlineData(SplineEndMode.Clamp, 1f, 1)]
    [InlineData(SplineEndMode.Loop, 0.2f, 1)]
    [InlineData(SplineEndMode.PingPong, 0.8f, -1)]
    public void Walking_past_the_end_and_back_follows_the_end_mode(SplineEndMode mode, float expectedF, int expectedDir)
    {
        var path = MakePath("wave", Wave);
        var f = 0.6f;
        var dir = 1;
        // Six steps of 0.1 from 0.6 add up to 1.2. Clamp stops at 1, Loop wraps to 0.2, and
        // PingPong reflects to 0.8 and turns the direction.
        for (var i = 0; i < 6; i++)
        {
            path.Move(ref f, ref dir, 0.1f, mode);
        }

        Assert.Equal(expectedF, f, 4);
        Assert.Equal(expectedDir, dir);

        // And the other way round: a negative direction walks towards the start.
        var g = 0.3f;
        var back = -1;
        var at = path.Move(ref g, ref back, 0.2f, mode);
        Assert.Equal(0.1f, g, 4);
        // Move returns the position at the updated fraction, not at the one it was given.
        Near(path.GetPosition(0.1f), at);
    }

    [Fact]
    public void A_mirrored_copy_mirrors_positions_and_headings_and_keeps_its_up()
    {
        var plain = MakePath("plain", Wave);
        // The scale of -1 in y flips the path, which must negate y in positions and tangents and
        // leave the length as it was.
        var mirrored = MakePath("mirrored", Wave, scale: new Vector3(1f, -1f, 1f));

        Assert.Equal(plain.Length, mirrored.Length, 3);
        foreach (var f in new[] { 0f, 0.15f, 0.5f, 0.85f, 1f })
        {
            var a = plain.GetPosition(f);
            var b = mirrored.GetPosition(f);
            Near(new Vector3(a.x, -a.y, a.z), b);

            var ta = plain.GetTangent(f);
            var tb = mirrored.GetTangent(f);
            Near(new Vector3(ta.x, -ta.y, ta.z), tb);

            // Orientation is the look rotation along the world tangent with the path's unmirrored up.
            var q = mirrored.GetOrientation(f, fast: false);
            Near(tb, q * Vector3.forward);
            // A rotation built from the mirrored up would hang upside down and give a negative dot
            // product. The small margin only absorbs rounding.
            Assert.True(Vector3.Dot(q * Vector3.up, Vector3.up) >= -1e-4f);
        }
    }

    [Fact]
    public void A_path_without_points_reads_its_asset_once_and_reports_a_missing_one()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        var requests = new List<string>();
        // Every request is recorded so that the test can count reads. Names other than paths/ok
        // get null, which stands for a missing asset.
        SplinePath.AssetTextSource = name =>
        {
            requests.Add(name);
            return name == "paths/ok" ? """{ "points": [[0, 0], [0, 3]] }""" : null;
        };
        try
        {
            var go = GameObject.CreateTemplate("p");
            var good = go.AddComponent<SplinePath>();
            good.pathAsset = "paths/ok";
            var bad = go.AddComponent<SplinePath>();
            bad.pathAsset = "paths/missing";

            Assert.True(good.IsInitialized);
            Assert.Equal(3f, good.Length, 3);
            Assert.False(bad.IsInitialized);
            // Asked a second time on purpose. The request list below holds paths/missing only
            // once, so a failed read is remembered and not repeated.
            Assert.False(bad.IsInitialized);
            // A path that is not initialised answers with its object's own position instead of
            // throwing.
            Assert.Equal(go.transform.position, bad.GetPosition(0.5f));
            Assert.Equal(["paths/ok", "paths/missing"], requests);
            Assert.True(sink.Contains(LogLevel.Error, "paths/missing"));

            // One point is too few for a path. The second is added straight to the list without
            // calling SetPoints, so the component has to notice the change by itself.
            var single = go.AddComponent<SplinePath>();
            single.points.Add(Vector3.one);
            Assert.False(single.IsInitialized);
            single.points.Add(Vector3.zero); // grew in place: picked up without an explicit rebuild
            Assert.True(single.IsInitialized);
        }
        finally
        {
            SplinePath.AssetTextSource = null;
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Records the arguments of each call and returns one fixed answer. The generic Invoke also
    /// overwrites a leading float in the argument array, which is how a patch hands a new value
    /// back to a ref parameter.
    /// </summary>
    private sealed class FixedPatch(object? answer) : HotfixPatch
    {
        public List<object?[]> Calls { get; } = [];

        public override string Name => "SplinePath.test";

        public override void Invoke(object? self, params object?[] args) => Calls.Add(args);

        public override T Invoke<T>(object? self, params object?[] args)
        {
            // The list keeps the array itself, not a copy, so the 0.75 written below also shows in
            // the recorded call.
            Calls.Add(args);
            if (args.Length > 1 && args[0] is float)
            {
                args[0] = 0.75f;
            }

            return (T)answer!;
        }
    }

    [Fact]
    public void Hot_fix_slots_replace_the_queries_and_can_write_the_ref_arguments_back()
    {
        var path = MakePath("hooked", Wave);
        var patch = new FixedPatch(new Vector3(9f, 9f, 9f));
        SplinePath.__Hotfix_Move = patch;
        SplinePath.__Hotfix_GetPosition = patch;
        try
        {
            var f = 0.1f;
            var dir = 1;
            Assert.Equal(new Vector3(9f, 9f, 9f), path.Move(ref f, ref dir, 0.1f, SplineEndMode.Clamp));
            // The caller's fraction was 0.1 and now holds the patch's 0.75, so Move copied the
            // argument array back into its ref parameter.
            Assert.Equal(0.75f, f);
            Assert.Equal(new Vector3(9f, 9f, 9f), path.GetPosition(0.2f));
            Assert.Equal(2, patch.Calls.Count);
        }
        finally
        {
            // The slots belong to the class and not to one path. Left set, they would replace the
            // queries of all later paths.
            SplinePath.__Hotfix_Move = null;
            SplinePath.__Hotfix_GetPosition = null;
        }

        // With the slots cleared, the same path computes its own position again.
        Assert.NotEqual(new Vector3(9f, 9f, 9f), path.GetPosition(0.2f));
    }
}
