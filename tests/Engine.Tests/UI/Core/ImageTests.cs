/*
 * Checks the geometry and texture coordinates that images produce when sliced or partly filled,
 * and how ray filters and mesh modifiers act on graphics. Mesh tests set up an image, force a
 * canvas update and read the mesh, whose positions are relative to the rect's centre. Changing a
 * property afterwards needs another update before the mesh is read again. The ray and modifier
 * tests go through BuildQuads and check screen pixels instead.
 */
using Corvanta.Engine.Tests.Core;

namespace Corvanta.Engine.Tests.UI.Core;

[Collection(EngineCollection.Name)]
public sealed class ImageTests : UiTestBase
{
    /// <summary>
    /// The four borders all differ, so swapping two sides would change the result, and the sprite's
    /// offset within the texture shows whether coordinates are taken from the whole texture or from
    /// the sprite's part.
    /// </summary>
    private static Sprite BorderedSprite()
    {
        // A 64 x 64 sprite at (32, 32) of a 128 x 128 texture, borders left 10, bottom 12, right 14, top 16.
        return Sprite.Create(SolidTexture(128, 128, new Color32(255, 255, 255, 255)), new Rect(32f, 32f, 64f, 64f), new Vector2(0.5f, 0.5f), 100f, new Vector4(10f, 12f, 14f, 16f));
    }

    [Fact]
    public void Sliced_image_keeps_corner_sizes_and_maps_borders_to_texture_coordinates()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(MakeRect("Panel", canvas.transform, new Vector2(200f, 100f)));
        image.sprite = BorderedSprite();
        image.type = ImageType.Sliced;

        Canvas.ForceUpdateCanvases();

        var v = image.mesh.vertices;
        Assert.Equal(9 * 4, v.Length);
        // Sets drop repeated coordinates and leave the grid lines: across, -100, -100 + 10, 100 -
        // 14 and 100; upwards, -50, -50 + 12, 50 - 16 and 50.
        var xs = new SortedSet<float>();
        var ys = new SortedSet<float>();
        foreach (var vertex in v)
        {
            xs.Add(vertex.position.x);
            ys.Add(vertex.position.y);
        }

        Assert.Equal([-100f, -90f, 86f, 100f], xs);
        Assert.Equal([-50f, -38f, 34f, 50f], ys);
        var centre = image.mesh[4 * 4]; // row 1, column 1: bottom-left corner of the middle quad
        Assert.Equal(new Vector3(-90f, -38f, 0f), centre.position);
        Assert.Equal((32f + 10f) / 128f, centre.uv.x, 5);
        Assert.Equal((32f + 12f) / 128f, centre.uv.y, 5);
        // The ninth quad is the top-right one and its vertex 2 the outer corner, at the sprite's
        // far edge: 32 + 64 = 96 of 128.
        var topRight = image.mesh[(8 * 4) + 2];
        Assert.Equal(new Vector2(96f / 128f, 96f / 128f), topRight.uv);

        image.fillCenter = false;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(8 * 4, image.mesh.vertexCount);
    }

    [Fact]
    public void Sliced_borders_shrink_together_when_the_rect_is_smaller_than_both()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(MakeRect("Thin", canvas.transform, new Vector2(12f, 100f)));
        image.sprite = BorderedSprite();
        image.type = ImageType.Sliced;

        Canvas.ForceUpdateCanvases();

        var xs = new SortedSet<float>();
        foreach (var vertex in image.mesh.vertices)
        {
            xs.Add(vertex.position.x);
        }

        Assert.Equal([-6f, -1f, 6f], xs); // 10 : 14 scaled to fit 12 -> 5 and 7, no middle column left
    }

    /// <summary>
    /// A clockwise sweep from origin 0 of Radial360 starts at the bottom and enters the lower-left
    /// quadrant first; counter-clockwise mirrors it to the lower right. Area does not simply follow
    /// the amount: Radial90 at 0.25 turns 22.5 degrees about a corner, cutting a triangle of 0.5 x
    /// tan(22.5 degrees), about 0.207 of the square.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, float, float, float> RadialCases => new()
    {
        // method, origin, clockwise, amount, area fraction, then the quadrant the shape must stay in (sign of x, sign of y; 0 = any)
        { FillMethod.Radial360, 0, true, 0.25f, 0.25f, -1f, -1f },
        { FillMethod.Radial360, 0, true, 0.5f, 0.5f, -1f, 0f },
        { FillMethod.Radial360, 0, false, 0.25f, 0.25f, 1f, -1f },
        { FillMethod.Radial360, 2, true, 0.5f, 0.5f, 1f, 0f },
        { FillMethod.Radial360, 1, true, 0.75f, 0.75f, 0f, 0f },
        { FillMethod.Radial180, 0, true, 0.5f, 0.5f, -1f, 0f },
        { FillMethod.Radial90, 0, true, 0.5f, 0.5f, 0f, 0f },
        { FillMethod.Radial90, 0, true, 0.25f, 0.5f * MathF.Tan(MathF.PI / 8f), 0f, 0f },
        { FillMethod.Radial360, 0, true, 1f, 1f, 0f, 0f },
        { FillMethod.Radial360, 0, true, 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fill_covers_the_swept_part_of_the_rect(FillMethod method, int origin, bool clockwise, float amount, float areaFraction, float signX, float signY)
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(MakeRect("Dial", canvas.transform, new Vector2(100f, 100f)));
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;

        Canvas.ForceUpdateCanvases();

        Assert.Equal(areaFraction * 100f * 100f, MeshArea(image.mesh), 1);
        foreach (var vertex in image.mesh.vertices)
        {
            Assert.InRange(vertex.position.x, -50.001f, 50.001f);
            Assert.InRange(vertex.position.y, -50.001f, 50.001f);
            Assert.True(signX == 0f || vertex.position.x * signX >= -0.001f, $"x {vertex.position.x} on the wrong side");
            Assert.True(signY == 0f || vertex.position.y * signY >= -0.001f, $"y {vertex.position.y} on the wrong side");
            // Texture coordinates follow the position within the full rect, so the sweep uncovers
            // the picture instead of squeezing it into the filled part.
            Assert.Equal((vertex.position.x + 50f) / 100f, vertex.uv.x, 4);
        }
    }

    [Fact]
    public void Horizontal_fill_and_override_sprite_and_native_size()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(MakeRect("Bar", canvas.transform, new Vector2(200f, 20f)));
        var sprite = BorderedSprite();
        image.sprite = sprite;
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Horizontal;
        image.fillOrigin = 1;
        image.fillAmount = 0.25f;

        Canvas.ForceUpdateCanvases();

        // Origin 1 fills from the right: a quarter of 200 is 50, so the strip runs from 50 to 100.
        // The texture is cut alike and starts a quarter of the sprite's width before its right
        // edge.
        Assert.Equal(new Vector3(50f, -10f, 0f), image.mesh[0].position);
        Assert.Equal(sprite.uvRect.xMax - (sprite.uvRect.width * 0.25f), image.mesh[0].uv.x, 5);

        var placeholder = Sprite.transparent;
        image.overrideSprite = placeholder;
        Assert.Same(placeholder, image.activeSprite);
        Assert.Same(placeholder.texture, image.mainTexture);
        // With the override cleared, the native size can come only from the bordered sprite: 64 x
        // 64 pixels, one unit per pixel here.
        image.overrideSprite = null;
        image.SetNativeSize();
        Assert.Equal(new Vector2(64f, 64f), image.rectTransform.rect.size);
    }

    [Fact]
    public void Polygon_filter_and_empty_graphic_take_rays_only_inside_the_outline()
    {
        var canvas = MakeCanvas();
        var area = MakeRect("Area", canvas.transform, new Vector2(100f, 100f));
        var hit = Add<EmptyGraphic>(area);
        // The points are relative to the rect's centre and outline its lower-left half. The
        // slanted side is x + y = 0, so (-30, -30) is inside and (30, 30) is outside.
        Add<PolygonRaycastFilter>(area).points = [new Vector2(-50f, -50f), new Vector2(50f, -50f), new Vector2(-50f, 50f)];

        var quads = BuildQuads();

        Assert.Empty(quads); // draws nothing
        var c = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Assert.True(hit.Raycast(c + new Vector2(-30f, -30f), null));
        Assert.False(hit.Raycast(c + new Vector2(30f, 30f), null)); // inside the rect, outside the triangle
    }

    [Fact]
    public void A_mesh_modifier_edits_the_mesh_after_the_graphic_built_it()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(MakeRect("Img", canvas.transform, new Vector2(10f, 10f)));
        var shift = image.gameObject.AddComponent<ShiftModifier>();

        var quads = BuildQuads();
        // The 10-unit image starts 5 pixels left of the centre, and the modifier then moves it 7
        // to the right.
        Assert.Equal(Screen.width / 2f - 5f + 7f, quads[0].p0.x, 3);

        shift.enabled = false;
        // Asks for a rebuild after the modifier is disabled, since a mesh kept from the earlier
        // pass would still carry the shift.
        image.SetVerticesDirty();
        Host.RunFrames(1, 0.016f);
        Assert.Equal(Screen.width / 2f - 5f, Recorder.LastFrame[0].p0.x, 3);
    }

    private sealed class ShiftModifier : Behaviour, IMeshModifier
    {
        /// <summary>
        /// Edits the vertices in place through the stream, so nothing has to be handed back; adding
        /// to the present position keeps the image's width.
        /// </summary>
        public void ModifyMesh(VertexStream stream)
        {
            var v = stream.vertices;
            for (var i = 0; i < v.Length; i++)
            {
                v[i].position.x += 7f;
            }
        }
    }
}
