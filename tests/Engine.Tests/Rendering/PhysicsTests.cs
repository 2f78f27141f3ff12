/*
 * Checks collider queries in 3D and 2D against shapes whose world extents can be worked out by
 * hand, and then what survives a scene unload. The physics tests place rotated and scaled
 * colliders and query them by ray or by point, with layer masks, length limits and disabled
 * colliders. The 2D cases ask both the collider itself and the world query, which must agree. The
 * unload test counts draw sources and casts a ray to see that registrations follow the life of
 * their objects.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public class PhysicsTests : RenderTestBase
{
    /// <summary>
    /// The collider keeps its default size of one unit, so scale is the box's full size in world
    /// units and half of it lies on each side of the position.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, Quaternion rotation, Vector3 scale, int layer = 0, string tag = "Untagged")
    {
        var go = new GameObject(name) { layer = layer, tag = tag };
        go.transform.SetPositionAndRotation(at, rotation);
        go.transform.localScale = scale;
        return go.AddComponent<BoxCollider>();
    }

    [Fact]
    public void Ray_hits_a_turned_and_stretched_box_exactly_and_nearest_first()
    {
        // Turned 45 degrees about Y and stretched 2x along its own X: along the world Z axis the box spans |d| <= 0.7071 around z = 5.
        var tile = Box("tile", new Vector3(0, 0, 5), Quaternion.Euler(0, 45, 0), new Vector3(2, 1, 1), tag: "Tile");
        var wall = Box("wall", new Vector3(0, 0, 9), Quaternion.identity, Vector3.one, layer: LayerMask.Fish);
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.forward);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(tile, hit.collider);
        Assert.Equal("Tile", hit.tag);
        // The ray starts at z = -10, 15 from the tile's centre. The local Z half size of 0.5
        // becomes 0.5 x √2 = 0.7071 along the ray, so entry is at about 14.293.
        Assert.Equal(15f - MathF.Sqrt(0.5f), hit.distance, 4);
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.point.z, 4);
        Assert.Equal(-1f, Vector3.Dot(hit.normal, new Vector3(1, 0, 1).normalized), 3); // entered through its local -Z face

        var all = Physics.RaycastAll(ray);
        Assert.Equal([tile, wall], all.Select(h => (Collider)h.collider));
        // The wall's front face is at 9 - 0.5 = 8.5, which is 18.5 from the start.
        Assert.Equal(18.5f, all[1].distance, 4);

        // The tile is nearer but not in the mask, so it neither counts as a hit nor blocks the
        // wall behind it.
        Assert.True(Physics.Raycast(ray, out hit, 100f, 1 << LayerMask.Fish));
        Assert.Same(wall, hit.collider);
        Assert.False(Physics.Raycast(ray, out _, 14f)); // too short
        // The length matters too: the wall's face is 3.5 ahead of this start, so a limit of 3
        // keeps it from being hit instead.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.forward), out hit, 3f)); // starts inside the tile
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 2, -10), Vector3.forward), out _)); // passes above

        // A disabled collider drops out of queries, leaving the tile as the single hit.
        wall.enabled = false;
        Assert.Single(Physics.RaycastAll(ray));
    }

    [Fact]
    public void Camera_ray_picks_a_tile_under_a_perspective_camera()
    {
        var cam = MakeCamera(ortho: false, position: new Vector3(0, 5, -5));
        cam.transform.LookAt(Vector3.zero);
        var tile = Box("t", new Vector3(1, 0, 0), Quaternion.Euler(0, 30, 0), new Vector3(0.72f, 0.28f, 1f));
        // Half of the 0.28 height is 0.14, so the target is the middle of the tile's top face,
        // which the raised camera can see.
        var screen = cam.WorldToScreenPoint(new Vector3(1, 0.14f, 0));
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(screen), out var hit));
        Assert.Same(tile, hit.collider);
    }

    /// <summary>
    /// Scale is applied before rotation: 2 x 1 becomes 2 x 3, then the quarter turn makes it 3 x 2.
    /// Half extents of 1.5 and 1 explain why 1.4 is inside along x but outside along y.
    /// </summary>
    public static TheoryData<string, float, float, bool> Points => new()
    {
        // Box 2 x 1 turned 90 degrees and scaled (1, 3): 3 wide (x) and 2 tall (y) in the world.
        { "box", 1.4f, 0f, true },
        { "box", 0f, 1.4f, false },
        { "box", 0f, 0.9f, true },
        // Circle of radius 0.5 scaled (2, 1) at x = 10: the larger scale makes the world radius 1.
        { "circle", 10.9f, 0f, true },
        { "circle", 11.1f, 0f, false },
        { "circle", 10f, 0.9f, true },
        // Triangle (0,0) (1,0) (0,1) at x = 5 turned 180 degrees: (5,0) (4,0) (5,-1).
        { "triangle", 4.8f, -0.1f, true },
        { "triangle", 5.2f, 0.1f, false },
        { "triangle", 4.5f, 0f, true }, // on an edge
        { "triangle", 4.2f, -0.9f, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Point_tests_follow_rotation_and_scale(string shape, float x, float y, bool inside)
    {
        var go = new GameObject(shape);
        Collider2D c;
        switch (shape)
        {
            case "box":
                go.transform.rotation = Quaternion.Euler(0, 0, 90);
                go.transform.localScale = new Vector3(1, 3, 1);
                c = go.AddComponent<BoxCollider2D>();
                ((BoxCollider2D)c).size = new Vector2(2, 1);
                break;
            case "circle":
                go.transform.position = new Vector3(10, 0, 0);
                go.transform.localScale = new Vector3(2, 1, 1);
                c = go.AddComponent<CircleCollider2D>();
                break;
            default:
                go.transform.position = new Vector3(5, 0, 0);
                go.transform.rotation = Quaternion.Euler(0, 0, 180);
                c = go.AddComponent<PolygonCollider2D>();
                ((PolygonCollider2D)c).points = [new(0, 0), new(1, 0), new(0, 1)];
                break;
        }

        // One collider exists per case, so the world query can return only this one or null.
        Assert.Equal(inside, c.OverlapPoint(new Vector2(x, y)));
        Assert.Equal(inside ? c : null, Physics2D.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Overlap_all_respects_layers_and_concave_polygons()
    {
        var a = new GameObject("a") { layer = LayerMask.Fish }.AddComponent<CircleCollider2D>();
        var b = new GameObject("b").AddComponent<BoxCollider2D>();
        // Both shapes cover the origin. Without a mask every layer is searched, and the hits are
        // expected in creation order.
        Assert.Equal([a, b], Physics2D.OverlapPointAll(Vector2.zero));
        Assert.Equal([a], Physics2D.OverlapPointAll(Vector2.zero, 1 << LayerMask.Fish));

        // A "U" shape: the notch is outside.
        Vector2[] u = [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];
        // The notch spans x 1 to 2 above y = 1. The point is inside the shape's bounding box, so a
        // bounds check alone would wrongly accept it.
        Assert.False(PolygonMath.ContainsPoint(u, new Vector2(1.5f, 2f)));
        Assert.True(PolygonMath.ContainsPoint(u, new Vector2(0.5f, 2f)));
        Assert.True(PolygonMath.ContainsPoint(u, new Vector2(1.5f, 0.5f)));
        // Two points enclose no area, so the answer is false even though (1, 0) lies on the
        // segment between them.
        Assert.False(PolygonMath.ContainsPoint(u[..2], new Vector2(1f, 0f)));
    }
}

[Collection(EngineCollection.Name)]
public class SceneUnloadTests : RenderTestBase
{
    [Fact]
    public void Unloading_a_scene_destroys_its_objects_and_renderers_but_keeps_the_launcher_and_kept_objects()
    {
        var launcherObject = new GameObject("Launcher");
        // Taken before the switch below. Objects join whichever scene is active when they are
        // made, so the launcher object belongs to this one.
        var launcher = SceneManager.GetActiveScene();
        var game = SceneManager.CreateScene("Fish");
        SceneManager.SetActiveScene(game);

        var fish = new GameObject("fish");
        fish.AddComponent<SpriteRenderer>();
        new GameObject("child").transform.SetParent(fish.transform);
        var kept = new GameObject("kept");
        kept.AddComponent<BoxCollider>();
        Object.DontDestroyOnLoad(kept);
        Assert.Same(game, fish.scene);
        // Counted after all objects exist, so the drop of one after unloading is the fish's sprite
        // renderer.
        var sources = DrawRegistry.count;

        Assert.True(SceneManager.UnloadScene(game));
        // The variable still holds a reference; Object's own == reports a destroyed object as
        // null. Assert.Null would look at the reference and fail.
        Assert.True(fish == null);
        Assert.Equal(sources - 1, DrawRegistry.count);
        Assert.True(kept != null);
        // The kept box sits at the origin, so a hit shows that its collider is still registered
        // with physics after the unload.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.forward), out _));
        Assert.True(launcherObject != null);
        // Unloading the active scene makes the launcher scene active again, and new objects join
        // it.
        Assert.Same(launcher, SceneManager.GetActiveScene());
        Assert.Same(launcher, new GameObject("later").scene);
    }
}
