using Corvanta.Engine;

namespace Ombrel;

/// <summary>A button look that dims on hover and press through its canvas group and raises its own hover and click events.</summary>
public sealed class CommonButton : Behaviour, IOnPointerEnter, IOnPointerExit, IOnPointerDown, IOnPointerUp
{
    /// <summary>Seconds of the hover fades.</summary>
    public const float FadeTime = 0.3f;

    /// <summary>Alpha while hovered.</summary>
    public const float OnHoverAlpha = 0.7f;

    /// <summary>Alpha while pressed.</summary>
    public const float OnClickAlpha = 0.6f;

    /// <summary>Raised when the pointer enters.</summary>
    public PersistentEvent m_OnHover = new();

    /// <summary>Raised when the pointer presses.</summary>
    public PersistentEvent m_OnClick = new();

    private CanvasGroup? m_CanvasGroup;

    /// <inheritdoc />
    public void OnPointerEnter(PointerEvent eventData)
    {
        if (eventData.button != PointerButton.Left || m_CanvasGroup == null)
        {
            return;
        }

        StopAllCoroutines();
        StartCoroutine(UIExtension.FadeToAlpha(m_CanvasGroup, OnHoverAlpha, FadeTime));
        m_OnHover.Invoke();
    }

    /// <inheritdoc />
    public void OnPointerExit(PointerEvent eventData)
    {
        if (eventData.button != PointerButton.Left || m_CanvasGroup == null)
        {
            return;
        }

        StopAllCoroutines();
        StartCoroutine(UIExtension.FadeToAlpha(m_CanvasGroup, 1f, FadeTime));
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.button != PointerButton.Left || m_CanvasGroup == null)
        {
            return;
        }

        m_CanvasGroup.alpha = OnClickAlpha;
        m_OnClick.Invoke();
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEvent eventData)
    {
        if (eventData.button != PointerButton.Left || m_CanvasGroup == null)
        {
            return;
        }

        m_CanvasGroup.alpha = OnHoverAlpha;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        m_CanvasGroup = gameObject.GetOrAddComponent<CanvasGroup>();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (m_CanvasGroup != null)
        {
            m_CanvasGroup.alpha = 1f;
        }

        base.OnDisable();
    }
}
