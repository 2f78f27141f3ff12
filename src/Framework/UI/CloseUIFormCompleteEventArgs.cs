namespace Corvanta.Framework;

/// <summary>Raised when a UI form closed.</summary>
public sealed class CloseUIFormCompleteEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(CloseUIFormCompleteEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The form's serial id, as opening it answered.</summary>
    public int SerialId { get; private set; }

    /// <summary>The form's asset.</summary>
    public string UIFormAssetName { get; private set; } = string.Empty;

    /// <summary>The group the form was in.</summary>
    public UIGroup? UIGroup { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static CloseUIFormCompleteEventArgs Create(int serialId, string uiFormAssetName, UIGroup? uiGroup, object? userData)
    {
        var e = ReferencePool.Acquire<CloseUIFormCompleteEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroup = uiGroup;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = default;
        UIFormAssetName = string.Empty;
        UIGroup = default;
        UserData = default;
    }
}
