using System.Globalization;
using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>
/// The gallery view's own logic, on the root of the gallery template: fills the long list as items scroll in
/// (and counts how often an item object is re-used for another index), and opens the pop-in panel when the
/// template's button calls <see cref="OpenPopIn"/>.
/// </summary>
[SerializedName(TypeName)]
internal sealed class GalleryView : Behaviour
{
    /// <summary>Name the template files use for this component.</summary>
    public const string TypeName = "Corvanta.Smoke.GalleryView";

    /// <summary>Seconds the pop-in takes to scale in.</summary>
    public const float PopInSeconds = 0.45f;

    /// <summary>The button whose stored click opens the pop-in.</summary>
    public Button? openButton;

    /// <summary>The panel that scales in.</summary>
    public RectTransform? popIn;

    /// <summary>The recycling list.</summary>
    public InfiniteScrollList? list;

    /// <summary>A text that shows what the last action did.</summary>
    public Text? status;

    /// <summary>Items in the list.</summary>
    public int listItems = 1000;

    private readonly Dictionary<GameObject, int> _shownBy = [];

    /// <summary>Times the open button's stored call ran.</summary>
    public int OpenClicks { get; private set; }

    /// <summary>Largest scale the pop-in reached while scaling in (above 1 when the ease overshoots).</summary>
    public float PopInPeak { get; private set; }

    /// <summary>Items filled so far.</summary>
    public int Fills { get; private set; }

    /// <summary>Times an item object was filled for an index other than the one it showed before.</summary>
    public int Reuses { get; private set; }

    /// <summary>Lets the stored call show which button ran it.</summary>
    public void OpenPopIn()
    {
        OpenClicks++;
        if (status != null)
        {
            status.text = "Opened " + OpenClicks.ToString(CultureInfo.InvariantCulture) + "x";
        }

        if (popIn == null)
        {
            Log.Error("[Smoke]the gallery has no pop-in panel");
            return;
        }

        var panel = popIn;
        Tweens.Kill(panel);
        panel.gameObject.SetActive(true);
        panel.localScale = new Vector3(0.01f, 0.01f, 1f);
        PopInPeak = 0f;
        Tweens.Scale(panel, 1f, PopInSeconds)
            .WithEase(Ease.OutBack)
            .WhenUpdated(() => PopInPeak = MathF.Max(PopInPeak, panel.localScale.x));
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        if (list == null)
        {
            Log.Error("[Smoke]the gallery has no list");
            return;
        }

        list.fillItem = Fill;
        list.InitItems(listItems);
    }

    /// <summary>
    /// A copied image or text shares its vertex stream (and a text its layout) with the object it was copied
    /// from, so list items that show different strings would draw each other's glyphs. Until copies get their
    /// own, each new item object gets fresh graphics with the same settings (nothing else refers to them).
    /// </summary>
    private static void GiveOwnGraphics(GameObject item)
    {
        foreach (var old in item.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            var owner = old.gameObject;
            switch (old)
            {
                case Text t:
                    var (font, size, style, align, rich, overflow, text, color, raycast) = (t.font, t.fontSize, t.fontStyle, t.alignment, t.supportRichText, t.horizontalOverflow, t.text, t.color, t.raycastTarget);
                    DestroyImmediate(t);
                    var label = owner.AddComponent<Text>();
                    (label.font, label.fontSize, label.fontStyle, label.alignment, label.supportRichText, label.horizontalOverflow) = (font, size, style, align, rich, overflow);
                    (label.text, label.color, label.raycastTarget) = (text, color, raycast);
                    break;
                case Image i:
                    var (sprite, type, tint, hits) = (i.sprite, i.type, i.color, i.raycastTarget);
                    DestroyImmediate(i);
                    var image = owner.AddComponent<Image>();
                    (image.sprite, image.type, image.color, image.raycastTarget) = (sprite, type, tint, hits);
                    break;
            }
        }
    }

    private void Fill(int index, GameObject item)
    {
        Fills++;
        if (_shownBy.TryGetValue(item, out var before) && before != index)
        {
            Reuses++;
        }

        else if (!_shownBy.ContainsKey(item))
        {
            GiveOwnGraphics(item);
        }

        _shownBy[item] = index;
        var n = (index + 1).ToString(CultureInfo.InvariantCulture);
        if (item.transform.Find("Label")?.GetComponent<Text>() is { } label)
        {
            label.text = (index % 3) switch
            {
                0 => "#" + n + "  Player " + n,
                1 => "#" + n + "  玩家 " + n,
                _ => "#" + n + "  ผู้เล่น " + n,
            };
        }

        if (item.GetComponent<Image>() is { } back)
        {
            back.color = index % 2 == 0 ? new Color(0.22f, 0.3f, 0.5f, 1f) : new Color(0.17f, 0.23f, 0.4f, 1f);
        }
    }
}
