namespace Corvanta.Framework;

/// <summary>Raised when a UI form failed to open.</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(OpenUIFormFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's SerialId.</summary>
    public int SerialId { get; private set; }

    /// <summary>The event's UIFormAssetName.</summary>
    public string UIFormAssetName { get; private set; } = string.Empty;

    /// <summary>The event's UIGroupName.</summary>
    public string UIGroupName { get; private set; } = string.Empty;

    /// <summary>The event's PauseCoveredUIForm.</summary>
    public bool PauseCoveredUIForm { get; private set; }

    /// <summary>The event's ErrorMessage.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The event's UserData.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static OpenUIFormFailureEventArgs Create(int serialId, string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroupName = uiGroupName;
        e.PauseCoveredUIForm = pauseCoveredUIForm;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = default;
        UIFormAssetName = string.Empty;
        UIGroupName = string.Empty;
        PauseCoveredUIForm = default;
        ErrorMessage = string.Empty;
        UserData = default;
    }
}
