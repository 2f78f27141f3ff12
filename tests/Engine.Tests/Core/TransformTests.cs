/*
 * Exercises the engine core through its public surface: transform hierarchies, rect layout and hit
 * testing, input sampling and the headless backends. The classes share one collection and derive
 * from EngineTestBase, which gives the input and backend tests the Host whose frames they run.
 * Transform and rect tests set values and read the derived ones straight back, with no frame in
 * between. Input tests feed InputBackend first and call Host.RunFrame before reading Input,
 * because edges, text and touch phases are judged frame by frame. Expected numbers are worked out
 * by hand from the hierarchy, so a changed setup value changes the later expectations too.
 */
namespace Corvanta.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class TransformTests : EngineTestBase
{
    /// <summary>
    /// Compares by distance, not component by component, since results that pass through
    /// quaternions and scales carry float rounding. The limit is strict: a distance equal to the
    /// tolerance fails.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, "expected " + expected + " got " + actual);

    /// <summary>
    /// Without a parent the object is created as a root, so its local and world values coincide.
    /// </summary>
    private static Transform Make(string name, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        return go.transform;
    }

    /// <summary>
    /// Covers both directions of the conversion: local values give world values down three levels,
    /// then world setters on the child must solve for local values under a rotated and scaled
    /// chain.
    /// </summary>
    [Fact]
    public void World_and_local_round_trip_under_rotated_scaled_parents()
    {
        var grand = Make("grand");
        grand.position = new Vector3(5, 0, 0);
        grand.rotation = Quaternion.Euler(0, 0, 90);
        grand.localScale = new Vector3(2, 2, 2);
        var parent = Make("parent", grand);
        parent.localPosition = new Vector3(1, 0, 0);
        parent.localRotation = Quaternion.Euler(0, 90, 0);
        var child = Make("child", parent);
        child.localPosition = new Vector3(0, 0, 1);

        // grand maps (1,0,0) to (5,2,0); the parent's yaw turns the child's +Z to +X, scaled by 2 and
        // turned by grand's roll into +Y.
        Close(new Vector3(5, 2, 0), parent.position);
        // The child sits at (1,0,0) + (1,0,0) = (2,0,0) in grand's space; scale 2 makes (4,0,0),
        // the roll makes (0,4,0), and adding grand's (5,0,0) gives (5,4,0).
        Close(new Vector3(5, 4, 0), child.position);
        // TransformVector applies scale, so the offset is (0,2,0), and InverseTransformPoint has
        // to undo that scale to return a length of 1. TransformDirection on the next line ignores
        // scale and stays a unit vector.
        Close(new Vector3(0, 0, 1), child.InverseTransformPoint(child.position + child.TransformVector(Vector3.forward)));
        Close(Vector3.up, child.TransformDirection(Vector3.forward));

        // Setting the world position has to store a local one, which must equal the same point
        // taken through the parent's inverse transform.
        child.position = new Vector3(1, 2, 3);
        Close(new Vector3(1, 2, 3), child.position);
        Close(child.localPosition, parent.InverseTransformPoint(new Vector3(1, 2, 3)));

        var worldRot = Quaternion.Euler(10, 20, 30);
        child.rotation = worldRot;
        Assert.True(Quaternion.Angle(worldRot, child.rotation) < 0.01f);

        // Changing an ancestor moves the cached descendants.
        grand.position += new Vector3(0, 0, 10);
        // Only z changes, from 3 to 13, because the child was last placed at (1,2,3) and grand
        // moved by 10 along world z. The scale of 2 comes from grand alone.
        Close(new Vector3(1, 2, 13), child.position);
        Close(new Vector3(2, 2, 2), child.lossyScale);
    }

    [Fact]
    public void Set_parent_keeps_world_placement_or_local_values_as_asked()
    {
        var a = Make("a");
        a.position = new Vector3(3, 0, 0);
        a.rotation = Quaternion.Euler(0, 0, 45);
        a.localScale = new Vector3(2, 2, 2);
        var b = Make("b");
        b.position = new Vector3(1, 1, 1);
        b.rotation = Quaternion.Euler(0, 30, 0);
        b.localScale = new Vector3(4, 4, 4);

        // Keeping the world placement means recomputing the local values: a world scale of 4 under
        // a parent scaled by 2 becomes a local scale of 2.
        b.SetParent(a, worldPositionStays: true);
        Close(new Vector3(1, 1, 1), b.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 30, 0), b.rotation) < 0.01f);
        Close(new Vector3(4, 4, 4), b.lossyScale);
        Close(new Vector3(2, 2, 2), b.localScale);

        var localBefore = b.localPosition;
        // With worldPositionStays false the local numbers survive and the world placement jumps.
        // The offset (-2,1,1) from a, turned back by 45 degrees and halved, is about (-0.354,
        // 1.061, 0.5), and that becomes the world position once no parent is left.
        b.SetParent(null, worldPositionStays: false);
        Close(localBefore, b.position);
        Assert.Null(b.parent);
        // Detaching must also list the object among the active scene's roots.
        Assert.Contains(b.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Parenting_under_an_inactive_object_deactivates_and_runs_hooks()
    {
        var journal = new List<string>();
        // Both statics are set before AddComponent creates the probe. The journal is cleared after
        // that, so the comparisons below see only the hooks run by reparenting and activation.
        Probe.NextJournal = journal;
        Probe.NextLabel = "p";
        var off = Make("off");
        off.gameObject.SetActive(false);
        var obj = Make("obj");
        obj.gameObject.AddComponent<Probe>();
        journal.Clear();

        // The object's own flag stays true while its effective state follows the inactive parent.
        // That is why activating the parent alone is enough to bring OnEnable.
        obj.SetParent(off);
        Assert.False(obj.gameObject.activeInHierarchy);
        Assert.True(obj.gameObject.activeSelf);
        Assert.Equal(["p:OnDisable"], journal);
        off.gameObject.SetActive(true);
        Assert.Equal(["p:OnDisable", "p:OnEnable"], journal);
    }

    /// <summary>
    /// Each step starts from the pose the previous one left, so the order of the calls is part of
    /// the expected values.
    /// </summary>
    [Fact]
    public void Directions_and_helpers_follow_the_rotation()
    {
        var t = Make("t");
        t.rotation = Quaternion.Euler(0, 90, 0);
        // A yaw of 90 degrees turns +Z to +X and +X to -Z, hence forward reads as right and right
        // reads as back.
        Close(Vector3.right, t.forward);
        Close(Vector3.back, t.right);
        // Translate moves along the object's own axes: its forward is world +X, so it lands on
        // (1,0,0). A further 90 degree turn about the origin takes that point to (0,0,-1).
        t.Translate(Vector3.forward);
        Close(Vector3.right, t.position);
        t.RotateAround(Vector3.zero, Vector3.up, 90f);
        Close(Vector3.back, t.position);
        // From (0,0,-1) the origin lies along +Z, so looking at it makes forward the world
        // forward.
        t.LookAt(Vector3.zero);
        Close(Vector3.forward, t.forward);
        t.localEulerAngles = new Vector3(0, -90, 0);
        // Euler angles read back in the 0 to 360 range, so -90 returns as 270.
        Assert.Equal(270f, t.localEulerAngles.y, 2);
    }
}

[Collection(EngineCollection.Name)]
public class RectTransformTests : EngineTestBase
{
    /// <summary>
    /// The cast holds because both branches create the object with a RectTransform in place of a
    /// plain Transform.
    /// </summary>
    private static RectTransform MakeRect(string name, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name, typeof(RectTransform)) : new GameObject(name, parent, rectTransform: true);
        return (RectTransform)go.transform;
    }

    /// <summary>
    /// The shared parent for layouts: with a centred pivot its rect runs from (-667,-375) to
    /// (667,375), which is where the corner values in the expectations come from.
    /// </summary>
    private static RectTransform Canvas()
    {
        var canvas = MakeRect("canvas");
        canvas.sizeDelta = new Vector2(1334, 750);
        canvas.pivot = new Vector2(0.5f, 0.5f);
        return canvas;
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the rect starts at minus pivot times size. The
    /// local position is the pivot's point within the anchor span plus anchoredPosition, measured
    /// from the canvas centre. Fully stretched with sizeDelta (-20,-10) gives 1334 - 20 = 1314 by
    /// 750 - 10 = 740, starting at (-657,-370). Anchored to the top right with (-5,-5) gives (667 -
    /// 5, 375 - 5) = (662,370).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new Rect(-50, -25, 100, 50), new(10, 20) },
        { new(0f, 0f), new(0f, 0f), new(0f, 0f), new(0, 0), new(100, 50), new Rect(0, 0, 100, 50), new(-667, -375) },
        { new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-5, -5), new(80, 40), new Rect(-80, -40, 80, 40), new(662, 370) },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(0, 0), new(-20, -10), new Rect(-657, -370, 1314, 740), new(0, 0) },
        { new(0f, 0f), new(1f, 0f), new(0f, 0f), new(0, 0), new(0, 30), new Rect(0, 0, 1334, 30), new(-667, -375) },
        { new(0f, 0f), new(1f, 1f), new(0f, 1f), new(10, 0), new(0, 0), new Rect(0, -750, 1334, 750), new(-657, 375) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rects_follow_anchors_pivot_and_size(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect expected, Vector2 expectedLocal)
    {
        var child = MakeRect("child", Canvas());
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.sizeDelta = sizeDelta;
        child.anchoredPosition = anchored;

        Assert.Equal(expected, child.rect);
        Assert.Equal(expectedLocal.x, child.localPosition.x, 3);
        Assert.Equal(expectedLocal.y, child.localPosition.y, 3);
    }

    [Fact]
    public void Stretched_children_follow_a_resized_parent_and_offsets_round_trip()
    {
        var canvas = Canvas();
        var bar = MakeRect("bar", canvas);
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1f);
        bar.offsetMin = new Vector2(10, -60);
        bar.offsetMax = new Vector2(-10, 0);
        // sizeDelta is offsetMax minus offsetMin: (-10 - 10, 0 + 60) = (-20,60). The anchored
        // position is offsetMin plus pivot times sizeDelta: (10 - 10, -60 + 60) = (0,0).
        Assert.Equal(new Vector2(-20, 60), bar.sizeDelta);
        Assert.Equal(new Vector2(0, 0), bar.anchoredPosition);
        Assert.Equal(1314f, bar.rect.width, 3);
        Assert.Equal(375f, bar.position.y, 3);

        // Resizing only the parent must update the bar: its width becomes 750 - 20 = 730 and the
        // top edge moves to 1334 / 2 = 667, while the stored offsets stay as they were.
        canvas.sizeDelta = new Vector2(750, 1334);
        Assert.Equal(730f, bar.rect.width, 3);
        Assert.Equal(667f, bar.position.y, 3);
        Assert.Equal(new Vector2(10, -60), bar.offsetMin);
        Assert.Equal(new Vector2(-10, 0), bar.offsetMax);

        // The anchors still span 750 here, so a width of 100 takes a sizeDelta.x of -650.
        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100f, bar.rect.width, 3);
    }

    [Fact]
    public void Screen_points_map_into_the_rect_plane()
    {
        var canvas = Canvas();
        // Puts the canvas's lower left corner at the world origin, so with no camera screen pixels
        // and world units agree. The button is then centred on (767,375) and covers x from 667 to
        // 867, which is why 700 is inside and 600 outside.
        canvas.position = new Vector3(667, 375, 0);
        var button = MakeRect("button", canvas);
        button.sizeDelta = new Vector2(200, 100);
        button.anchoredPosition = new Vector2(100, 0);

        Assert.True(button.TryScreenToLocalPoint(new Vector2(767 + 50, 375 + 10), null, out var local));
        Assert.Equal(50f, local.x, 3);
        Assert.Equal(10f, local.y, 3);
        Assert.True(button.ContainsScreenPoint(new Vector2(700, 400), null));
        Assert.False(button.ContainsScreenPoint(new Vector2(600, 400), null));

        // Seen edge-on, the plane cannot be hit.
        canvas.rotation = Quaternion.Euler(0, 90, 0);
        Assert.False(button.TryScreenToLocalPoint(new Vector2(700, 400), null, out _));

        canvas.rotation = Quaternion.identity;
        var camera = new FakeCamera();
        // The fake camera's ray starts at z = -10 and runs along +Z, so it meets the canvas plane
        // at z = 0 with x and y unchanged.
        Assert.True(button.TryScreenToWorldPoint(new Vector2(800, 400), camera, out var world));
        Assert.Equal(800f, world.x, 3);
        Assert.Equal(0f, world.z, 3);
        // The ray now starts at z = 10 and still points along +Z, so the plane lies behind its
        // origin and must not count as a hit.
        camera.Behind = true;
        Assert.False(button.TryScreenToWorldPoint(new Vector2(800, 400), camera, out _));
    }

    private sealed class FakeCamera : IScreenProjector
    {
        public bool Behind { get; set; }

        public Ray ScreenPointToRay(Vector2 screenPoint) =>
            new(new Vector3(screenPoint.x, screenPoint.y, Behind ? 10 : -10), Vector3.forward);

        public Vector3 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.x, worldPoint.y, worldPoint.z + 10);
    }
}

[Collection(EngineCollection.Name)]
public class InputTests : EngineTestBase
{
    /// <summary>
    /// Follows one button through press, hold and release, a frame at a time. Down and Up are true
    /// only in the frame that picks up the change, while the held state lasts between them.
    /// </summary>
    [Fact]
    public void Mouse_edges_are_seen_for_exactly_one_frame_even_for_a_click_within_a_frame()
    {
        InputBackend.PointerPosition = new Vector2(100, 50);
        InputBackend.SetMouseButton(0, true);
        Host.RunFrame(0.016f);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Input.anyKeyDown);
        Assert.Equal(new Vector3(100, 50, 0), Input.mousePosition);

        Host.RunFrame(0.016f);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        InputBackend.SetMouseButton(0, false);
        Host.RunFrame(0.016f);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));

        // Press and release both arrive before the frame runs, so the two edges are reported
        // together while the held state is already false. Sampling only the final state would lose
        // the click.
        InputBackend.Click(1);
        Host.RunFrame(0.016f);
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
        Assert.Equal(0, Input.touchCount);
        // An index that no event has touched reads as not pressed and must not throw.
        Assert.False(Input.GetMouseButton(7));
    }

    /// <summary>
    /// A tap and a hold are fed into the same frame to tell them apart: Escape shows both edges at
    /// once, while LeftShift loses its down edge in the second frame but stays held.
    /// </summary>
    [Fact]
    public void Keys_text_and_wheel_last_one_frame()
    {
        InputBackend.TapKey(KeyCode.Escape);
        InputBackend.Type("ab");
        InputBackend.Scroll(new Vector2(0, 2));
        InputBackend.SetKey(KeyCode.LeftShift, true);
        Host.RunFrame(0.016f);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.True(Input.GetKeyDown(KeyCode.LeftShift));
        Assert.Equal("ab", Input.inputString);
        Assert.Equal(new Vector2(0, 2), Input.mouseScrollDelta);

        Host.RunFrame(0.016f);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.False(Input.GetKeyDown(KeyCode.LeftShift));
        Assert.Equal(string.Empty, Input.inputString);
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
    }

    /// <summary>
    /// The backend is told only positions and releases; the phase comes from comparing a finger
    /// with its previous frame. GetTouch takes an index into the list, not the finger id, so finger
    /// 3 is found at index 0.
    /// </summary>
    [Fact]
    public void Touch_phases_are_derived_from_successive_samples()
    {
        InputBackend.SetTouch(3, new Vector2(10, 10));
        Host.RunFrame(0.016f);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(3, Input.GetTouch(0).fingerId);

        InputBackend.SetTouch(3, new Vector2(15, 12));
        InputBackend.SetTouch(4, new Vector2(100, 100));
        Host.RunFrame(0.016f);
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        // The delta is the new sample minus the last one: (15,12) - (10,10) = (5,2).
        Assert.Equal(new Vector2(5, 2), Input.GetTouch(0).deltaPosition);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).phase);

        InputBackend.ReleaseTouch(3);
        Host.RunFrame(0.016f);
        // A released finger is reported for one more frame as Ended, at its last position and
        // after the live touches. Finger 4 had no new sample and is therefore Stationary.
        Assert.Equal([(4, TouchPhase.Stationary), (3, TouchPhase.Ended)], Input.touches.Select(t => (t.fingerId, t.phase)));
        Assert.Equal(new Vector2(15, 12), Input.touches[1].position);

        Host.RunFrame(0.016f);
        Assert.Equal(1, Input.touchCount);
        Assert.False(Input.GetMouseButton(0));
    }
}

[Collection(EngineCollection.Name)]
public class HeadlessBackendTests : EngineTestBase
{
    [Fact]
    public void The_recording_renderer_keeps_the_last_frame_and_the_capture_encodes_png()
    {
        var render = (RecordingRenderBackend)Host.Backends.Render;
        // Two pixels of four RGBA bytes make the eight bytes a 2 by 1 texture needs. The 2 by 2
        // texture below would need 16, and being given 3 yields an invalid handle rather than an
        // exception.
        var tex = render.CreateTexture(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
        Assert.True(tex.IsValid);
        Assert.False(render.CreateTexture(2, 2, new byte[3]).IsValid);
        // The quad is drawn from a Draw stage so that it falls inside the frame whose content
        // LastFrame keeps.
        Host.AddStage(FrameStage.Draw, () =>
        {
            var q = new QuadDraw { texture = tex };
            q.SetColor(new Color32(255, 255, 255, 255));
            Host.Backends.Render.DrawQuad(q);
        });
        Host.RunFrame(0.016f);
        Assert.Single(render.LastFrame);
        Assert.Equal(tex, render.LastFrame[0].texture);

        var shot = Host.Backends.ScreenCapture.ReadScreen();
        Assert.True(shot.Success);
        var png = Host.Backends.ScreenCapture.EncodePng(shot.Width, shot.Height, shot.Rgba);
        // The first four bytes of the PNG signature show the format; decoding the file again then
        // checks size and pixels exactly, which works because PNG is lossless.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        var decoded = Host.Backends.TextureDecoder.Decode(png);
        Assert.True(decoded.Success);
        Assert.Equal((shot.Width, shot.Height), (decoded.Width, decoded.Height));
        Assert.Equal(shot.Rgba, decoded.Rgba);
    }
}
