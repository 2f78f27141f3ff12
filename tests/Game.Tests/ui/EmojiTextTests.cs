/*
 * Checks how EmojiText turns tags in its text into quad placeholders and child objects for icons,
 * faces and link areas. The constructor builds a canvas with one text 400 wide at font size 30,
 * and the expected sizes and line breaks follow from those numbers. Show sets the text, forces the
 * canvas to rebuild the mesh and then runs a frame, because the children are placed from the
 * finished mesh.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.ui;

[Collection(HostCollection.Name)]
public sealed class EmojiTextTests : IDisposable
{
    private readonly UiHost _host = new();
    private readonly EmojiText _text;

    public EmojiTextTests()
    {
        _host.UseShipped("Emoji");
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Emoji", canvas.transform, rectTransform: true);
        ((RectTransform)go.transform).sizeDelta = new Vector2(400, 200);
        _text = go.AddComponent<EmojiText>();
        _text.font = UiHost.Fonts.GetFont(FontLibrary.Latin);
        _text.fontSize = 30;
        // Wrapping is needed for the link test, which relies on a long text breaking at the 400
        // width.
        _text.horizontalOverflow = HorizontalOverflow.Wrap;
        _host.Frames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order matters: the mesh has to be rebuilt from the new text before the frame that places
    /// the children.
    /// </summary>
    private void Show(string s)
    {
        _text.text = s;
        Canvas.ForceUpdateCanvases();
        _host.Frames(1);
    }

    [Fact]
    public void AnIconTagReservesAQuadAndGetsAnImagePlacedBelowItsBottom()
    {
        Show("pay <t=1,3> now");
        Assert.Equal("pay <quad Size=30 Width=1.5> now", _text.text);
        var tag = Assert.Single(_text.tags.Values);
        Assert.True(tag.Valid);
        // The width factor 1.5 times the font size 30 gives 45, and the icon is square.
        Assert.Equal((45f, 45f), (tag.Width, tag.Height));
        var icon = _text.transform.Find("Image(Clone)")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(45, 45), icon.sizeDelta);

        // The placeholder's bottom, less (45 - 30) / 2 + 2.
        int first = (tag.GetEndIndex() - tag.Length) * 4;
        var v = _text.mesh.vertices;
        // The lower of the quad's first two corners is its bottom. Mesh positions are relative to
        // the pivot, so adding height times pivot.y measures it from the lower edge of the rect,
        // which is what the icon's anchored position uses.
        float bottom = MathF.Min(v[first].position.y, v[first + 1].position.y) + (_text.rectTransform.rect.height * _text.rectTransform.pivot.y);
        Assert.Equal(bottom - 9.5f, icon.anchoredPosition.y, 3);
        // The counts are icons first, link areas third and faces fourth, as this and the link test
        // show.
        Assert.Equal((1, 0, 0, 0), _text.childCounts);
    }

    [Fact]
    public void ALinkGetsOneClickAreaPerLineAndAnEmojiAfterItIsStillPlaced()
    {
        int clicks = 0;
        _text.OnHyperlinkClick = () => clicks++;
        Show("<t=4,short,ff0000>");
        Assert.Equal("<color=#ff0000>short</color>", _text.text);
        // The short link fits on one line and so has one rectangle; the longer one below wraps and
        // needs two.
        Assert.Single(_text.tags.Values.Single().boundList);

        Show("<t=4,a link of many words that wraps over two lines,00ff00> <t=2,1>");
        var link = _text.tags.Values.First(t => t.Type == TagType.hyperlink);
        Assert.Equal(2, _text.lineCount);
        Assert.Equal(2, link.boundList.Count);
        // The rectangles run from the top line down, so the first has the larger y.
        Assert.True(link.boundList[0].y > link.boundList[1].y);
        Assert.Equal((0, 0, 2, 1), _text.childCounts);

        var area = _text.transform.Find("DummyImage(Clone)")!.GetComponent<Button>()!;
        area.onClick.Invoke();
        // Find returns one of the two areas, and pressing it raises the link's click once, not
        // once per line.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PlainAndMalformedTextsStayAsWrittenAndMakeNoChildren()
    {
        Show("no tags here");
        Assert.Equal("no tags here", _text.text);
        // Type 9 is not known and "x" is not a number. Both tags stay visible as typed, and a log
        // line reports it.
        Show("bad <t=9,1> and <t=1,x>");
        Assert.Equal("bad <t=9,1> and <t=1,x>", _text.text);
        Assert.Empty(_text.tags);
        Assert.Equal((0, 0, 0, 0), _text.childCounts);
        Assert.Contains(_host.Lines.Lines, l => l.Message.StartsWith("[EmojiText]tag left as text", StringComparison.Ordinal));
    }

    [Fact]
    public void AFontSizeChangeReparsesAndAFaceNoLongerUsedIsHiddenNotDestroyed()
    {
        Show("hi <t=2,1>");
        var face = _text.transform.Find("Face_1(Clone)")!.gameObject;
        _text.fontSize = 20;
        // The text was not set again: the size change alone makes this frame rebuild the
        // placeholder from the original tag.
        _host.Frames(1);
        Assert.Equal("hi <quad Size=20 Width=1.5>", _text.text);
        Canvas.ForceUpdateCanvases();
        _host.Frames(1);
        // The new size is 20 × 1.5 = 30, and the reference taken before the change shows that the
        // same face was resized.
        Assert.Equal(new Vector2(30, 30), face.GetComponent<RectTransform>()!.sizeDelta);

        Show("gone");
        // An engine object converts to false once destroyed, so this shows that the face still
        // exists and was only switched off.
        Assert.True(face);
        Assert.False(face.activeSelf);
        // The unused face has been moved out of the text into the pool, under a parent named after
        // its kind.
        Assert.Equal("EmojiTextPool/Emoji", face.transform.parent!.parent!.name + "/" + face.transform.parent.name);
    }
}
