using System.Globalization;
using System.Text;

namespace Corvanta.Engine;

/// <summary>What an <see cref="InputField"/> accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any text.</summary>
    Standard = 0,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber = 1,

    /// <summary>Digits with an optional leading minus and one decimal point.</summary>
    DecimalNumber = 2,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric = 3,

    /// <summary>Any text, shown as one mask character per character.</summary>
    Password = 4,

    /// <summary>Digits only, shown masked.</summary>
    Pin = 5,
}

/// <summary>The text events of an input field.</summary>
public class InputFieldEvent : PersistentEvent<string>
{
}

/// <summary>
/// A one-line text field. Clicking it (or selecting it) focuses it; while focused, the frame's typed characters
/// are appended at the caret (always the end of the text), filtered by <see cref="contentType"/> and
/// <see cref="characterLimit"/>; Backspace removes the last character and Return ends the edit. Focus ends on
/// Return, on a press elsewhere (deselection) or on <see cref="DeactivateInputField"/>; each end raises
/// <see cref="onEndEdit"/> once. The text shows in <see cref="textComponent"/> (as plain text: typed markup is not
/// interpreted), the <see cref="placeholder"/> only while the text is empty.
/// </summary>
public class InputField : Selectable, IOnUpdateSelected, IOnPointerClick
{
    /// <summary>Shows the text.</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    /// <summary>Most characters accepted (0: no limit).</summary>
    public int characterLimit;

    /// <summary>Character shown for each character of a masked field.</summary>
    public char asteriskChar = '*';

    /// <summary>When true, typing is ignored (the text can still be set by code).</summary>
    public bool readOnly;

    /// <summary>Raised with the text after every change (not by <see cref="SetTextWithoutNotify"/>).</summary>
    public InputFieldEvent onValueChanged = new();

    /// <summary>Raised with the text when an edit ends.</summary>
    public InputFieldEvent onEndEdit = new();

    [Serialized]
    private string _text = string.Empty;

    [Serialized]
    private InputContentType _contentType;

    private bool _focused;

    /// <summary>The text; setting it applies the content type's filter and the limit.</summary>
    public string text
    {
        get => _text;
        set => Assign(value, notify: true);
    }

    /// <summary>The kind of content accepted; changing it re-filters the text.</summary>
    public InputContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            Assign(_text, notify: true);
            ShowText();
        }
    }

    /// <summary>True while the field takes typing.</summary>
    public bool isFocused => _focused;

    /// <summary>Where typing goes: the end of the text.</summary>
    public int caretPosition => _text.Length;

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => Assign(value, notify: false);

    /// <summary>Focuses the field (and selects it) so it takes typing.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        _focused = true;
        if (EventSystem.current is { alreadySelecting: false } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject))
        {
            es.SetSelectedGameObject(gameObject);
        }

        ShowText();
    }

    /// <summary>Ends the edit: focus goes and <see cref="onEndEdit"/> is raised (only when the field was focused).</summary>
    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        ShowText();
        onEndEdit.Invoke(_text);
    }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerButton.Left)
        {
            ActivateInputField();
        }
    }

    /// <inheritdoc />
    public override void OnSelect(UiEvent eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    /// <inheritdoc />
    public override void OnDeselect(UiEvent eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Takes this frame's typing while focused.</summary>
    public virtual void OnUpdateSelected(UiEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_focused)
        {
            return;
        }

        if (!readOnly)
        {
            var typed = Input.inputString;
            if (typed.Length > 0)
            {
                Append(typed);
            }

            if (Input.GetKeyDown(KeyCode.Backspace))
            {
                RemoveLast();
            }
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            DeactivateInputField();
        }

        eventData.Use();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowText();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Each copy gets its own events, stored calls remapped into the copied tree.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        var source = (InputField)original;
        onValueChanged = PersistentEventBase.CopyOf(source.onValueChanged, map);
        onEndEdit = PersistentEventBase.CopyOf(source.onEndEdit, map);
        _focused = false;
    }

    private bool Masked => _contentType is InputContentType.Password or InputContentType.Pin;

    private void Append(string typed)
    {
        var sb = new StringBuilder(_text);
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            if (!Accepts(sb, element))
            {
                continue;
            }

            if (characterLimit > 0 && sb.Length + element.Length > characterLimit)
            {
                break;
            }

            sb.Append(element);
        }

        var next = sb.ToString();
        if (!string.Equals(next, _text, StringComparison.Ordinal))
        {
            _text = next;
            ShowText();
            onValueChanged.Invoke(_text);
        }
    }

    private void RemoveLast()
    {
        if (_text.Length == 0)
        {
            return;
        }

        // Remove a whole character: a surrogate pair or a letter with its combining marks goes at once.
        var starts = StringInfo.ParseCombiningCharacters(_text);
        _text = _text[..starts[^1]];
        ShowText();
        onValueChanged.Invoke(_text);
    }

    private bool Accepts(StringBuilder current, string element)
    {
        var c = element[0];
        if (element.Length == 1 && (char.IsControl(c) || c == '\u007f'))
        {
            return false;
        }

        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && current.Length == 0);
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !Contains(current, '.'));
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) && element.Length == 1;
            case InputContentType.Pin:
                return char.IsAsciiDigit(c);
            default:
                // Line breaks have no place in a one-line field; other text goes in as typed.
                return c is not ('\n' or '\r');
        }
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (var i = 0; i < sb.Length; i++)
        {
            if (sb[i] == c)
            {
                return true;
            }
        }

        return false;
    }

    private void Assign(string? value, bool notify)
    {
        value ??= string.Empty;
        var sb = new StringBuilder(value.Length);
        var e = StringInfo.GetTextElementEnumerator(value);
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            if (_contentType != InputContentType.Standard && !Accepts(sb, element))
            {
                continue;
            }

            if (characterLimit > 0 && sb.Length + element.Length > characterLimit)
            {
                break;
            }

            sb.Append(element);
        }

        var next = sb.ToString();
        if (string.Equals(next, _text, StringComparison.Ordinal))
        {
            return;
        }

        _text = next;
        ShowText();
        if (notify)
        {
            onValueChanged.Invoke(_text);
        }
    }

    private void ShowText()
    {
        if (textComponent is { } t && t)
        {
            // Typed text is shown as typed: markup in it must not restyle (or hide) the field's content.
            if (t.supportRichText)
            {
                t.supportRichText = false;
            }

            string shown;
            if (Masked)
            {
                shown = new string(asteriskChar, new StringInfo(_text).LengthInTextElements);
            }
            else
            {
                shown = _text;
            }

            if (!string.Equals(t.text, shown, StringComparison.Ordinal))
            {
                t.text = shown;
            }
        }

        if (placeholder is { } p && p)
        {
            var show = _text.Length == 0;
            if (p.enabled != show)
            {
                p.enabled = show;
            }
        }
    }
}
