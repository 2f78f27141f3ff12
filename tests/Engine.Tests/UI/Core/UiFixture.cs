/*
 * Gives UI tests shared fonts and short builders for canvases, rects and components, and measures
 * mesh area. The font library is loaded once and kept for all tests, while the static glyph atlas
 * is cleared for each one. MakeCanvas normally comes first, since MakeRect needs a parent
 * transform and Add needs the rect that MakeRect returns.
 */
using Corvanta.Engine.Tests.Rendering;
using Corvanta.Engine.Tests.Text;
using UiText = Corvanta.Engine.Text;

namespace Corvanta.Engine.Tests.UI.Core;

/// <summary>A headless host with drawing attached, plus builders for canvases and rect objects.</summary>
public abstract class UiTestBase : RenderTestBase
{
    /// <summary>
    /// Loaded by the first test that asks for a font. Lazy also keeps an exception thrown by this
    /// factory, so one failed load fails every later font request in the run.
    /// </summary>
    private static readonly Lazy<FontLibrary> Fonts = new(() =>
    {
        var lib = new FontLibrary();
        lib.AddDirectory(ShippedFonts.Directory);
        return lib;
    });

    protected UiTestBase()
    {
        // xUnit creates a new instance for each test, so this runs before each one and glyphs from
        // an earlier test do not carry over.
        UiText.glyphAtlas = null;
    }

    protected static Font ChineseFont => Fonts.Value.GetFont(FontLibrary.Chinese)!;

    protected static Font ThaiFont => Fonts.Value.GetFont(FontLibrary.Thai)!;

    protected static Font LatinFont => Fonts.Value.GetFont(FontLibrary.Latin)!;

    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, float? matchHeight = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        // Null adds no scaler at all, whereas 0 adds one with a match of 0.
        if (matchHeight is { } m)
        {
            go.AddComponent<CanvasScaler>().matchWidthOrHeight = m;
        }

        return canvas;
    }

    protected static RectTransform MakeRect(string name, Transform parent, Vector2 size, Vector2? anchoredPosition = null)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var rt = (RectTransform)go.transform;
        // sizeDelta equals the rect's size only while its anchors coincide; a test that spreads
        // them has to set the size again.
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition ?? Vector2.zero;
        return rt;
    }

    protected static T Add<T>(RectTransform rt)
        where T : Component => rt.gameObject.AddComponent<T>();

    /// <summary>Area covered by a graphic's mesh, drawing each quad as the triangles (0, 1, 2) and (2, 3, 0).</summary>
    protected static float MeshArea(VertexStream mesh)
    {
        var area = 0f;
        var v = mesh.vertices;
        // An incomplete quad at the end is ignored.
        for (var i = 0; i + 3 < v.Length; i += 4)
        {
            area += Triangle(v[i].position, v[i + 1].position, v[i + 2].position);
            area += Triangle(v[i + 2].position, v[i + 3].position, v[i].position);
        }

        return area;
    }

    /// <summary>
    /// Half the absolute cross product in x and y: (0,0), (2,0), (2,2) gives 4 / 2 = 2. Because of
    /// the absolute value, flipped triangles add area instead of cancelling it.
    /// </summary>
    private static float Triangle(Vector3 a, Vector3 b, Vector3 c) => MathF.Abs(((b.x - a.x) * (c.y - a.y)) - ((b.y - a.y) * (c.x - a.x))) * 0.5f;
}
