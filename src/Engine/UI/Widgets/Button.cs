namespace Corvanta.Engine;

/// <summary>The click event of a button.</summary>
public class ButtonClickedEvent : PersistentEvent
{
}

/// <summary>A widget that raises <see cref="onClick"/> when clicked with the left button (or submitted) while interactable.</summary>
public class Button : Selectable, IOnPointerClick, IOnSubmit
{
    /// <summary>Raised on each click.</summary>
    public ButtonClickedEvent onClick = new();

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerButton.Left)
        {
            Press();
        }
    }

    /// <inheritdoc />
    public virtual void OnSubmit(UiEvent eventData) => Press();

    /// <summary>Each copy gets its own click event, stored calls remapped into the copied tree.</summary>
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        onClick = PersistentEventBase.CopyOf(((Button)original).onClick, map);
    }

    private void Press()
    {
        if (isActiveAndEnabled && IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
