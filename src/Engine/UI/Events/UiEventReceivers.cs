namespace Corvanta.Engine;

/// <summary>Marker of every component that takes UI events; the event system looks for these on hit objects.</summary>
public interface IUiEventReceiver
{
}

/// <summary>Takes the pointer entering the object (or a child of it).</summary>
public interface IOnPointerEnter : IUiEventReceiver
{
    /// <summary>The pointer came over the object.</summary>
    void OnPointerEnter(PointerEvent eventData);
}

/// <summary>Takes the pointer leaving the object.</summary>
public interface IOnPointerExit : IUiEventReceiver
{
    /// <summary>The pointer left the object.</summary>
    void OnPointerExit(PointerEvent eventData);
}

/// <summary>Takes a press on the object.</summary>
public interface IOnPointerDown : IUiEventReceiver
{
    /// <summary>A button went down over the object.</summary>
    void OnPointerDown(PointerEvent eventData);
}

/// <summary>Takes the release of a press that went to the object (wherever the pointer is then).</summary>
public interface IOnPointerUp : IUiEventReceiver
{
    /// <summary>The button of a press on this object went up.</summary>
    void OnPointerUp(PointerEvent eventData);
}

/// <summary>Takes a click: press and release over the same object.</summary>
public interface IOnPointerClick : IUiEventReceiver
{
    /// <summary>The object was clicked.</summary>
    void OnPointerClick(PointerEvent eventData);
}

/// <summary>Told at the press that a drag may follow (before the threshold is passed).</summary>
public interface IOnInitializePotentialDrag : IUiEventReceiver
{
    /// <summary>A press landed on a draggable object.</summary>
    void OnInitializePotentialDrag(PointerEvent eventData);
}

/// <summary>Takes the start of a drag.</summary>
public interface IOnBeginDrag : IUiEventReceiver
{
    /// <summary>The pointer moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEvent eventData);
}

/// <summary>Takes drag movement.</summary>
public interface IOnDrag : IUiEventReceiver
{
    /// <summary>The pointer moved while dragging.</summary>
    void OnDrag(PointerEvent eventData);
}

/// <summary>Takes the end of a drag.</summary>
public interface IOnEndDrag : IUiEventReceiver
{
    /// <summary>The drag's button was released.</summary>
    void OnEndDrag(PointerEvent eventData);
}

/// <summary>Takes something dragged and released over the object.</summary>
public interface IOnDrop : IUiEventReceiver
{
    /// <summary>A drag ended over the object.</summary>
    void OnDrop(PointerEvent eventData);
}

/// <summary>Takes wheel movement over the object.</summary>
public interface IOnScroll : IUiEventReceiver
{
    /// <summary>The wheel moved over the object.</summary>
    void OnScroll(PointerEvent eventData);
}

/// <summary>Takes becoming the selected object.</summary>
public interface IOnSelect : IUiEventReceiver
{
    /// <summary>The object became selected.</summary>
    void OnSelect(UiEvent eventData);
}

/// <summary>Takes losing the selection.</summary>
public interface IOnDeselect : IUiEventReceiver
{
    /// <summary>The object stopped being selected.</summary>
    void OnDeselect(UiEvent eventData);
}

/// <summary>Called every frame while the object is selected (text fields read typing here).</summary>
public interface IOnUpdateSelected : IUiEventReceiver
{
    /// <summary>A frame passed with the object selected.</summary>
    void OnUpdateSelected(UiEvent eventData);
}

/// <summary>Takes a navigation move.</summary>
public interface IOnMove : IUiEventReceiver
{
    /// <summary>A navigation move reached the object.</summary>
    void OnMove(AxisEvent eventData);
}

/// <summary>Takes a submit (confirm) on the selected object.</summary>
public interface IOnSubmit : IUiEventReceiver
{
    /// <summary>The selected object was confirmed.</summary>
    void OnSubmit(UiEvent eventData);
}

/// <summary>Takes a cancel on the selected object.</summary>
public interface IOnCancel : IUiEventReceiver
{
    /// <summary>The selected object was cancelled.</summary>
    void OnCancel(UiEvent eventData);
}
