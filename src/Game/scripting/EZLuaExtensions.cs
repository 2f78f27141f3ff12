using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Lets view scripts hang their functions on controls whose events pass arguments the script shapes do not
/// take: each operation wraps the action into a listener of the right shape and adds it. Every call adds a
/// new listener; an absent action adds nothing.
/// </summary>
public static class EZLuaExtensions
{
    private static readonly Dictionary<string, EventTriggerType> PointerEvents = new(StringComparer.Ordinal)
    {
        ["OnPointerEnter"] = EventTriggerType.PointerEnter,
        ["OnPointerExit"] = EventTriggerType.PointerExit,
        ["OnPointerDown"] = EventTriggerType.PointerDown,
        ["OnPointerUp"] = EventTriggerType.PointerUp,
        ["Drag"] = EventTriggerType.Drag,
        ["BeginDrag"] = EventTriggerType.BeginDrag,
        ["EndDrag"] = EventTriggerType.EndDrag,
    };

    /// <summary>
    /// The first component on <paramref name="go"/> whose class has the simple or full name
    /// <paramref name="typeName"/> ("ConnectionHelper" or "Ombrel.ConnectionHelper"), or none. Scripts have no
    /// type objects, so creation callbacks that hand over a view's object find its form this way; only the
    /// components already on the object are compared, nothing is loaded by name.
    /// </summary>
    public static Component? GetComponentByName(GameObject? go, string? typeName)
    {
        if (go == null || string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        foreach (var component in go.GetComponents<Component>())
        {
            var type = component.GetType();
            if (string.Equals(type.Name, typeName, StringComparison.Ordinal) || string.Equals(type.FullName, typeName, StringComparison.Ordinal))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>Makes <paramref name="action"/> the emoji text's hyperlink click handler, replacing the previous one.</summary>
    public static void AddListener(EmojiText emojiText, Action? action)
    {
        if (action != null && emojiText != null)
        {
            emojiText.OnHyperlinkClick = action;
        }
    }

    /// <summary>Calls <paramref name="action"/> when the input field ends an edit (the text is not passed).</summary>
    public static void AddListener(InputField inputField, Action? action)
    {
        if (action != null && inputField != null)
        {
            inputField.onEndEdit.AddListener(_ => action());
        }
    }

    /// <summary>Calls <paramref name="action"/> when the slider's value changes (the value is not passed).</summary>
    public static void AddListener(Slider slider, Action? action)
    {
        if (action != null && slider != null)
        {
            slider.onValueChanged.AddListener(_ => action());
        }
    }

    /// <summary>Appends a pointer-click entry that calls <paramref name="action"/>.</summary>
    public static void AddListener(EventTrigger eventTrigger, Action? action)
    {
        if (action != null && eventTrigger != null)
        {
            eventTrigger.AddEntry(EventTriggerType.PointerClick, _ => action());
        }
    }

    /// <summary>Calls <paramref name="action"/> when the toggle changes, on and off (the state is not passed).</summary>
    public static void AddListener(Toggle toggle, Action? action)
    {
        if (action != null && toggle != null)
        {
            toggle.onValueChanged.AddListener(_ => action());
        }
    }

    /// <summary>Calls <paramref name="action"/> with <paramref name="tg"/> when the toggle changes, on and off.</summary>
    public static void AddListener(Toggle toggle, Action<GameObject>? action, GameObject tg)
    {
        if (action != null && toggle != null)
        {
            toggle.onValueChanged.AddListener(_ => action(tg));
        }
    }

    /// <summary>Calls <paramref name="action"/> with the dropdown when its value changes.</summary>
    public static void AddListener(Dropdown dropdown, Action<Dropdown>? action)
    {
        if (action != null && dropdown != null)
        {
            dropdown.onValueChanged.AddListener(_ => action(dropdown));
        }
    }

    /// <summary>
    /// Appends an entry of the named pointer event ("OnPointerEnter", "OnPointerExit", "OnPointerDown",
    /// "OnPointerUp", "Drag", "BeginDrag", "EndDrag"; exact case) to the object's event trigger, adding the
    /// trigger when it has none; nothing for an absent object or another name.
    /// </summary>
    public static void AddEventTrigger(GameObject? btn, string type, Action? action)
    {
        if (action == null || btn is null || !btn || type == null || !PointerEvents.TryGetValue(type, out var id))
        {
            return;
        }

        btn.GetOrAddComponent<EventTrigger>().AddEntry(id, _ => action());
    }

    /// <summary>Writes a trace; nothing else.</summary>
    public static void AddTest(Toggle toggle) => Log.Error("AddTest");
}
