/*
 * Tests the tweens that act on transforms, rectangles, colours and fills, and the operations that
 * pause, finish or kill them by object. A test starts tweens, moves time forward with Step, and
 * compares the state part-way and at the end. Most tests set the default ease to Linear, so half
 * the time means half the change and expected values can be worked out by hand. Targets are
 * compared with a small tolerance where rounding may differ.
 */
namespace Corvanta.Engine.Tests.Tweening;

// Objects here are templates: they belong to no scene, which keeps these tests off the shared scene lists.
[Collection(TweenCollection.Name)]
public class TransformTweenTests : TweenTestBase
{
    /// <summary>
    /// Offers a colour and a fill amount to tween without a real image. The fillAmount property
    /// stores what it is given, so any limit on the value must come from the tween.
    /// </summary>
    private sealed class FakeImage : Component, IColorTarget
    {
        public Color color { get; set; } = Color.white;

        public float fillAmount { get; set; }
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Moves_and_scales_write_world_local_single_axes_and_anchored_positions()
    {
        Tweens.DefaultEase = Ease.Linear;
        var parent = GameObject.CreateTemplate("parent");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        var child = new GameObject("child", parent.transform);
        var other = GameObject.CreateTemplate("other");
        var rect = GameObject.CreateTemplate("rect", rectTransform: true);
        var rt = (RectTransform)rect.transform;
        var rt2 = (RectTransform)GameObject.CreateTemplate("rect2", rectTransform: true).transform;

        // The child starts at local zero under a parent at x = 10. Half way it is at local x = 1
        // and therefore at world x = 11.
        Tweens.MoveLocal(child.transform, new Vector3(2f, 0f, 0f), 1f);
        Tweens.MoveAxis(other.transform, TweenAxis.Y, 4f, 1f);
        Tweens.MoveAxis(other.transform, TweenAxis.X, 2f, 1f); // both axes run side by side
        // Only z changes, from 1 to 0.5 and so 0.75 half way. The child has z = 0, so its world
        // position is not affected.
        Tweens.ScaleAxis(parent.transform, TweenAxis.Z, 0.5f, 1f);
        Tweens.MoveAnchored(rt, new Vector2(100f, -50f), 1f);
        Tweens.MoveAnchoredAxis(rt2, TweenAxis.X, -801f, 1f).WithSnapping();

        Step(0.5f);
        Near(new Vector3(1f, 0f, 0f), child.transform.localPosition);
        Near(new Vector3(11f, 0f, 0f), child.transform.position);
        Near(new Vector3(1f, 2f, 0f), other.transform.position);
        Near(new Vector3(1f, 1f, 0.75f), parent.transform.localScale);
        Assert.Equal(new Vector2(50f, -25f), rt.anchoredPosition);
        Assert.Equal(new Vector2(-401f, 0f), rt2.anchoredPosition); // -400.5 snapped away from zero

        Step(0.5f);
        // Time has reached 1 s and the first tweens are done, so these new ones do not compete
        // with them for the same properties.
        Tweens.Scale(other.transform, 3f, 0.5f);
        // Move aims at a world position. World zero under a parent at x = 10 means local x = -10,
        // where MoveLocal would have given local zero.
        Tweens.Move(child.transform, Vector3.zero, 0.5f);
        Step(0.5f);
        Near(new Vector3(3f, 3f, 3f), other.transform.localScale);
        Near(Vector3.zero, child.transform.position);
        Near(new Vector3(-10f, 0f, 0f), child.transform.localPosition);
        Assert.Equal(new Vector2(100f, -50f), rt.anchoredPosition);
        Assert.Equal(new Vector2(-801f, 0f), rt2.anchoredPosition);
    }

    /// <summary>
    /// From 350 to 10 degrees, Fast and Shortest cross 360 and are at 0 half way. Unclamped follows
    /// the numbers down through 180. From 0 to 720 it has turned 360 degrees by the middle, which
    /// looks like 0.
    /// </summary>
    [Theory]
    [InlineData(RotationPath.Fast, 350f, 10f, 0f)]
    [InlineData(RotationPath.Shortest, 350f, 10f, 0f)]
    [InlineData(RotationPath.Unclamped, 350f, 10f, 180f)]
    [InlineData(RotationPath.Unclamped, 0f, 720f, 0f)]
    public void Rotation_paths_take_their_own_way_to_the_end_angles(RotationPath path, float from, float to, float halfWay)
    {
        Tweens.DefaultEase = Ease.Linear;
        var go = GameObject.CreateTemplate("r");
        go.transform.localEulerAngles = new Vector3(0f, 0f, from);
        var seen = new List<float>();
        Tweens.RotateLocal(go.transform, new Vector3(0f, 0f, to), 1f, path).WhenUpdated(() => seen.Add(go.transform.localEulerAngles.z));

        Step(0.5f);
        // DeltaAngle compares around the circle, so 360 and 0 count as equal. A plain comparison
        // could fail on two forms of the same angle.
        Assert.Equal(0f, Mathf.DeltaAngle(halfWay, go.transform.localEulerAngles.z), 2);
        Step(0.5f);
        Assert.Equal(0f, Mathf.DeltaAngle(to, go.transform.localEulerAngles.z), 2);
    }

    [Fact]
    public void An_unclamped_rotation_turns_the_full_amount_and_a_spin_loops_at_constant_speed()
    {
        Tweens.DefaultEase = Ease.Linear;
        var wheel = GameObject.CreateTemplate("wheel");
        var quarterAngles = new List<float>();
        Tweens.RotateLocal(wheel.transform, new Vector3(0f, 0f, 720f), 1f, RotationPath.Unclamped)
            .WhenUpdated(() => quarterAngles.Add(wheel.transform.localEulerAngles.z));
        var effect = GameObject.CreateTemplate("effect");
        Tweens.Spin(effect.transform, Vector3.forward, 360f, 2f).WithLoops(-1);

        // Four separate steps are needed because the update callback records one angle per step. A
        // single step of 0.5 s would give only one entry.
        Step(0.125f, 4);

        // 720 degrees in 1 s passes 90, 180, 270 and 360 in the first half.
        Assert.Equal([90f, 180f, 270f, 0f], quarterAngles.Select(a => MathF.Round(a % 360f)));
        // The wheel ended after 1 s, while the spin with -1 loops goes on. The total is now 0.5 +
        // 2.25 = 2.75 s.
        Step(2.25f);

        // 2.75 s into a 2 s endless spin: three eighths of the second turn.
        Assert.Equal(0f, Mathf.DeltaAngle(135f, effect.transform.localEulerAngles.z), 2);
    }

    [Fact]
    public void Jump_arcs_touch_down_between_jumps_and_land_on_the_end()
    {
        Tweens.DefaultEase = Ease.Linear;
        var go = GameObject.CreateTemplate("j");
        // Two jumps of height 1 share 1 s, so each takes 0.5 s and covers 2 units. At 0.25 s the
        // first is at its top, (1, 1).
        Tweens.Jump(go.transform, new Vector3(4f, 0f, 0f), 1f, 2, 1f);

        Step(0.25f);
        Near(new Vector3(1f, 1f, 0f), go.transform.position);
        Step(0.25f);
        Near(new Vector3(2f, 0f, 0f), go.transform.position);
        Step(0.125f);
        // At 0.625 s the second jump is a quarter done. The arc is a parabola, 4 * 0.25 * 0.75 =
        // 0.75 high, and x is 4 * 0.625 = 2.5.
        Near(new Vector3(2.5f, 0.75f, 0f), go.transform.position);
        Step(0.375f);
        Near(new Vector3(4f, 0f, 0f), go.transform.position);
    }

    [Fact]
    public void Anchored_jump_arcs_in_the_rectangles_units_and_lands_on_the_end_even_from_an_offset_start()
    {
        Tweens.DefaultEase = Ease.Linear;
        var rt = (RectTransform)GameObject.CreateTemplate("hop", rectTransform: true).transform;
        // The start is away from zero, so an arc that forgot to add it would miss both the middle
        // and the end. The straight line from (10, 5) to (2, -20) has its middle at (6, -7.5).
        rt.anchoredPosition = new Vector2(10f, 5f);
        Tweens.JumpAnchored(rt, new Vector2(2f, -20f), 3f, 1, 0.05f);

        Step(0.025f);
        // Half way: the straight line's middle plus the whole arc height.
        Assert.Equal(6f, rt.anchoredPosition.x, 3);
        Assert.Equal(-7.5f + 3f, rt.anchoredPosition.y, 3);
        Step(0.025f);
        // The comparison is exact because the last step must write the end value itself, without
        // leftover arc height or rounding.
        Assert.Equal(new Vector2(2f, -20f), rt.anchoredPosition);
        Assert.False(Tweens.IsTweening(rt));
    }

    [Fact]
    public void Fade_keeps_the_other_channels_tint_and_fill_reach_their_ends()
    {
        Tweens.DefaultEase = Ease.Linear;
        var go = GameObject.CreateTemplate("ui");
        var image = go.AddComponent<FakeImage>();
        var label = go.AddComponent<FakeImage>();
        label.color = new Color(1f, 1f, 1f, 0f);

        Tweens.Fade(image, 0f, 1f);
        Tweens.Tint(label, new Color(0f, 0f, 1f, 1f), 1f);
        // Fill works through a getter and a setter, so it cannot tell which object it changes.
        // Passing image as the last argument ties the tween to it for calls such as Kill. The end
        // of 1.5 is beyond a full fill and must stop at 1.
        Tweens.Fill(() => image.fillAmount, v => image.fillAmount = v, 1.5f, 1f, image);

        Step(0.5f);
        // The alpha is read back and kept, so only the colour changes. If Fade wrote the whole
        // colour it had captured at its start, the red would be lost on the next step.
        image.color = new Color(1f, 0f, 0f, image.color.a); // turned red mid-fade
        Assert.Equal(0.5f, label.color.a, 3);
        Step(0.5f);

        Assert.Equal(new Color(1f, 0f, 0f, 0f), image.color);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), label.color);
        Assert.Equal(1f, image.fillAmount);
        // Kill returns how many tweens it removed. Zero shows that the fade and the fill had both
        // left the runner when they ended.
        Assert.Equal(0, Tweens.Kill(image));
    }

    [Fact]
    public void A_destroyed_target_kills_its_tweens_silently_and_a_sequence_skips_a_dead_child()
    {
        Tweens.DefaultEase = Ease.Linear;
        var a = GameObject.CreateTemplate("a");
        var b = GameObject.CreateTemplate("b");
        var c = GameObject.CreateTemplate("c");
        var calls = new List<string>();
        var lone = Tweens.Move(a.transform, new Vector3(1f, 0f, 0f), 1f)
            .WhenDone(() => calls.Add("done")).WhenKilled(() => calls.Add("killed"));
        // Join runs b's move alongside c's, so the sequence takes 1 s in total.
        var seq = Tweens.Sequence()
            .Append(Tweens.Move(c.transform, new Vector3(0f, 1f, 0f), 1f))
            .Join(Tweens.Move(b.transform, new Vector3(0f, 2f, 0f), 1f));
        seq.WhenDone(() => calls.Add("seq"));

        Step(0.5f);
        // Both objects die at 0.5 s, half way through their moves. Neither callback of the lone
        // tween may run, since its target is gone and it did not finish.
        Object.DestroyImmediate(a);
        Object.DestroyImmediate(b);
        // The transform can still be read after the object is destroyed, so a later write by the
        // sequence would show up as a changed position.
        var bAtDeath = b.transform.position;
        Step(0.5f);
        Step(0.5f);

        Assert.False(lone.IsActive);
        Assert.Equal(0.5f, a.transform.position.x, 3);
        Assert.Equal(bAtDeath, b.transform.position);
        Near(new Vector3(0f, 1f, 0f), c.transform.position);
        // Only the sequence reports its end. The dead child is skipped, while c still reaches its
        // target and the sequence completes as usual.
        Assert.Equal(["seq"], calls);
        Assert.Equal(0, TweenRunner.ActiveCount);
    }

    [Fact]
    public void Per_object_operations_reach_components_and_optionally_the_objects_below()
    {
        var root = GameObject.CreateTemplate("root");
        var image = root.AddComponent<FakeImage>();
        var child = new GameObject("child", root.transform);
        var grandChild = new GameObject("grand", child.transform);
        // Four tweens are started: two on the root object (its transform and its image), one on
        // the child and one on the grandchild. The counts returned below follow from this.
        Tweens.Move(root.transform, Vector3.one, 1f);
        Tweens.Fade(image, 0f, 1f);
        Tweens.Scale(child.transform, 2f, 1f);
        Tweens.Scale(grandChild.transform, 2f, 1f);

        Assert.Equal(1, Tweens.Pause(root.transform)); // a component query is exact
        // Only the move was paused, yet the result is 2, so the count is of the tweens matched and
        // not of those whose state changed.
        Assert.Equal(2, Tweens.Resume(root)); // an object query covers its components
        // The child's own scale is killed, but the grandchild's stays, as a component query does
        // not reach the objects below.
        Assert.Equal(1, Tweens.Kill(child.transform));
        // The three left are the root's move, the image's fade and the grandchild's scale.
        // Complete jumps each to its end, so the grandchild is at scale 2 with no time passed.
        Assert.Equal(3, Tweens.Complete(root, withCallbacks: false, includeChildren: true));
        Assert.Equal(new Vector3(2f, 2f, 2f), grandChild.transform.localScale);
        // A step of zero time runs the runner once without advancing anything, and after it no
        // completed tween may remain.
        Step(0f);
        Assert.Equal(0, TweenRunner.ActiveCount);
    }
}
