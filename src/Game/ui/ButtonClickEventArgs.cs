using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Raised through the framework's event component on every click of a button inside a view.</summary>
public sealed class ButtonClickEventArgs : GameEventArgs
{
    /// <summary>The event id, the same for every instance.</summary>
    public static readonly int EventId = typeof(ButtonClickEventArgs).GetHashCode();

    /// <summary>The clicked button.</summary>
    public Button? button;

    /// <summary>The button's view (it may have been destroyed by the time the event is handled).</summary>
    public UGuiForm? uGuiForm;

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>Takes an instance from the reference pool and fills it.</summary>
    public static ButtonClickEventArgs Create(Button? btn, UGuiForm? form)
    {
        var e = ReferencePool.Acquire<ButtonClickEventArgs>();
        e.button = btn;
        e.uGuiForm = form;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        button = null;
        uGuiForm = null;
    }
}
