/*
 * Exercises the Util operations that work on live scene objects: children, camera conversions, UI
 * hit tests, the scale pulse and the web-page host. Each test runs on its own headless UiHost, and
 * time passes only when it calls Frames, which is why deferred work such as destruction, tweens
 * and loading is checked after stepping. Screen size and the web-page state are static, so they
 * are reset both before and after each test.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.core;

/// <summary>Children, cameras, UI hits, the pulse and the web-page host, on a headless host.</summary>
[Collection(HostCollection.Name)]
public sealed class SceneOpsTests : IDisposable
{
    private readonly UiHost _host = new();

    public SceneOpsTests()
    {
        Screen.ResetForTests();
        Util.ResetHtmlInterfaceForTests();
    }

    public void Dispose()
    {
        Util.ResetHtmlInterfaceForTests();
        Screen.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// The orthographic size is half the visible height in world units. The main-camera tag is what
    /// lets Util calls without a camera argument find the game camera.
    /// </summary>
    private static Camera OrthoCamera(string name, Vector3 position, float size, bool main)
    {
        var go = new GameObject(name);
        if (main)
        {
            go.tag = Tags.MainCamera;
        }

        go.transform.position = position;
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = size;
        return camera;
    }

    /// <summary>
    /// Compares to three decimals, because matrix and rotation arithmetic leaves small float
    /// errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.z, actual.z, 3);
    }

    /// <summary>
    /// The count is how many children to keep, taken from the end. Of four, 1 keeps c3; 9 is more
    /// than there are and keeps them all; 0 removes every one.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "c3" })]
    [InlineData(3, new[] { "c1", "c2", "c3" })]
    [InlineData(4, new[] { "c0", "c1", "c2", "c3" })]
    [InlineData(9, new[] { "c0", "c1", "c2", "c3" })]
    [InlineData(0, new string[0])]
    public void DestroyMoreChildsKeepsTheLastChildren(int count, string[] kept)
    {
        var parent = new GameObject("parent").transform;
        var children = Enumerable.Range(0, 4).Select(i => new GameObject("c" + i, parent)).ToArray();

        Util.DestroyMoreChilds(parent, count);

        Assert.Equal(kept, Util.GetAllChilds(parent).Select(t => t.name).ToArray());
        // Removed children are switched off and detached at once, so the parent's child list is
        // right before the frame ends.
        foreach (var gone in children.Where(c => !kept.Contains(c.name)))
        {
            Assert.False(gone.activeSelf);
            Assert.Null(gone.transform.parent);
        }

        _host.Frames(1);
        // A destroyed object converts to false, so this counts those really gone, for example 4 -
        // 1 = 3 in the first row.
        Assert.Equal(4 - kept.Length, children.Count(c => !c));
    }

    [Fact]
    public void ChildrenAreMadeWithThePlacementEachOperationPromises()
    {
        // Parent and template get unusual layers, positions, scales and rotation, so that any
        // value carried over by mistake shows up in the results.
        var parent = new GameObject("parent");
        parent.layer = 5;
        parent.transform.position = new Vector3(3f, 0f, 0f);
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        var template = new GameObject("tpl");
        template.transform.position = new Vector3(1f, 1f, 1f);
        template.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        template.transform.rotation = Quaternion.Euler(0f, 0f, 45f);

        var a = Util.AddChild(parent, template)!;
        Assert.Same(parent.transform, a.transform.parent);
        Assert.Equal(Vector3.zero, a.transform.localPosition);
        Assert.Equal(Vector3.one, a.transform.localScale);
        Assert.Equal(5, a.layer);

        var b = Util.CreateObject(template, new Vector3(0f, 2f, 0f), parent.transform)!;
        AssertNear(new Vector3(0f, 2f, 0f), b.transform.localPosition);
        // The local offset passes through the parent: 2 × scale 2 gives y = 4, and the parent's
        // own position gives x = 3.
        AssertNear(new Vector3(3f, 4f, 0f), b.transform.position);
        AssertNear(Vector3.zero, b.transform.localEulerAngles);

        var c = Util.AddChild1(template, null)!;
        Assert.Null(c.transform.parent);
        // Without a parent the copy is placed at the origin, not at the template's (1, 1, 1).
        Assert.Equal(Vector3.zero, c.transform.position);

        Assert.Null(Util.AddChild(parent, null));
        Assert.False(Util.SetActive(null, true));
        Assert.Null(Util.FindInParents<Camera>(a));
        var cam = parent.AddComponent<Camera>();
        parent.SetActive(false);
        // The search starts at the child and finds the component on the parent even though the
        // parent is now inactive.
        Assert.Same(cam, Util.FindInParents<Camera>(a));
    }

    /// <summary>
    /// The figures fit 1334 × height / width, with 750 as the lower limit. For 1280 × 800 that is
    /// 833.75, rounded to 834; for 1024 × 768 it is 1000.5, which goes to the even 1000. The wide
    /// 2436 × 1125 would give about 616 and stays at 750.
    /// </summary>
    [Theory]
    [InlineData(2436, 1125, 750)]
    [InlineData(1334, 750, 750)]
    [InlineData(1280, 800, 834)]
    [InlineData(1024, 768, 1000)]
    public void TheDesignHeightFollowsTallerScreens(int width, int height, int expected)
    {
        Screen.ReportWindowSize(width, height);
        Assert.Equal(expected, Util.GetScreenHeight());
    }

    [Fact]
    public void PointsConvertBetweenTheCamerasTheScreenAndUiRectangles()
    {
        var game = OrthoCamera("Game", new Vector3(0f, 0f, -10f), 3.75f, main: true);
        var ui = OrthoCamera("UI", new Vector3(100f, 0f, -10f), 7.5f, main: false);

        // 100 pixels per unit on the main camera.
        AssertNear(new Vector3(767f, 475f, 10f), Util.WorldToScreenPoint(new Vector3(1f, 1f, 0f)));

        // The UI camera sees twice as much, so the same viewport point lies twice as far from its centre.
        AssertNear(new Vector3(102f, 2f, 0f), Util.GetPositionInOtherCamera(game, new Vector3(1f, 1f, 0f), ui));
        AssertNear(new Vector3(1f, 1f, 0f), Util.GetPositionFormUiCamera(ui, new Vector3(102f, 2f, 0f), game));
        var marker = new GameObject("marker").transform;
        marker.position = new Vector3(-1f, 0.5f, 3f);
        // The marker's own depth of 3 is not carried over; the result lies at z = 0.
        AssertNear(new Vector3(98f, 1f, 0f), Util.GetPositionInOtherCamera(game, marker, ui));

        // A canvas rectangle on the z = 0 plane at 0.01 world units per canvas unit.
        var rect = (RectTransform)new GameObject("panel", typeof(RectTransform)).transform;
        rect.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        // Pixel (767, 475) is world (1, 1), and dividing by the scale of 0.01 gives 100 canvas
        // units.
        var local = Util.ScreenPointToLocalPointInRectangle(rect, new Vector2(767f, 475f), game);
        Assert.Equal(100f, local.x, 2);
        Assert.Equal(100f, local.y, 2);
        // Leaving out the camera must give the same answer as passing the main camera.
        Assert.Equal(local, Util.ScreenPointToLocalPoint(767f, 475f, rect));
        AssertNear(new Vector3(1f, 1f, 0f), Util.ScreenPointToWorldPointInRectangle(rect, new Vector2(767f, 475f)));

        // Turned edge-on to the camera, the rectangle's plane cannot be reached.
        rect.rotation = Quaternion.Euler(0f, 90f, 0f);
        // The two methods report failure differently: this one answers (-9999, -9999), the one
        // without a camera answers zero. The latter also gives zero for a transform that is not a
        // RectTransform.
        Assert.Equal(new Vector2(-9999f, -9999f), Util.ScreenPointToLocalPointInRectangle(rect, new Vector2(767f, 475f), game));
        Assert.Equal(Vector2.zero, Util.ScreenPointToLocalPoint(767f, 475f, rect));
        Assert.Equal(Vector2.zero, Util.ScreenPointToLocalPoint(767f, 475f, marker));
    }

    [Fact]
    public void TouchingUiDependsOnTheTopmostHitsTag()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var input = (HeadlessInputBackend)_host.Host.Backends.Input;
        input.PointerPosition = new Vector2(100f, 100f);
        _host.Frames(1);
        // With no UI under the pointer the answer is false whichever tag is passed.
        Assert.False(Util.IsTouchUI("Untagged"));
        Assert.False(Util.IsTouchUI("Fish"));

        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        // The box is far larger than the screen, so the pointer at (100, 100) is sure to lie on
        // it.
        var box = new GameObject("Box", canvas.transform, rectTransform: true);
        ((RectTransform)box.transform).sizeDelta = new Vector2(3000f, 3000f);
        box.AddComponent<Image>();
        box.tag = "Fish";
        _host.Frames(1);

        // The argument names the tag to disregard: the topmost hit is tagged "Fish", so asking
        // with "Fish" gives false and asking with any other tag gives true.
        Assert.False(Util.IsTouchUI("Fish"));
        Assert.True(Util.IsTouchUI("Untagged"));
    }

    [Fact]
    public void ANonLoopingPulseRunsItsCountAndALoopingOneRunsUntilKilled()
    {
        // Counts the moments at which the scale rises past 1.15, just below the peak of 1.2. The
        // high flag keeps a pulse that spans several 0.05 s steps from being counted more than
        // once.
        int Pulses(Transform t, float seconds)
        {
            var pulses = 0;
            var high = false;
            for (var time = 0f; time < seconds; time += 0.05f)
            {
                _host.Frames(1, 0.05f);
                var now = t.localScale.x > 1.15f;
                pulses += now && !high ? 1 : 0;
                high = now;
            }

            return pulses;
        }

        var counted = new GameObject("counted").transform;
        Assert.NotNull(Util.DoScale(counted, 1f, 1.2f, 0.5f, false, 3));
        // Five seconds leave room for more than three pulses, so running on past the count would
        // show.
        Assert.Equal(3, Pulses(counted, 5f));
        Assert.False(Tweens.IsTweening(counted));
        Assert.Equal(1f, counted.localScale.x, 3);

        var none = new GameObject("none").transform;
        // A count of zero starts nothing and answers null, so callers cannot rely on getting a
        // tween back.
        Assert.Null(Util.DoScale(none, 1f, 1.2f, 0.5f, false, 0));
        Assert.Equal(0, Pulses(none, 1.5f));

        var looping = new GameObject("looping").transform;
        Util.DoScale(looping, 1f, 1.2f, 0.5f, true, 1);
        // Half a second up and half a second back make one pulse a second, hence 6 in 6 seconds.
        // The count of 1 has no effect when looping.
        Assert.Equal(6, Pulses(looping, 6f));
        // The tween can be stopped through the transform alone, without keeping what DoScale
        // returned.
        Tweens.Kill(looping);
        Assert.Equal(0, Pulses(looping, 2f));
    }

    [Fact]
    public void TheWebPageHostIsMadeOnceUnderItsParent()
    {
        var file = Path.Combine(_host.Content, "GameAssets", "Fish", "Prefab", "HtmlInterfaceGo.tpl.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{ "name": "HtmlInterfaceGo", "components": [ { "type": "Ombrel.HtmlInterfaceGo" } ] }""");
        var lobby = new GameObject("FishView");

        Util.AddHtmlInterface(lobby);
        // The second call comes before any frame has run, so a request still under way must
        // already hold off another one.
        Util.AddHtmlInterface(lobby);
        _host.Frames(3);

        Assert.Equal(1, lobby.transform.childCount);
        var made = lobby.transform.GetChild(0);
        Assert.Same(made.gameObject.GetComponent<HtmlInterfaceGo>(), HtmlInterfaceGo.instance);
        Assert.Equal(new Vector3(0f, -320f, 0f), made.localPosition);

        // By now the page exists, so this call checks the other case: a finished host is not made
        // twice either.
        Util.AddHtmlInterface(lobby);
        _host.Frames(3);
        Assert.Equal(1, lobby.transform.childCount);

        // A template that is not there answers nothing, so it must not block the next try.
        Corvanta.Engine.Object.DestroyImmediate(made.gameObject);
        File.Delete(file);
        Util.AddHtmlInterface(lobby);
        File.WriteAllText(file, """{ "name": "HtmlInterfaceGo", "components": [ { "type": "Ombrel.HtmlInterfaceGo" } ] }""");
        Util.AddHtmlInterface(lobby);
        _host.Frames(3);
        // Exactly one child shows that the retry worked and that the failed attempt added nothing.
        Assert.Equal(1, lobby.transform.childCount);
    }
}
