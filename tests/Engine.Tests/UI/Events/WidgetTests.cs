/*
 * Drives the button, toggle, slider, input field and dropdown through simulated mouse and keyboard
 * input and checks their state, their visuals and the events they raise. Each test builds its
 * widget from plain boxes on a canvas, wires the parts by hand, subscribes a recording listener
 * and then steps the host. Input takes effect when a frame runs, so typing and key taps are
 * followed by RunFrame, while the mouse helpers run their own frames. Positions are screen pixels
 * with y growing upwards, and the expected values follow from the rectangles given to Box.
 */
using Corvanta.Engine.Tests.Core;
using UiText = Corvanta.Engine.Text;

namespace Corvanta.Engine.Tests.UI.Events;

/// <summary>
/// Shares a collection with the other engine tests, so xUnit does not run them in parallel with
/// this class.
/// </summary>
[Collection(EngineCollection.Name)]
public class WidgetTests : UiTestBase
{
    private static readonly Rect Area = new(100f, 100f, 200f, 200f);

    /// <summary>
    /// Takes three frames, one each for move, press and release, so hover and press are processed
    /// before the click. The defaults hit the centre of Area.
    /// </summary>
    private void Click(float x = 200f, float y = 200f)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_tints_its_graphic_by_state()
    {
        var canvas = MakeCanvas("C");
        var image = Box(canvas, "b", Area);
        image.color = new Color(1f, 0f, 0f, 1f);
        var button = image.gameObject.AddComponent<Button>();
        var clicks = 0;
        void Listener() => clicks++;
        button.onClick.AddListener(Listener);
        // Adding the same listener twice registers it twice, so one click counts 2. RemoveListener
        // then takes away a single registration, and the next click brings the total to 3, not 4.
        button.onClick.AddListener(Listener);

        MoveTo(200f, 200f);
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        // The state tint multiplies the image's own colour: red 1 * 0.96 gives 0.96, while green
        // and blue stay 0. Pressed uses 0.78, and disabled uses 0.78 with alpha 0.5.
        Assert.Equal(new Color(0.96f, 0f, 0f, 1f), image.color);
        Press();
        Assert.Equal(new Color(0.78f, 0f, 0f, 1f), image.color);
        Release();
        Assert.Equal(2, clicks);

        button.onClick.RemoveListener(Listener);
        Click();
        Assert.Equal(3, clicks);

        button.interactable = false;
        // No frame has run since the property was set, so the button's own flag must tint at once,
        // unlike the group's flag below.
        Assert.Equal(new Color(0.78f, 0f, 0f, 0.5f), image.color);
        Click();
        Assert.Equal(3, clicks);

        // A non-interactable group above disables the button too; the tint follows within a frame.
        button.interactable = true;
        var group = canvas.AddComponent<CanvasGroup>();
        group.interactable = false;
        Host.RunFrame(Dt);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        Click();
        Assert.Equal(3, clicks);

        group.interactable = true;
        // Moving away runs the frame in which the button notices the group again and also ends the
        // hover, so the untinted base colour must come back exactly.
        MoveTo(900f, 600f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.color);

        // A colour set by other code becomes the base of the tint.
        image.color = Color.white;
        MoveTo(200f, 200f);
        Assert.Equal(new Color(0.96f, 0.96f, 0.96f, 1f), image.color);

        button.onClick.RemoveAllListeners();
        Click();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_each_change()
    {
        var canvas = MakeCanvas("C");
        var group = canvas.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var box = Box(canvas, "t" + i, new Rect(100f + (i * 250f), 100f, 200f, 200f));
            var check = Box(box.gameObject, "check" + i, new Rect(110f + (i * 250f), 110f, 20f, 20f));
            var t = box.gameObject.AddComponent<Toggle>();
            t.graphic = check;
            t.group = group;
            // Copied into a local for each pass because the lambda would otherwise capture the
            // loop variable itself, and every listener would report "t3".
            var label = "t" + i;
            t.onValueChanged.AddListener(on => changes.Add(label + "=" + on));
            toggles.Add(t);
        }

        // No toggle was switched on by hand. By the end of this frame the group, which does not
        // allow all to be off, has turned on the first one and reported it.
        Host.RunFrame(Dt);
        Assert.True(toggles[0].isOn);
        Assert.Equal(["t0=True"], changes);
        Assert.True(toggles[0].graphic!.enabled);
        Assert.False(toggles[1].graphic!.enabled);

        changes.Clear();
        // The toggles span x 100 to 300, 350 to 550 and 600 to 800, so x = 600 is the left edge of
        // the third. The old toggle must report off before the new one reports on.
        Click(600f, 200f);
        Assert.Equal(["t0=False", "t2=True"], changes);
        Assert.Same(toggles[2], group.GetFirstActiveToggle());

        changes.Clear();
        Click(600f, 200f);
        Assert.True(toggles[2].isOn);
        Assert.Empty(changes);

        // With this set, the same click that was ignored above now turns the active toggle off and
        // leaves the group with none on.
        group.allowSwitchOff = true;
        Click(600f, 200f);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(["t2=False"], changes);

        changes.Clear();
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.True(toggles[1].graphic!.enabled);
    }

    [Fact]
    public void Slider_clamps_rounds_places_fill_and_handle_and_follows_a_drag()
    {
        var canvas = MakeCanvas("C");
        var root = Box(canvas, "slider", new Rect(100f, 100f, 400f, 40f));
        var fillArea = Box(root.gameObject, "fill", new Rect(100f, 100f, 400f, 40f));
        var handleArea = Box(root.gameObject, "handleArea", new Rect(100f, 100f, 400f, 40f));
        var handle = Box(handleArea.gameObject, "handle", new Rect(100f, 100f, 20f, 40f));
        var slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fillArea.rectTransform;
        slider.handleRect = handle.rectTransform;
        handle.rectTransform.sizeDelta = new Vector2(20f, 0f);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        slider.minValue = 0f;
        slider.maxValue = 10f;

        slider.value = 12f;
        Assert.Equal(10f, slider.value);
        slider.value = 2.5f;
        Assert.Equal(0.25f, slider.normalizedValue);
        Assert.Equal(0.25f, slider.fillRect.anchorMax.x);
        Assert.Equal(0.25f, slider.handleRect.anchorMin.x);
        // Switching to whole numbers rounds the current value at once, 2.5 to 2, and that counts
        // as a change. SetValueWithoutNotify(5) below is therefore the one assignment missing from
        // the list.
        slider.wholeNumbers = true;
        Assert.Equal(2f, slider.value);
        slider.SetValueWithoutNotify(5f);
        Assert.Equal([10f, 2.5f, 2f], values);

        // Pressing on the track jumps to the pointer; dragging follows it from the first pixel.
        values.Clear();
        // The track runs from x = 100 to 500, so 400 gives 0.75, or 7.5 of 10, rounded to 8. At
        // 402 the value 7.55 still rounds to 8 and raises no event; at 180 it is 0.2, which gives
        // 2.
        MoveTo(400f, 120f);
        Press();
        Assert.Equal(8f, slider.value);
        MoveTo(402f, 120f);
        MoveTo(180f, 120f);
        Release();
        Assert.Equal(2f, slider.value);
        Assert.Equal([8f, 2f], values);
    }

    [Fact]
    public void Input_field_takes_typing_while_focused_and_ends_the_edit_once()
    {
        var canvas = MakeCanvas("C");
        var box = Box(canvas, "field", Area);
        var label = new GameObject("Text", box.transform, rectTransform: true).AddComponent<UiText>();
        var hint = Box(box.gameObject, "hint", Area);
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = hint;
        field.characterLimit = 6;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        Host.RunFrame(Dt);

        // Typed before the field has focus, this text must be dropped rather than kept: the text
        // after focusing is exactly "ab<b>".
        InputBackend.Type("ignored");
        Host.RunFrame(Dt);
        Assert.Equal(string.Empty, field.text);

        Click();
        Assert.True(field.isFocused);
        InputBackend.Type("ab<b>");
        Host.RunFrame(Dt);
        Assert.Equal("ab<b>", field.text);
        Assert.Equal("ab<b>", label.text);
        Assert.False(label.supportRichText);
        Assert.False(hint.enabled);

        // Five characters are present and the limit is 6, so only "c" fits. The cut input still
        // raises one change, with the shortened text.
        InputBackend.Type("cdef");
        Host.RunFrame(Dt);
        Assert.Equal("ab<b>c", field.text);
        Assert.Equal(6, field.caretPosition);

        InputBackend.TapKey(KeyCode.Backspace);
        Host.RunFrame(Dt);
        Assert.Equal("ab<b>", field.text);

        InputBackend.TapKey(KeyCode.Return);
        Host.RunFrame(Dt);
        Assert.False(field.isFocused);
        Assert.Equal(["ab<b>"], ends);

        // Clicking elsewhere after Return does not end the edit a second time; focusing again and leaving does.
        Click(900f, 600f);
        Assert.Single(ends);
        // This second edit types nothing, yet leaving the field still reports its end with the
        // unchanged text.
        Click();
        Click(900f, 600f);
        Assert.Equal(["ab<b>", "ab<b>"], ends);
        Assert.Equal(["ab<b>", "ab<b>c", "ab<b>"], changes);
    }

    /// <summary>
    /// Each row gives the typed text, the text kept and the text displayed. A minus counts only at
    /// the start and a decimal point only once, so "-1.2.3x" becomes "-1.23". Alphanumeric drops
    /// the accented letter, Pin keeps digits alone, and Standard drops the line break. Password and
    /// Pin store the real text and show one asterisk per character.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a-3.4", "-1234", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3x", "-1.23", "-1.23")]
    [InlineData(InputContentType.Alphanumeric, "a b_c9é", "abc9", "abc9")]
    [InlineData(InputContentType.Password, "pa ss", "pa ss", "*****")]
    [InlineData(InputContentType.Pin, "12-34", "1234", "****")]
    [InlineData(InputContentType.Standard, "x\ny😀", "xy😀", "xy😀")]
    public void Content_types_filter_typing_and_mask_the_display(InputContentType type, string typed, string expected, string shown)
    {
        var box = Box(MakeCanvas("C"), "field", Area);
        var label = new GameObject("Text", box.transform, rectTransform: true).AddComponent<UiText>();
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = type;
        Click();
        InputBackend.Type(typed);
        Host.RunFrame(Dt);

        Assert.Equal(expected, field.text);
        Assert.Equal(shown, label.text);

        // Backspace takes a whole character, never half of a surrogate pair.
        InputBackend.TapKey(KeyCode.Backspace);
        Host.RunFrame(Dt);
        // The emoji takes two chars, so "xy😀" must shrink to "xy", whereas "-1234" loses one char
        // and becomes "-123".
        Assert.Equal(expected[..^(char.IsSurrogate(expected[^1]) ? 2 : 1)], field.text);
    }

    [Fact]
    public void Dropdown_shows_the_choice_opens_a_list_from_its_template_and_picks_an_item()
    {
        var canvas = MakeCanvas("C");
        var box = Box(canvas, "dd", new Rect(100f, 500f, 200f, 40f));
        var caption = new GameObject("Label", box.transform, rectTransform: true).AddComponent<UiText>();
        var template = Box(box.gameObject, "Template", new Rect(100f, 340f, 200f, 160f));
        var content = Box(template.gameObject, "Content", new Rect(100f, 340f, 200f, 160f));
        var item = Box(content.gameObject, "Item", new Rect(100f, 460f, 200f, 40f));
        var itemLabel = new GameObject("Item Label", item.transform, rectTransform: true).AddComponent<UiText>();
        // Anchors from 0 to 1 with a zero size delta make the label fill its item.
        itemLabel.rectTransform.anchorMin = Vector2.zero;
        itemLabel.rectTransform.anchorMax = Vector2.one;
        itemLabel.rectTransform.sizeDelta = Vector2.zero;
        item.gameObject.AddComponent<Toggle>();
        var dropdown = box.gameObject.AddComponent<Dropdown>();
        dropdown.template = template.rectTransform;
        dropdown.captionText = caption;
        dropdown.itemText = itemLabel;
        dropdown.AddOptions(["red", "green", "blue"]);
        dropdown.RefreshShownValue();
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);
        Host.RunFrame(Dt);
        Assert.False(template.gameObject.activeSelf);
        Assert.Equal("red", caption.text);

        // Three options make 2 the highest index, so 9 is clamped to it. The change is reported,
        // which is where the leading 2 in picked comes from.
        dropdown.value = 9;
        Assert.Equal(2, dropdown.value);
        Assert.Equal("blue", caption.text);

        Click(200f, 520f);
        Assert.True(dropdown.IsExpanded);
        var labels = dropdown.listObject!.GetComponentsInChildren<UiText>().Select(t => t.text).ToList();
        Assert.Equal(["red", "green", "blue"], labels);

        // Items stack downwards from the template's item: the second sits one item lower.
        Click(200f, 440f);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2, 1], picked);
        Assert.Equal("green", caption.text);

        // A click beside an open list closes it without a change.
        Click(200f, 520f);
        Assert.True(dropdown.IsExpanded);
        Click(1000f, 100f);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2, 1], picked);
    }
}
