namespace Corvanta.Engine;

/// <summary>The value event of a dropdown: the chosen option's index.</summary>
public class DropdownEvent : PersistentEvent<int>
{
}

/// <summary>
/// A choice among <see cref="options"/>: the caption shows the chosen option; a click opens a list built from
/// <see cref="template"/> (an inactive object holding one item with a <see cref="Toggle"/>, and the item's text and
/// image, named by <see cref="itemText"/> and <see cref="itemImage"/>), with one item per option stacked downwards.
/// Picking an item sets <see cref="value"/> and closes the list; a click anywhere else closes it too. The open list
/// and its click-catching blocker draw above other canvases.
/// </summary>
public class Dropdown : Selectable, IOnPointerClick, IOnSubmit, IOnCancel
{
    /// <summary>Sort order of the open list (its blocker sits one below).</summary>
    public const int ListSortingOrder = 30000;

    /// <summary>The inactive list template.</summary>
    public RectTransform? template;

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;

    /// <summary>Shows the chosen option's sprite (hidden when it has none).</summary>
    public Image? captionImage;

    /// <summary>The item text inside the template.</summary>
    public Text? itemText;

    /// <summary>The item image inside the template.</summary>
    public Image? itemImage;

    /// <summary>The options, in list order.</summary>
    public List<DropdownOption> options = [];

    /// <summary>Raised with the new index whenever it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public DropdownEvent onValueChanged = new();

    [Serialized]
    private int _value;

    private GameObject? _list;
    private GameObject? _blocker;

    /// <summary>Index of the chosen option, kept inside the option list.</summary>
    public int value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list is { } l && l;

    /// <summary>The open list object, or null.</summary>
    public GameObject? listObject => IsExpanded ? _list : null;

    /// <summary>Sets the index without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText is { } t && t)
        {
            t.text = option?.text ?? string.Empty;
        }

        if (captionImage is { } i && i)
        {
            i.sprite = option?.image;
            i.enabled = option?.image is { } s && s;
        }
    }

    /// <summary>Adds text options.</summary>
    public void AddOptions(List<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var t in texts)
        {
            options.Add(new DropdownOption(t));
        }

        RefreshShownValue();
    }

    /// <summary>Adds sprite options.</summary>
    public void AddOptions(List<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        foreach (var s in sprites)
        {
            options.Add(new DropdownOption(string.Empty, s));
        }

        RefreshShownValue();
    }

    /// <summary>Adds options.</summary>
    public void AddOptions(List<DropdownOption> newOptions)
    {
        ArgumentNullException.ThrowIfNull(newOptions);
        options.AddRange(newOptions);
        RefreshShownValue();
    }

    /// <summary>Removes every option; the index goes back to 0.</summary>
    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (!isActiveAndEnabled || !IsInteractable() || IsExpanded)
        {
            return;
        }

        if (template is null || !template || template.parent is not { } parent)
        {
            Log.Error("[UI]dropdown '" + name + "' has no list template");
            return;
        }

        var prototype = template.GetComponentInChildren<Toggle>(includeInactive: true);
        if (prototype is null)
        {
            Log.Error("[UI]dropdown '" + name + "': the list template has no item toggle");
            return;
        }

        var itemPath = PathBelow(template, prototype.transform);
        var textPath = itemText is { } it && it ? PathBelow(prototype.transform, it.transform) : null;
        var imagePath = itemImage is { } ii && ii ? PathBelow(prototype.transform, ii.transform) : null;

        var list = Instantiate(template.gameObject, parent, false);
        list.name = "Dropdown List";
        var listCanvas = list.GetOrAddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = ListSortingOrder;
        list.GetOrAddComponent<GraphicRaycaster>();
        list.SetActive(true);
        _list = list;
        _blocker = MakeBlocker();

        var protoCopy = itemPath is null ? null : list.transform.Find(itemPath)?.gameObject;
        if (protoCopy is null || protoCopy.transform is not RectTransform protoRect)
        {
            Log.Error("[UI]dropdown '" + name + "': the item of the list template was not found in its copy");
            return;
        }

        var step = protoRect.rect.height;
        for (var i = 0; i < options.Count; i++)
        {
            var item = Instantiate(protoCopy, protoCopy.transform.parent, false);
            item.name = "Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + options[i].text;
            item.SetActive(true);
            var rt = (RectTransform)item.transform;
            rt.anchoredPosition = protoRect.anchoredPosition - new Vector2(0f, i * step);
            if (textPath is not null && item.transform.Find(textPath)?.GetComponent<Text>() is { } label)
            {
                label.text = options[i].text;
            }

            if (imagePath is not null && item.transform.Find(imagePath)?.GetComponent<Image>() is { } picture)
            {
                picture.sprite = options[i].image;
                picture.enabled = options[i].image is { } s && s;
            }

            var toggle = item.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            var index = i;
            toggle.onValueChanged.AddListener(_ => Pick(index));
        }

        protoCopy.SetActive(false);
        if (protoCopy.transform.parent is RectTransform content && content != list.transform)
        {
            var padding = content.rect.height - step;
            content.SetSizeWithCurrentAnchors(RectAxis.Vertical, (step * options.Count) + MathF.Max(0f, padding));
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list is { } l && l)
        {
            l.SetActive(false);
            Destroy(l);
        }

        if (_blocker is { } b && b)
        {
            b.SetActive(false);
            Destroy(b);
        }

        _list = null;
        _blocker = null;
    }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerButton.Left)
        {
            Show();
        }
    }

    /// <inheritdoc />
    public virtual void OnSubmit(UiEvent eventData) => Show();

    /// <inheritdoc />
    public virtual void OnCancel(UiEvent eventData) => Hide();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (template is { } t && t && t.gameObject.activeSelf)
        {
            t.gameObject.SetActive(false);
        }

        Set(_value, notify: false);
        RefreshShownValue();
    }

    /// <summary>Template and caption may have been assigned after the dropdown was enabled.</summary>
    protected internal override void Start()
    {
        if (template is { } t && t && t.gameObject.activeSelf)
        {
            t.gameObject.SetActive(false);
        }

        RefreshShownValue();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>Each copy gets its own event and options, stored calls remapped into the copied tree.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        var source = (Dropdown)original;
        onValueChanged = PersistentEventBase.CopyOf(source.onValueChanged, map);
        options = source.options.Select(o => new DropdownOption(o.text, o.image)).ToList();
        _list = null;
        _blocker = null;
    }

    private static string? PathBelow(Transform root, Transform target)
    {
        if (ReferenceEquals(root, target))
        {
            return string.Empty;
        }

        var parts = new List<string>();
        for (var t = target; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, root))
            {
                parts.Reverse();
                return string.Join('/', parts);
            }

            parts.Add(t.name);
        }

        return null;
    }

    private void Pick(int index)
    {
        value = index;
        Hide();
    }

    private void Set(int input, bool notify)
    {
        var v = options.Count == 0 ? 0 : System.Math.Clamp(input, 0, options.Count - 1);
        if (v == _value)
        {
            return;
        }

        _value = v;
        RefreshShownValue();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private GameObject? MakeBlocker()
    {
        var rootCanvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (rootCanvas is null)
        {
            return null;
        }

        var blocker = new GameObject("Blocker", rootCanvas.transform, rectTransform: true);
        var rt = (RectTransform)blocker.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        var catcher = blocker.AddComponent<Image>();
        catcher.color = Color.clear;
        var button = blocker.AddComponent<Button>();
        button.transition = SelectableTransition.None;
        button.onClick.AddListener(Hide);
        return blocker;
    }
}

/// <summary>One option of a <see cref="Dropdown"/>: a text, a sprite, or both.</summary>
public sealed class DropdownOption
{
    /// <summary>Creates an empty option.</summary>
    public DropdownOption()
    {
    }

    /// <summary>Creates an option with a text (and a sprite).</summary>
    public DropdownOption(string text, Sprite? image = null)
    {
        this.text = text ?? string.Empty;
        this.image = image;
    }

    /// <summary>The option's text.</summary>
    public string text = string.Empty;

    /// <summary>The option's sprite.</summary>
    public Sprite? image;
}
