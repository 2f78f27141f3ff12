using Corvanta.Engine;

namespace Ombrel;

/// <summary>Turns the clicks of the button on its object into <see cref="ButtonClickEventArgs"/> events of its view.</summary>
public sealed class ButtonClickEventListener : Behaviour
{
    /// <summary>The owning view.</summary>
    public UGuiForm? uGuiForm;

    private Button? _button;
    private bool m_Started;

    /// <summary>Attaches the click handler exactly once (after the first frame).</summary>
    public void Listen()
    {
        if (!m_Started)
        {
            return;
        }

        RemoveListener();
        AddListener();
    }

    /// <summary>Adds the click handler.</summary>
    public void AddListener()
    {
        if (_button == null)
        {
            return;
        }

        string[] names = uGuiForm != null ? uGuiForm.FindGameObjectPath(gameObject) : [name];
        Log.Debug("[ButtonClickEventListener]AddListener:" + string.Join("/", names));
        _button.onClick.AddListener(ClickHandler);
    }

    /// <summary>Removes the click handler.</summary>
    public void RemoveListener()
    {
        if (_button != null)
        {
            _button.onClick.RemoveListener(ClickHandler);
        }
    }

    /// <summary>Fires the click event with the view as sender.</summary>
    public void ClickHandler() => UIWiring.Event?.Fire(uGuiForm, ButtonClickEventArgs.Create(_button, uGuiForm));

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        _button = GetComponent<Button>();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        m_Started = true;
        RemoveListener();
        AddListener();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        RemoveListener();
        base.OnDestroy();
    }
}
