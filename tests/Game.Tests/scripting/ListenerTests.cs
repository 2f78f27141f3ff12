/*
 * Checks how EZLuaExtensions hooks callbacks to UI objects and how an infinite list feeds the
 * script of its view. The first two tests call the extension methods from C#, the third calls them
 * from Lua through the shared LQLua environment, and the last builds a scroll list under a
 * scripted view. Script results come back through the global note, which the base class binds to
 * the Notes list.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Scripting;

[Collection(ScriptingCollection.Name)]
public sealed class ListenerTests : ScriptingTestBase
{
    [Fact]
    public void Pointer_event_names_add_entries_to_one_trigger_and_unknown_names_add_nothing()
    {
        var button = new GameObject("button");
        int calls = 0;
        EZLuaExtensions.AddEventTrigger(button, "OnPointerDown", () => calls++);
        var trigger = button.GetComponent<EventTrigger>();
        Assert.NotNull(trigger);
        EZLuaExtensions.AddEventTrigger(button, "BeginDrag", () => calls++);
        // Names are matched with their case, so this one adds no second PointerDown entry. A null
        // callback and a null object are passed over as well, without an exception.
        EZLuaExtensions.AddEventTrigger(button, "onpointerdown", () => calls++);
        EZLuaExtensions.AddEventTrigger(button, "OnPointerClick", () => calls++);
        EZLuaExtensions.AddEventTrigger(button, "OnPointerUp", null);
        EZLuaExtensions.AddEventTrigger(null, "OnPointerDown", () => calls++);

        Assert.Same(trigger, button.GetComponent<EventTrigger>());
        Assert.Equal([EventTriggerType.PointerDown, EventTriggerType.BeginDrag], trigger!.triggers.Select(t => t.eventID));
    }

    [Fact]
    public void A_toggle_listener_with_a_third_argument_passes_it_on_each_change_and_adding_twice_runs_twice()
    {
        var toggle = new GameObject("toggle").AddComponent<Toggle>();
        var other = new GameObject("other");
        var got = new List<GameObject>();
        EZLuaExtensions.AddListener(toggle, got.Add, other);
        // Flipping makes each assignment a real change whatever the starting value, so two flips
        // give two calls, each receiving other and not the toggle's new state.
        toggle.isOn = !toggle.isOn;
        toggle.isOn = !toggle.isOn;
        Assert.Equal([other, other], got);

        int plain = 0;
        EZLuaExtensions.AddListener(toggle, () => plain++);
        EZLuaExtensions.AddListener(toggle, () => plain++);
        // One change reaches both listeners, so plain goes from 0 to 2: adding to a toggle appends
        // and does not replace.
        toggle.isOn = !toggle.isOn;
        Assert.Equal(2, plain);
    }

    [Fact]
    public void Scripts_reach_the_overload_of_their_control()
    {
        var slider = new GameObject("slider").AddComponent<Slider>();
        var toggle = new GameObject("toggle").AddComponent<Toggle>();
        var emoji = new GameObject("emoji").AddComponent<EmojiText>();
        LQLua.Instance["slider"] = slider;
        LQLua.Instance["toggle"] = toggle;
        LQLua.Instance["emoji"] = emoji;
        LQLua.Instance.DoString("""
            local X = types.Ombrel.EZLuaExtensions
            X.AddListener(slider, function() note("slider") end)
            X.AddListener(toggle, function() note("toggle") end)
            X.AddListener(emoji, function() note("first link") end)
            X.AddListener(emoji, function() note("link") end)
            """);
        slider.value = 0.5f;
        toggle.isOn = !toggle.isOn;
        // Unlike the toggle, the emoji text holds one handler: the second AddListener took the
        // place of the first, so the click notes "link" and not "first link".
        emoji.OnHyperlinkClick!();
        Assert.Equal(["slider", "toggle", "link"], Notes);
    }

    [Fact]
    public void An_infinite_list_hands_each_index_in_view_to_the_view_script()
    {
        LoadScripts(("Public/ListView", "function doAction(a) note(a) end"));
        var view = OpenView("Public/ListView");
        // The extra level keeps the list from being a direct child of the view, so the controller
        // has to look further up than its own parent to find the script.
        var middle = new GameObject("middle", view.transform, rectTransform: true);
        var listObject = new GameObject("list", middle.transform, rectTransform: true);
        ((RectTransform)listObject.transform).sizeDelta = new Vector2(900f, 600f);
        var scroll = listObject.AddComponent<ScrollRect>();
        var content = new GameObject("content", listObject.transform, rectTransform: true);
        scroll.content = (RectTransform)content.transform;
        _ = new GameObject("item", content.transform, rectTransform: true);
        listObject.AddComponent<InfiniteScrollList>();
        var controller = listObject.AddComponent<InifiniteScrollController>();
        Host.RunFrames(1, Dt);

        Assert.Same(view, controller.lua);
        controller.Init(3);
        Assert.Equal(["0", "1", "2"], Notes);
    }
}
