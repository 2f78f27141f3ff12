/*
 * Runs UI widget components on a UiHost that the tests step by hand. A typical test reports a
 * screen or sets a language, builds GameObjects, adds components, advances frames with
 * _host.Frames and then reads the resulting layout, material, font or sprite. The two mesh tests
 * call ModifyMesh directly on a VertexStream and need no frames. Screen, UIFontLocalization and
 * the framework registry are static state shared between tests, so the class sits in the host
 * collection, which xUnit does not run in parallel with itself, and Dispose puts the screen and
 * fonts back.
 */
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;

namespace Corvanta.Game.Tests.ui;

[Collection(HostCollection.Name)]
public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host
    /// and Dispose runs after it, even when an assertion failed.
    /// </summary>
    private readonly UiHost _host = new();

    public void Dispose()
    {
        // The screen size and safe area are static and outlive the instance. Without this reset, a
        // later test that sets no size, such as the left inset one, would start on whatever screen
        // the previous test reported.
        Screen.ReportWindowSize(1334, 750);
        Screen.ReportSafeArea(null);
        // Fonts registered per language are static too; left in place they would change which font
        // a later label picks.
        UIFontLocalization.ClearFonts();
        _host.Dispose();
    }

    /// <summary>
    /// The expected figures follow from a 1334 x 750 design. 2340 x 1080 is wider than that, so
    /// height is matched: the canvas is 750 high and 750 * 2340 / 1080 = 1625 wide, and the
    /// background grows in proportion to 1625 / 1334 * 750 = 913.6. 2048 x 1536 is narrower, so
    /// width is matched: the canvas is 1334 * 1536 / 2048 = 1000.5 high and the cover is 1779.6
    /// wide. The exact design ratio counts as height. The portrait row matches width yet expects
    /// the same cover as its landscape twin.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f, 1625f, 913.6f)]
    [InlineData(2048, 1536, 0f, 1779.6f, 1000.5f)]
    [InlineData(1334, 750, 1f, 1334f, 750f)]
    [InlineData(1080, 2340, 0f, 1625f, 913.6f)]
    public void CanvasMatchAndBackgroundCoverFollowTheScreen(int w, int h, float match, float bw, float bh)
    {
        Screen.ReportWindowSize(w, h);
        var go = new GameObject("bg", typeof(RectTransform));
        var scaler = go.AddComponent<CanvasScaler>();
        go.AddComponent<GameCamera>();
        go.AddComponent<BgResize>();
        _host.Frames(1);
        Assert.Equal(match, scaler.matchWidthOrHeight);
        var size = ((RectTransform)go.transform).sizeDelta;
        Assert.Equal(bw, size.x, 0.1f);
        Assert.Equal(bh, size.y, 0.1f);
    }

    /// <summary>
    /// An inset of 88 moves the object by 55, a factor of 0.625, and by half of that, 27.5, when
    /// half is set. With no inset nothing moves.
    /// </summary>
    [Theory]
    [InlineData(88f, true, 27.5f)]
    [InlineData(0f, true, 0f)]
    [InlineData(88f, false, 55f)]
    public void SafeAreaMovesAwayFromALeftInset(float inset, bool half, float moved)
    {
        Screen.ReportSafeArea(new Rect(inset, 0, 1334 - inset, 750));
        var go = new GameObject("c", typeof(RectTransform));
        // The object is switched off while left and half are set, because the move happens on
        // activation: no frame runs between SetActive(true) and the assertion.
        go.SetActive(false);
        var safe = go.AddComponent<SafeArea>();
        safe.left = true;
        safe.half = half;
        go.SetActive(true);
        Assert.Equal(moved, ((RectTransform)go.transform).anchoredPosition.x);
    }

    [Fact]
    public void FittingActsOnceWhileTheScreenStaysAndAgainForEachNewScreen()
    {
        Screen.ResetForTests();
        // The notch and the start size are in place before any widget exists, so the first fit
        // already sees the 2340 x 1080 screen with its inset of 88.
        Screen.ReportSafeArea(new Rect(88, 0, 2252, 1080));
        Screen.ReportStartSize(2340, 1080);
        var canvas = new GameObject("canvas", typeof(RectTransform));
        var scaler = canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GameCamera>();
        var bg = new GameObject("bg", typeof(RectTransform));
        bg.AddComponent<BgResize>();
        var edge = new GameObject("edge", typeof(RectTransform));
        edge.SetActive(false);
        edge.AddComponent<SafeArea>().left = true;
        edge.SetActive(true);
        // This background is fitted once while active and then hidden during the screen change, to
        // test catching up.
        var hidden = new GameObject("hidden", typeof(RectTransform));
        hidden.AddComponent<BgResize>();
        _host.Frames(1);
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        Assert.Equal(55f, ((RectTransform)edge.transform).anchoredPosition.x);

        // On an unchanged screen nothing is fitted again: later changes by views and scripts stand.
        scaler.matchWidthOrHeight = 0.5f;
        ((RectTransform)bg.transform).sizeDelta = new Vector2(10, 10);
        ((RectTransform)edge.transform).anchoredPosition = new Vector2(100, 0);
        // Switching the object off and on would apply the 55 move a second time if activation did
        // not remember that this screen was already fitted.
        edge.SetActive(false);
        edge.SetActive(true);
        // Reporting the size already in force must not count as a new screen, even over 60 frames.
        Screen.ReportWindowSize(2340, 1080);
        _host.Frames(60);
        Assert.Equal(0.5f, scaler.matchWidthOrHeight);
        Assert.Equal(new Vector2(10, 10), ((RectTransform)bg.transform).sizeDelta);
        Assert.Equal(100f, ((RectTransform)edge.transform).anchoredPosition.x);

        // A new screen without a notch: match and cover redone, the notch move taken back once, the script's move kept.
        hidden.SetActive(false);
        Screen.ReportSafeArea(null);
        Screen.ReportWindowSize(2048, 1536);
        // Twenty frames give the widgets time to notice the new screen; the test does not demand a
        // reaction on the very next frame.
        _host.Frames(20);
        Assert.Equal(0f, scaler.matchWidthOrHeight);
        Assert.Equal(1779.6f, ((RectTransform)bg.transform).sizeDelta.x, 0.1f);
        // The script left the object at 100, of which 55 came from the notch. Taking back just
        // that part gives 45; resetting to the starting position would give 0 and lose the
        // script's move.
        Assert.Equal(45f, ((RectTransform)edge.transform).anchoredPosition.x);

        // A fitted object that was inactive meanwhile catches up when it shows again.
        Assert.Equal(1625f, ((RectTransform)hidden.transform).sizeDelta.x, 0.1f);
        // No frame runs before the next assertion, so the catching up has to happen during
        // activation itself.
        hidden.SetActive(true);
        Assert.Equal(1779.6f, ((RectTransform)hidden.transform).sizeDelta.x, 0.1f);
        Screen.ResetForTests();
    }

    [Fact]
    public void BorderFadeAndBackgroundScaleFollowEachNewScreen()
    {
        Screen.ResetForTests();
        Screen.ReportStartSize(2340, 1080);
        var area = new GameObject("area", typeof(RectTransform));
        var contents = new GameObject("contents", typeof(RectTransform));
        contents.transform.SetParent(area.transform, false);
        var item = new GameObject("item", typeof(RectTransform));
        // The image sits under contents and the label under the image, so the fade must reach
        // graphics at more than one depth.
        item.transform.SetParent(contents.transform, false);
        var image = item.AddComponent<Image>();
        image.color = new Color(1f, 0.5f, 0.25f, 1f);
        var label = new GameObject("label", typeof(RectTransform));
        label.transform.SetParent(item.transform, false);
        var text = label.AddComponent<Text>();
        ((RectTransform)area.transform).offsetMin = new Vector2(100f, 0f);
        // ResetBorderAlpha gets its material and contents while the area is inactive, so both are
        // set by the time it is enabled.
        area.SetActive(false);
        var fade = area.AddComponent<ResetBorderAlpha>();
        fade._imageMaterial = new Material("UI/BorderFade");
        fade._contents = contents.transform;
        area.SetActive(true);
        var scaled = new GameObject("scaled").AddComponent<BgScale>();
        _host.Frames(1);

        // The left border lies 100 units in on a screen 1625 units wide: 100 / 1625 = 0.06154,
        // plus a margin of 0.02, negated, gives -0.08154.
        Assert.Equal(-0.08154f, image.material!.GetFloat("_MaxLeft"), 0.0001f);
        Assert.Equal(-0.08154f, text.material!.GetFloat("_MaxLeft"), 0.0001f);
        // The material takes over the image's own colour. Image and label need separate material
        // instances, since a shared one could hold only one colour.
        Assert.Equal(image.color, image.material.color);
        Assert.NotSame(image.material, text.material);
        // The scale is the canvas width over the design width, 1625 / 1334 or about 1.218, and
        // drops to 1 once the window has the design size.
        Assert.Equal(1625f / 1334f, scaled.transform.localScale.x, 0.001f);

        Screen.ReportWindowSize(1334, 750);
        _host.Frames(20);
        // On the narrower screen the same 100 units are a larger share: 100 / 1334 + 0.02 is about
        // 0.095.
        Assert.Equal(-((100f / 1334f) + 0.02f), image.material!.GetFloat("_MaxLeft"), 0.0001f);
        Assert.Equal(1f, scaled.transform.localScale.x, 0.001f);
        Screen.ResetForTests();
    }

    [Fact]
    public void GradientColoursEachCharacterTopToBottomAndAFlatGroupIsSafe()
    {
        var stream = new VertexStream();
        for (int c = 0; c < 3; c++)
        {
            stream.AddQuad(new Rect(c * 10, 0, 10, 20), new Rect(0, 0, 1, 1), new Color32(9, 9, 9, 255));
        }

        // This fourth quad has no height, so top and bottom coincide and a blend based on height
        // would divide by zero.
        stream.AddQuad(new Rect(40, 5, 10, 0), new Rect(0, 0, 1, 1), new Color32(9, 9, 9, 255));
        var g = new GameObject("g").AddComponent<Gradient>();
        g.ModifyMesh(stream);
        var v = stream.vertices.ToArray();
        for (int c = 0; c < 3; c++)
        {
            // A quad adds four vertices, so character c owns vertices c * 4 to c * 4 + 3. The
            // quads span y 0 to 20, which makes 10 a clean split between the top edge (red 255)
            // and the bottom edge (red 0).
            var colours = Enumerable.Range(c * 4, 4).Select(i => (v[i].position.y, v[i].color.r)).ToList();
            Assert.All(colours, p => Assert.Equal(p.y > 10 ? 255 : 0, p.r));
        }

        // Vertices 12 to 15 belong to the flat quad and are expected to take the top colour whole.
        Assert.All(Enumerable.Range(12, 4), i => Assert.Equal(255, v[i].color.r));
    }

    [Fact]
    public void TextSpacingMovesCharacterKByKTimesTheSpacing()
    {
        var stream = new VertexStream();
        for (int c = 0; c < 10; c++)
        {
            stream.AddQuad(new Rect(c * 10, 0, 10, 20), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        }

        var s = new GameObject("s").AddComponent<TextSpacing>();
        s._textSpacing = 2f;
        s.ModifyMesh(stream);
        Assert.Equal(0f, stream.vertices[0].position.x);
        // Vertex 36 is the first of character 9 (9 * 4). It started at x 90 and moves by 9 * 2 =
        // 18, while character 0 stays at 0.
        Assert.Equal(90f + 18f, stream.vertices[36].position.x);
    }

    [Fact]
    public void ALabelOnScreenTakesTheNewLanguagesFontAfterASwitch()
    {
        var english = UiHost.Fonts.GetFont(FontLibrary.Latin)!;
        var chinese = UiHost.Fonts.GetFont(FontLibrary.Chinese)!;
        UIFontLocalization.SetLanguageFont(Language.English, english);
        UIFontLocalization.SetLanguageFont(Language.ChineseSimplified, chinese);
        var loc = FrameworkRegistry.GetComponent<LocalizationComponent>()!;
        // Only English and simplified Chinese have a font registered. Indonesian must therefore
        // fall back to the English one, and traditional Chinese further down to the simplified
        // one.
        loc.Language = Language.Indonesian;
        var go = new GameObject("label", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        go.AddComponent<UIFontLocalization>();
        _host.Frames(1);
        Assert.Same(english, text.font);

        loc.Language = Language.ChineseTraditional;
        // The label changes its font in response to the dictionary event, so the new language is
        // set before the event is fired.
        FrameworkRegistry.GetComponent<EventComponent>()!.Fire(this, LoadDictionarySuccessEventArgs.Create("d", "d", 0f, null));
        _host.Frames(2);
        Assert.Same(chinese, text.font);
        Assert.True(text.alignByGeometry);
    }

    [Fact]
    public void LocalisedSizesFollowTheLanguageTable()
    {
        var loc = FrameworkRegistry.GetComponent<LocalizationComponent>()!;
        // The raw string holds a backslash followed by n, not a line break; the label must end up
        // showing a real one.
        loc.AddRawString("k", "one\\ntwo");
        var go = new GameObject("label", typeof(RectTransform));
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.fontSize = 11;
        var label = go.AddComponent<UILocalization>();
        label.key = "k";
        // langs and langSize are read by position: English 30, Thai 26. Indonesian and traditional
        // Chinese are not listed and get 30, the English entry. The starting size of 11 matches
        // neither, so an untouched label would fail.
        label.langs = ["English", "Thai"];
        label.langSize = [30, 26];
        foreach (var (lang, size) in new[] { (Language.Thai, 26), (Language.Indonesian, 30), (Language.ChineseTraditional, 30) })
        {
            loc.Language = lang;
            // The label reads the language when it is enabled, so each pass switches it off and on
            // after the change.
            go.SetActive(false);
            go.SetActive(true);
            Assert.Equal(size, text.fontSize);
        }

        Assert.Equal("one\ntwo", text.text);
    }

    [Fact]
    public void ImageAnimationStepsItsStateAndIgnoresUnknownNames()
    {
        var tex = new Texture2D(4, 4);
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.zero, 100f, default, "s" + i)).ToList();
        var go = new GameObject("ia", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        var anim = go.AddComponent<ImageAnimation>();
        anim.animationTypeProp = ["idle", "run"];
        anim.animationInfo = [new AnimationInfoEntity(0, 0.05f, 3) { animationSprite = sprites }, new AnimationInfoEntity(1, 0.05f, 0)];
        // A name missing from animationTypeProp leaves the state at 0, "idle".
        anim.ChangeAnimationState("fly");
        Assert.Equal(0, anim.type);
        // Each frame of 0.06 s exceeds the 0.05 s interval and steps once, so two frames go from
        // sprite 0 to sprite 2.
        _host.Frames(2, 0.06f);
        Assert.Equal(2, anim.index_);
        Assert.Same(sprites[2], image.sprite);
        // The "run" state has a count of 0 and no sprites; stepping it must not throw.
        anim.ChangeAnimationState("run");
        _host.Frames(2, 0.06f);
        Assert.Equal(2, anim.index);
    }

    [Fact]
    public void UIImageAnimWithoutLoopShowsEachFrameRunsItsActionOnceThenStops()
    {
        var tex = new Texture2D(4, 4);
        var go = new GameObject("ui", typeof(RectTransform));
        go.SetActive(false);
        go.AddComponent<Image>();
        var anim = go.AddComponent<UIImageAnim>();
        anim.lSprites = [.. Enumerable.Range(0, 3).Select(i => Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.zero, 100f, default, "m" + i))];
        anim.loop = false;
        int fired = 0;
        // The action is tied to frame 2, the last of three. Five host frames run past it, so a
        // repeated call would show up in fired.
        anim.RegistMovieEvent(2, () => fired++);
        go.SetActive(true);
        var frames = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            _host.Frames(1, 0.051f);
            frames.Add(anim.curFrame);
        }

        Assert.Equal(1, fired);
        Assert.False(anim.enabled);
        Assert.Equal(2, frames[^1]);
    }

    [Fact]
    public void HoldingARepeatTriggerFiresAfterTheDelayAboutTenTimesASecond()
    {
        var go = new GameObject("rp", typeof(RectTransform));
        var rp = go.AddComponent<RepeatPressEventTrigger>();
        int fired = 0;
        rp.onLongPress.AddListener(() => fired++);
        _host.Frames(1);
        // The handler is called directly with no event data, so it must not read its argument.
        rp.OnPointerDown(null!);
        // The first 50 frames of 0.02 s make one second, in which nothing may fire. The next
        // second allows 8 to 11 calls, which leaves room for rounding at either end of a 0.1 s
        // interval.
        _host.Frames(50, 0.02f);
        Assert.Equal(0, fired);
        _host.Frames(50, 0.02f);
        Assert.InRange(fired, 8, 11);
    }

    [Fact]
    public void ATextureLoaderWithBothWidgetsFillsOnlyTheRawImage()
    {
        var go = new GameObject("face", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        var raw = go.AddComponent<RawImage>();
        go.AddComponent<UITexLoader>();
        var tex = new Texture2D(2, 2);
        // The private UpdateImage is invoked through reflection, which hands over a ready texture
        // without going through a load.
        go.GetComponent<UITexLoader>()!.GetType().GetMethod("UpdateImage", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(go.GetComponent<UITexLoader>(), [tex]);
        Assert.Same(tex, raw.texture);
        Assert.Null(image.sprite);
    }
}
