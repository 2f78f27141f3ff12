/*
 * Checks how canvases turn screen pixels into canvas units and what follows from that for layout,
 * alpha, clipping, raycasts and draw order. Tests set a screen size where it matters, build a
 * small tree with the base class helpers, then either force a canvas update to read layout or call
 * BuildQuads to inspect what is drawn. Tree and settings have to be in place before that step,
 * since the asserts read its results. Raycast probes are given in screen pixels, while rect sizes
 * are in canvas units.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.UI.Core;

[Collection(EngineCollection.Name)]
public sealed class CanvasTests : UiTestBase
{
    /// <summary>
    /// The reference is 1334 x 750 units, and match weighs the ratio of widths (0) against that of
    /// heights (1). For 2340 x 1080, height gives 1080 / 750 = 1.44 and a canvas 2340 / 1.44 = 1625
    /// wide; width gives about 1.754 and a canvas about 616 high. At 2668 x 1500 both ratios are 2,
    /// so a match of 0.5 gives 2 as well.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> ScreenSizes => new()
    {
        // screen w, h, match, scale, canvas w, canvas h
        { 1334, 750, 0f, 1f, 1334f, 750f },
        { 2340, 1080, 1f, 1.44f, 1625f, 750f },
        { 2340, 1080, 0f, 2340f / 1334f, 1334f, 1080f / (2340f / 1334f) },
        { 2048, 1536, 0f, 2048f / 1334f, 1334f, 1000.5f },
        { 2668, 1500, 0.5f, 2f, 1334f, 750f },
        { 1080, 2340, 0f, 1.44f, 750f, 1625f }, // portrait turns the reference to 750 x 1334
    };

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Scaler_sizes_the_root_canvas_for_the_screen(int w, int h, float match, float scale, float cw, float ch)
    {
        Screen.ReportWindowSize(w, h);
        var canvas = MakeCanvas(matchHeight: match);

        Canvas.ForceUpdateCanvases();

        var rt = (RectTransform)canvas.transform;
        Assert.Equal(scale, canvas.scaleFactor, 3);
        Assert.Equal(cw, rt.rect.width, 1);
        Assert.Equal(ch, rt.rect.height, 1);
        // The root sits at the screen's centre in pixels, not in canvas units.
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0f), rt.position);
    }

    [Fact]
    public void Nested_anchors_under_a_scaled_canvas_land_on_the_right_screen_pixels()
    {
        Screen.ReportWindowSize(2668, 1500); // scale 2 with a 1334 x 750 canvas
        var canvas = MakeCanvas(matchHeight: 0f);
        var panel = MakeRect("Panel", canvas.transform, new Vector2(-100f, -50f)); // stretched, 50 in from left/right, 25 from top/bottom
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        var badge = MakeRect("Badge", panel, new Vector2(100f, 40f), new Vector2(-10f, -20f));
        badge.anchorMin = badge.anchorMax = Vector2.one;
        badge.pivot = Vector2.one;
        var image = Add<Image>(badge);

        Canvas.ForceUpdateCanvases();

        // With stretched anchors the size is a difference from the parent: 1334 - 100 = 1234 and
        // 750 - 50 = 700. The rect is measured from the centred pivot, hence -617 and -350.
        Assert.Equal(new Rect(-617f, -350f, 1234f, 700f), panel.rect);
        var corners = new Vector3[4];
        badge.GetWorldCorners(corners);
        // Top-right of the panel is 50/25 canvas units in from the canvas's top-right (1334, 750), then -10/-20.
        Assert.Equal(2 * (1334f - 50f - 10f), corners[2].x, 2);
        Assert.Equal(2 * (750f - 25f - 20f), corners[2].y, 2);
        Assert.Equal(2 * 100f, corners[2].x - corners[0].x, 2);
        // The badge's right edge is at pixel 2548; the two probes sit 5 pixels to either side of
        // it.
        Assert.True(image.Raycast(new Vector2(corners[2].x - 5f, corners[2].y - 5f), null));
        Assert.False(image.Raycast(new Vector2(corners[2].x + 5f, corners[2].y - 5f), null));
    }

    [Fact]
    public void Safe_area_is_reported_in_canvas_units()
    {
        Screen.ReportWindowSize(2340, 1080);
        Screen.ReportSafeArea(new Rect(88f, 0f, 2164f, 1080f));
        var canvas = MakeCanvas(matchHeight: 1f);

        Canvas.ForceUpdateCanvases();

        // At scale 1.44 the 88-pixel inset is about 61.1 units, and the full 1080 pixels become
        // the canvas height of 750.
        Assert.Equal(88f / 1.44f, canvas.safeArea.x, 3);
        Assert.Equal(750f, canvas.safeArea.height, 3);
    }

    [Fact]
    public void Canvas_groups_multiply_down_the_tree_and_a_group_can_ignore_its_parents()
    {
        var canvas = MakeCanvas();
        var outer = MakeRect("Outer", canvas.transform, new Vector2(400f, 400f));
        Add<CanvasGroup>(outer).alpha = 0.5f;
        var inner = MakeRect("Inner", outer, new Vector2(300f, 300f));
        var innerGroup = Add<CanvasGroup>(inner);
        innerGroup.alpha = 0.5f;
        innerGroup.blocksRaycasts = false;
        var a = Add<Image>(MakeRect("A", inner, new Vector2(50f, 50f)));
        var lone = MakeRect("Lone", inner, new Vector2(50f, 50f), new Vector2(100f, 0f));
        var loneGroup = Add<CanvasGroup>(lone);
        loneGroup.alpha = 0.8f;
        // Cuts the chain for this branch: the parents' 0.5 x 0.5 and their refusal of rays stop
        // here, so the group's own 0.8 counts alone, while A still gets 0.25.
        loneGroup.ignoreParentGroups = true;
        var b = Add<Image>(lone);

        var quads = BuildQuads();

        Assert.Equal(0.25f, a.inheritedAlpha, 4);
        Assert.Equal(0.8f, b.inheritedAlpha, 4);
        Assert.Equal(0.25f, CanvasGroup.GetEffectiveAlpha(a.transform), 4);
        Assert.Equal(2, quads.Count);
        Assert.Equal(64, quads[0].c0.a); // 255 x 0.25, rounded
        Assert.Equal(204, quads[1].c2.a);
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Assert.False(a.Raycast(centre, null)); // a group above lets rays through
        Assert.True(b.Raycast(centre + new Vector2(100f, 0f), null)); // ignoring its parents, it blocks again
        Assert.False(CanvasGroup.AllowsRaycasts(a.transform));
    }

    [Fact]
    public void Rect_masks_clip_children_to_their_screen_rect_and_nested_masks_intersect()
    {
        var canvas = MakeCanvas();
        var view = MakeRect("View", canvas.transform, new Vector2(200f, 100f));
        Add<RectMask>(view);
        var frame = Add<Image>(view);
        var inner = MakeRect("Inner", view, new Vector2(100f, 300f), new Vector2(80f, 0f));
        Add<RectMask>(inner);
        var item = Add<Image>(MakeRect("Item", inner, new Vector2(500f, 500f)));

        var quads = BuildQuads();

        Assert.False(frame.isClipped); // a mask does not clip its own graphic
        Assert.True(item.isClipped);
        // Around the centre, the view spans -100 to 100 by -50 to 50 and the inner mask 30 to 130
        // by -150 to 150. Their overlap, 30 to 100 by -50 to 50, is the expected clip.
        var cx = Screen.width / 2f;
        var cy = Screen.height / 2f;
        Assert.Equal(Rect.MinMaxRect(cx + 30f, cy - 50f, cx + 100f, cy + 50f), item.clipRect);
        Assert.True(quads[^1].clip);
        Assert.False(item.Raycast(new Vector2(cx + 20f, cy), null)); // inside the item, outside the clip
        Assert.True(item.Raycast(new Vector2(cx + 40f, cy), null));
    }

    [Fact]
    public void Canvases_sort_by_order_and_a_camera_canvas_sorts_with_sprites_by_order_then_depth()
    {
        var cam = MakeCamera(); // orthographic size 3.75 at z -10: 0.01 world units per pixel on a 750-pixel screen
        var worldCanvas = MakeCanvas("World", sortingOrder: 0);
        worldCanvas.renderMode = CanvasRenderMode.CameraPlane;
        worldCanvas.worldCamera = cam;
        worldCanvas.planeDistance = 5f; // at z -5
        Add<Image>(MakeRect("Hud", worldCanvas.transform, new Vector2(100f, 100f))).color = Color.blue;
        var farSprite = new GameObject("Far").AddComponent<SpriteRenderer>(); // z 0, farther than the canvas plane
        farSprite.sprite = Sprite.Create(SolidTexture(10, 10, new Color32(255, 255, 255, 255)));
        farSprite.color = new Color32(1, 1, 1, 255);
        var topSprite = new GameObject("Top").AddComponent<SpriteRenderer>();
        topSprite.sprite = farSprite.sprite;
        topSprite.color = new Color32(2, 2, 2, 255);
        topSprite.sortingOrder = 1;

        // High is made before Low, so drawing in creation order would give the opposite result.
        var high = MakeCanvas("High", sortingOrder: 5);
        Add<Image>(MakeRect("H", high.transform, new Vector2(10f, 10f))).color = Color.red;
        var low = MakeCanvas("Low", sortingOrder: 1);
        Add<Image>(MakeRect("L", low.transform, new Vector2(10f, 10f))).color = Color.green;

        var quads = BuildQuads();

        // The items differ in colour, so a quad's first vertex colour tells which item it is. At
        // order 0 the far sprite, 10 units from the camera, precedes the canvas plane at 5; the
        // order 1 sprite follows. The other two canvases come after the camera's content, sorted
        // between themselves, even though Low shares order 1 with the top sprite.
        var order = quads.Select(q => q.c0).ToList();
        Assert.Equal(
            [new Color32(1, 1, 1, 255), new Color32(0, 0, 255, 255), new Color32(2, 2, 2, 255), new Color32(0, 255, 0, 255), new Color32(255, 0, 0, 255)],
            order);
        var hud = quads[1];
        Assert.Equal(Screen.width / 2f - 50f, hud.p0.x, 2); // 100 canvas units = 100 pixels at scale 1
        Assert.Equal(Screen.height / 2f + 50f, hud.p2.y, 2);
        Assert.Equal(new Vector3(0f, 0f, -5f), worldCanvas.transform.position);
        // One canvas unit is 0.01 world units, which this camera shows as one pixel, so the
        // 100-unit image keeps its size on screen.
        Assert.Equal(0.01f, worldCanvas.transform.lossyScale.x, 5);
    }
}
