using System.Collections;
using System.Globalization;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Desktop;

/// <summary>
/// The smoke script, as a routine: lets the layout settle, clicks the gallery's open button through the pointer
/// decorator (its stored call and a code listener must both run), drags the long list (items must scroll by and
/// their objects be re-used), jumps far down it, waits for the pop-in to finish scaling in, and records every
/// check on the <see cref="SmokeRun"/>.
/// </summary>
internal sealed class SmokeDirector : Behaviour
{
    private static readonly Vector3[] Corners = new Vector3[4];

    private SmokeRun? _run;
    private GalleryView? _view;
    private LandlordRow? _landlord;
    private ScriptedPointerInput? _pointer;
    private int _listenerRuns;
    private int _framesRun;

    /// <summary>Hands the director what it drives; the script starts on the next frame.</summary>
    public void Begin(SmokeRun run, GalleryView view, ScriptedPointerInput pointer, LandlordRow? landlord = null)
    {
        _landlord = landlord;
        _run = run;
        _view = view;
        _pointer = pointer;
        run.View = view;
    }

    protected internal override void Start()
    {
        if (_run is null || _view is null || _pointer is null)
        {
            Log.Error("[Smoke]the director was started without a run");
            return;
        }

        StartCoroutine(Script(_run, _view, _pointer));
    }

    protected internal override void Update()
    {
        if (_run is { IsDone: false } run && ++_framesRun > SmokeRun.FrameBudget)
        {
            run.Fail($"the smoke script did not finish within {SmokeRun.FrameBudget} frames");
            run.Finish();
            StopAllCoroutines();
        }
    }

    private IEnumerator Script(SmokeRun run, GalleryView view, ScriptedPointerInput pointer)
    {
        // Canvases size themselves and the list lays out its first items over the first frames.
        yield return Frames(3);
        CheckTexts(run, view);
        PlaceQuadIcon(view);

        if (view.openButton is not { } button)
        {
            run.Fail("the gallery has no open button");
            run.Finish();
            yield break;
        }

        button.onClick.AddListener(() => _listenerRuns++);
        pointer.EnqueueClick(CentreOf((RectTransform)button.transform));
        yield return new WaitUntil(() => pointer.PendingSteps == 0);
        yield return Frames(2);
        run.Check(view.OpenClicks == 1, $"the open button's stored call ran {view.OpenClicks} times, not once");
        run.Check(_listenerRuns == 1, $"the open button's click listener ran {_listenerRuns} times, not once");

        if (view.list is not { } list)
        {
            run.Fail("the gallery has no list");
            run.Finish();
            yield break;
        }

        run.Check(list.itemCount == view.listItems, $"the list holds {list.itemCount} items, not {view.listItems}");
        run.Check(list.firstVisibleIndex == 0, $"the list starts at item {list.firstVisibleIndex}, not 0");
        var createdAtStart = list.createdItemCount;
        run.Check(createdAtStart is > 0 and < 40, $"the list made {createdAtStart} item objects for its first view");

        // Drag the list up by most of its height: later items scroll in, the first ones out.
        var view4 = CornersOf(list.scrollRect.viewRect);
        var x = (view4[0].x + view4[2].x) * 0.5f;
        var bottom = view4[0].y;
        var top = view4[1].y;
        pointer.EnqueueDrag(new Vector2(x, bottom + 40f), new Vector2(x, top - 40f), 12);
        yield return new WaitUntil(() => pointer.PendingSteps == 0);
        yield return Frames(40);
        run.Check(list.firstVisibleIndex > 3, $"after the drag the list still starts at item {list.firstVisibleIndex}");
        run.Check(view.Reuses > 0, "no item object was re-used for another index after scrolling");
        run.Check(list.GetItem(0) is null, "item 0 is still live after it scrolled out of view");

        list.JumpTo(900);
        yield return null;
        run.Check(list.GetItem(900) is { activeInHierarchy: true }, "item 900 is not shown after jumping to it");
        run.Check(list.createdItemCount <= createdAtStart + 2, $"the list made {list.createdItemCount} item objects for 1,000 items (started with {createdAtStart}): they are not recycled");

        // The pop-in has been scaling in since the click.
        yield return new WaitUntil(() => view.popIn is not { } p || !Tweens.IsTweening(p));
        if (view.popIn is { } panel)
        {
            var scale = panel.localScale;
            run.Check(Mathf.Approximately(scale.x, 1f) && Mathf.Approximately(scale.y, 1f), $"the pop-in ended at scale {scale.x.ToString(CultureInfo.InvariantCulture)}, not 1");
            run.Check(view.PopInPeak > 1.01f, $"the pop-in peaked at scale {view.PopInPeak.ToString(CultureInfo.InvariantCulture)}: no out-back overshoot");
        }
        else
        {
            run.Fail("the gallery has no pop-in");
        }

        if (_landlord is { } row)
        {
            yield return PressLandlordCard(run, row, pointer);
        }

        Log.Info($"[Smoke]checks done: {view.OpenClicks} click(s), list at item {list.firstVisibleIndex}, {list.createdItemCount} item objects, {view.Reuses} re-uses");
        run.Finish();
    }

    /// <summary>Presses the third hand card on the strip of it that the next card leaves visible: it must rise by 10 and be selected.</summary>
    private static IEnumerator PressLandlordCard(SmokeRun run, LandlordRow row, ScriptedPointerInput pointer)
    {
        var card = row.Hand[2];
        var before = card.transform.localPosition.y;
        var corners = CornersOf((RectTransform)card.transform);
        pointer.EnqueueClick(new Vector2(corners[0].x + 15f, (corners[0].y + corners[2].y) * 0.5f));
        yield return new WaitUntil(() => pointer.PendingSteps == 0);
        yield return Frames(2);
        run.Check(card.Select, "pressing the landlord hand card did not select it");
        run.Check(Mathf.Approximately(card.transform.localPosition.y, before + PokerSprite.RaiseHeight), $"the pressed landlord card sits at {card.transform.localPosition.y.ToString(CultureInfo.InvariantCulture)}, not raised by {PokerSprite.RaiseHeight.ToString(CultureInfo.InvariantCulture)}");
        run.Check(row.Hand.Count(c => c.Select) == 1, "the press raised more than one landlord card");
        run.Check(!PokerSprite.isDrop, "the card press did not end with the release");
        run.Check(row.Back.sprite is { } back && back.sprite == row.Back.backSp && back.gameObject.activeSelf, "the landlord back card does not show its back");
    }

    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    /// <summary>Every shown text must have a font, or the template's font references went nowhere.</summary>
    private static void CheckTexts(SmokeRun run, GalleryView view)
    {
        foreach (var text in view.GetComponentsInChildren<Text>())
        {
            run.Check(text.font is not null, $"text '{text.name}' has no font");
        }
    }

    /// <summary>Puts the coin picture into the room the rich text's quad tag reserves.</summary>
    private static void PlaceQuadIcon(GalleryView view)
    {
        var rich = view.transform.Find("Panel/Rich");
        if (rich?.GetComponent<Text>() is not { } text || rich.Find("Coin") is not RectTransform coin)
        {
            return;
        }

        var at = text.text.IndexOf("<quad", StringComparison.Ordinal);
        Canvas.ForceUpdateCanvases();
        var mesh = text.mesh;
        if (at < 0 || ((at * 4) + 3) >= mesh.vertexCount)
        {
            Log.Warning("[Smoke]the rich text's quad has no vertices to place the coin on");
            return;
        }

        var low = mesh[at * 4].position;
        var high = mesh[(at * 4) + 2].position;
        var rect = text.rectTransform.rect;
        coin.anchoredPosition = new Vector2(((low.x + high.x) * 0.5f) - rect.xMin, ((low.y + high.y) * 0.5f) - rect.yMax);
        coin.sizeDelta = new Vector2(high.x - low.x, high.y - low.y);
    }

    private static Vector3[] CornersOf(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Screen point at the middle of a rect on an overlay canvas (its world is the screen).</summary>
    private static Vector2 CentreOf(RectTransform rect)
    {
        rect.GetWorldCorners(Corners);
        return new Vector2((Corners[0].x + Corners[2].x) * 0.5f, (Corners[0].y + Corners[2].y) * 0.5f);
    }
}
