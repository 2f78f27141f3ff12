/*
 * Checks how cameras map between world, screen and viewport, and how the draw pass turns renderers
 * into an ordered list of quads. The camera tests compare conversions with hand-computed pixels on
 * a 1334 x 750 screen and with their own inverses. The draw tests set up sprites, boxes or a
 * custom source, build the pass and read back position, colour, alpha and texture from the quads.
 * Since quads carry no object names, each test gives its objects a telling colour or texture to
 * identify them by. The last test in the draw class also requires a warmed-up build to allocate
 * nothing.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public class CameraTests : RenderTestBase
{
    /// <summary>
    /// The tolerance grows with the expected vector's length and is absolute below length 1. For
    /// (1334, 750, 10), about 1530 long, it allows roughly 1.5 pixels.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance * MathF.Max(1f, expected.magnitude), $"expected {expected:F4}, got {actual:F4}");

    [Fact]
    public void Battle_camera_spans_13_34_by_7_5_units_with_origin_bottom_left()
    {
        var cam = MakeCamera();
        // 6.67 units at 100 pixels per unit are 667 pixels right of the centre at 667, giving
        // 1334. The z of a screen point is the depth in world units, not a pixel value.
        Near(new Vector3(1334, 750, 10), cam.WorldToScreenPoint(new Vector3(6.67f, 3.75f, 0)));
        Near(new Vector3(0, 0, 10), cam.WorldToScreenPoint(new Vector3(-6.67f, -3.75f, 0)));
        // The point (7, 7) lies outside the visible 6.67 x 3.75 half extents, so this also shows
        // that conversions do not clamp to the screen.
        Near(new Vector3(7, 7, 0), cam.ScreenToWorldPoint(cam.WorldToScreenPoint(new Vector3(7, 7, 0))));
        Assert.Equal((1334, 750), (cam.pixelWidth, cam.pixelHeight));
        Assert.Same(cam, Camera.main);
    }

    public static TheoryData<bool, float, float, float> Views => new()
    {
        // orthographic?, yaw, pitch, viewport x offset
        { true, 0f, 0f, 0f },
        { true, 30f, -20f, 0.05f },
        { false, 0f, 0f, 0f },
        { false, 25f, 40f, -0.1f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void World_screen_viewport_round_trips_at_depth(bool ortho, float yaw, float pitch, float shakeX)
    {
        var cam = MakeCamera(ortho, new Vector3(1, 2, -8));
        // Euler takes pitch before yaw, the reverse of the order of the data columns.
        cam.transform.rotation = Quaternion.Euler(pitch, yaw, 0);
        cam.rect = new Rect(shakeX, 0, 1, 1);
        // Points at differing depths, all in front of the camera in every view, so that the
        // perspective cases have a usable positive depth.
        var points = new[] { new Vector3(0, 0, 0), new Vector3(3, -1, 4), new Vector3(-2, 2.5f, 12) };
        foreach (var w in points)
        {
            var s = cam.WorldToScreenPoint(w);
            Assert.Equal(cam.DepthOf(w), s.z, 3);
            Near(w, cam.ScreenToWorldPoint(s));
            Near(w, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(w)));
            Near(cam.WorldToViewportPoint(w), cam.ScreenToViewportPoint(s));

            // The screen-point ray runs through the point.
            var ray = cam.ScreenPointToRay(s);
            // The dot product is the distance along the ray to the point closest to w; if the ray
            // passes through w, GetPoint at that distance returns w itself.
            var along = Vector3.Dot(w - ray.origin, ray.direction);
            Near(w, ray.GetPoint(along), 2e-3f);
        }
    }

    [Fact]
    public void Viewport_offset_shifts_the_picture_by_that_fraction_of_the_screen()
    {
        var cam = MakeCamera();
        var before = cam.WorldToScreenPoint(Vector3.zero);
        cam.rect = new Rect(0.1f, -0.05f, 1, 1);
        var after = cam.WorldToScreenPoint(Vector3.zero);
        // 0.1 of 1334 is 133.4 pixels and -0.05 of 750 is -37.5. Depth does not change.
        Near(new Vector3(133.4f, -37.5f, 0), after - before);
    }

    [Fact]
    public void Perspective_ray_through_the_centre_follows_forward_and_points_spread_with_distance()
    {
        var cam = MakeCamera(ortho: false, position: Vector3.zero);
        // (667, 375) is the exact middle of the screen, where a perspective ray has no sideways
        // part.
        var ray = cam.ScreenPointToRay(new Vector2(667, 375));
        Near(Vector3.forward, ray.direction);
        // Same world offset shows half as far from the centre at twice the distance.
        var a = cam.WorldToScreenPoint(new Vector3(1, 0, 5)).x - 667;
        var b = cam.WorldToScreenPoint(new Vector3(1, 0, 10)).x - 667;
        Assert.Equal(a / 2f, b, 2);
    }
}

[Collection(EngineCollection.Name)]
public class DrawOrderTests : RenderTestBase
{
    /// <summary>
    /// Tests here tell sprites apart by the colour that ends up in a quad's corners, so each one in
    /// a scene needs its own.
    /// </summary>
    private static SpriteRenderer MakeSprite(string name, Texture2D tex, Color color, int order, float z, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0, 0, z);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(tex);
        r.color = color;
        r.sortingOrder = order;
        return r;
    }

    [Fact]
    public void Sorting_order_first_then_farther_first_then_creation_order_and_culling_by_layer()
    {
        var cam = MakeCamera();
        // Takes the Fish layer out of the mask. The sprite on that layer has the highest order and
        // would otherwise come last in the list.
        cam.cullingMask = ~(1 << LayerMask.Fish);
        var tex = SolidTexture(100, 100, new Color32(255, 255, 255, 255));
        MakeSprite("A", tex, new Color(1, 0, 0, 1), order: 1, z: -5);
        MakeSprite("B", tex, new Color(0, 1, 0, 1), order: 0, z: -1);
        MakeSprite("C", tex, new Color(0, 0, 1, 1), order: 0, z: 5);
        MakeSprite("D", tex, new Color(0, 1, 1, 1), order: 0, z: -1);
        MakeSprite("Fish", tex, new Color(1, 1, 0, 1), order: 9, z: 0, layer: LayerMask.Fish);

        var quads = BuildQuads();
        // C is farthest at z 5, B and D tie at -1 and keep creation order, and A comes last for
        // its order 1 although it is nearest. The arm for B must test blue as well, since D is
        // cyan and also has full green.
        Assert.Equal(["C", "B", "D", "A"], quads.Select(q => q.c0 switch
        {
            { r: 255, g: 0 } => "A",
            { r: 0, g: 255, b: 0 } => "B",
            { r: 0, g: 0 } => "C",
            _ => "D",
        }));

        // A 100-pixel sprite at 100 pixels per unit is 100 screen pixels under the battle camera, centred.
        Assert.Equal(new Vector3(617, 325, 0), new Vector3(MathF.Round(quads[0].p0.x), MathF.Round(quads[0].p0.y), 0));
        // p0 is the lower left corner and p2 the upper right: 667 - 50 and 375 - 50, then 667 + 50
        // and 375 + 50.
        Assert.Equal(new Vector3(717, 425, 0), new Vector3(MathF.Round(quads[0].p2.x), MathF.Round(quads[0].p2.y), 0));
        Assert.All(quads, q => Assert.Equal(quads[0].texture, q.texture));
    }

    [Fact]
    public void Cameras_draw_by_depth_and_clear_to_their_colour()
    {
        var back = MakeCamera();
        back.depth = 0;
        back.clearFlags = CameraClearFlags.SolidColor;
        back.backgroundColor = Color.blue;
        var front = MakeCamera();
        front.depth = -1; // draws first although made later
        var tex = SolidTexture(4, 4, new Color32(255, 255, 255, 255));
        MakeSprite("S", tex, Color.red, 0, 0);

        var quads = BuildQuads();
        Assert.Equal(3, quads.Count); // sprite through "front", clear quad of "back", sprite through "back"
        Assert.Equal(new Color32(255, 0, 0, 255), quads[0].c0);
        Assert.Equal(new Color32(0, 0, 255, 255), quads[1].c0);
        // The clear is an ordinary quad in the same list, recognisable by having no texture. It
        // stands just before the sprites of its own camera.
        Assert.Equal(TextureHandle.None, quads[1].texture);
    }

    [Fact]
    public void Boxes_under_a_perspective_camera_sort_by_depth_and_show_only_faces_turned_to_the_eye()
    {
        var cam = MakeCamera(ortho: false, position: new Vector3(0, 0, -10));
        var near = SolidTexture(2, 2, new Color32(0, 255, 0, 255));
        var far = SolidTexture(2, 2, new Color32(255, 0, 0, 255));
        MeshRenderer Box(Vector3 at, Texture2D tex)
        {
            var go = new GameObject("Tile");
            go.transform.position = at;
            // Turned about all three axes so that three faces of each box point towards the eye.
            // An unturned box would show fewer and change the count below.
            go.transform.rotation = Quaternion.Euler(30, 45, 10);
            go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateBox(new Vector3(0.72f, 1f, 0.28f), "Tile");
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterials = [new Material { mainTexture = tex }];
            return r;
        }

        // The near box is made first, so creation order alone would give the opposite of the
        // expected result.
        var n = Box(new Vector3(0.2f, 0, 0), near);
        Box(new Vector3(-0.2f, 0, 4), far);

        var quads = BuildQuads();
        Assert.Equal(6, quads.Count); // three faces of each box
        // Pixels holds colour bytes in red, green order: index 0 is 255 for the red far texture,
        // index 1 for the green near one.
        Assert.All(quads.Take(3), q => Assert.Equal(255, Recorder.GetTexture(q.texture)!.Pixels[0])); // far box first
        Assert.All(quads.Skip(3), q => Assert.Equal(255, Recorder.GetTexture(q.texture)!.Pixels[1]));
        Assert.Equal("Tile", n.GetComponent<MeshFilter>()!.mesh!.name);

        // Nearer points sit at a smaller normalised depth; points are foreshortened (face is not a rectangle).
        Assert.True(quads[3].p0.z < quads[0].p0.z);
        var f = quads[3];
        // These are opposite edges of one face. A parallel projection would keep them equal in
        // length; perspective shortens the farther one.
        Assert.NotEqual(MathF.Round((f.p2 - f.p1).magnitude, 2), MathF.Round((f.p3 - f.p0).magnitude, 2));
    }

    [Fact]
    public void Left_fade_material_cuts_an_upright_quad_into_a_ramp_and_a_plain_part()
    {
        var material = new Material();
        material.SetFloat(Material.LeftFadeProperty, -0.1f);
        var source = new OverlaySource(material);
        DrawRegistry.Register(source);

        var quads = BuildQuads();
        Assert.Equal(2, quads.Count);
        // A value of -0.1 puts the edge at 0.1 x 1334 = 133.4. The ramp is the 2% of screen width
        // before it, 26.68 pixels, so drawing starts at 106.72.
        float edge = 133.4f, band = 0.02f * 1334f;
        Assert.Equal(edge - band, quads[0].p0.x, 2);
        Assert.Equal(0, quads[0].c0.a);
        Assert.Equal(200, quads[0].c3.a);
        // The uv is cut at the same fraction, 106.72 / 1334 = 0.08, so the picture stays in place
        // instead of being squeezed into the remaining part.
        Assert.Equal((edge - band) / 1334f, quads[0].uv0.x, 3);
        Assert.Equal(edge, quads[1].p0.x, 2);
        Assert.Equal(200, quads[1].c0.a);
        Assert.Equal(1334f, quads[1].p3.x, 2);

        // The edge now falls at 1.5 x 1334 = 2001, past the quad's right side at 1334.
        material.SetFloat(Material.LeftFadeProperty, -1.5f); // edge beyond the right border: nothing left
        Assert.Empty(BuildQuads());
        DrawRegistry.Unregister(source);
    }

    [Fact]
    public void Instance_materials_are_private_copies_of_the_shared_one()
    {
        var shared = new Material();
        shared.SetFloat("_MaxLeft", -0.2f);
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer its own copy and makes that its sharedMaterial too,
        // as the last check of this block shows. Use sharedMaterial to read without splitting.
        a.material.SetFloat("_MaxLeft", -0.5f);
        a.material.color = Color.red;
        Assert.Equal(-0.2f, shared.GetFloat("_MaxLeft"));
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(-0.5f, a.sharedMaterial!.GetFloat("_MaxLeft"));

        var copy = Object.Instantiate(a.gameObject).GetComponent<SpriteRenderer>()!;
        // The clone gets its own copy on this access, so writing to it leaves the source object's
        // -0.5 alone.
        copy.material.SetFloat("_MaxLeft", -0.9f);
        Assert.Equal(-0.5f, a.material.GetFloat("_MaxLeft"));
    }

    [Fact]
    public void Steady_frames_build_without_allocating()
    {
        MakeCamera();
        var tex = SolidTexture(4, 4, new Color32(255, 255, 255, 255));
        // A fixed seed keeps the scene repeatable. Five orders and four depths make 20
        // combinations for 200 sprites, so ties are certain and creation order has to settle them.
        var rng = new System.Random(3);
        var specs = new List<(int Index, int Order, float Z)>();
        for (var i = 0; i < 200; i++)
        {
            var spec = (i, rng.Next(5), rng.Next(4) * 0.5f);
            specs.Add(spec);
            // The red byte carries the sprite's index, which limits this scene to 256 sprites.
            MakeSprite("s" + i, tex, new Color32((byte)i, 0, 0, 255), spec.Item2, spec.Item3);
        }

        // The same three sort keys written with LINQ. Descending z is farthest first because the
        // camera looks along +z.
        var expected = specs.OrderBy(s => s.Order).ThenByDescending(s => s.Z).ThenBy(s => s.Index).Select(s => s.Index);
        Assert.Equal(expected, BuildQuads().Select(q => (int)q.c0.r));
        // Warm-up builds let buffers reach their size and first-call costs pass before measuring.
        // The counter is per thread, so work on other threads does not disturb it.
        Pass.Build();
        Pass.Build();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Pass.Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(200, Pass.LastQuadCount);
    }

    private sealed class OverlaySource(Material material) : IDrawSource
    {
        public int SortingLayerValue => 0;

        public int SortingOrder => 0;

        /// <summary>
        /// Drawn only when there is no camera, which is why the fade test makes none and can give
        /// its corners directly in screen pixels.
        /// </summary>
        public bool IsDrawnBy(Camera? camera) => camera is null;

        public float GetSortDepth(Camera camera) => 0f;

        public void Emit(DrawList output)
        {
            // Corners run lower left, upper left, upper right, lower right. The p0-p1 side is
            // therefore the upright left edge that the fade cuts from.
            var q = new QuadDraw { p0 = new(0, 0, 0), p1 = new(0, 100, 0), p2 = new(1334, 100, 0), p3 = new(1334, 0, 0) };
            q.SetUv(new Rect(0, 0, 1, 1));
            q.SetColor(new Color32(255, 255, 255, 200));
            output.Add(q, material);
        }
    }
}
