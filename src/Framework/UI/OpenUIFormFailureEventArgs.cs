namespace Corvanta.Framework;

/// <summary>Raised when a UI form failed to open.</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(OpenUIFormFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The form's serial id, as opening it answered.</summary>
    public int SerialId { get; private set; }

    /// <summary>The form's asset.</summary>
    public string UIFormAssetName { get; private set; } = string.Empty;

    /// <summary>The name of the group the form was asked for.</summary>
    public string UIGroupName { get; private set; } = string.Empty;

    /// <summary>Whether the form pauses the forms it covers.</summary>
    public bool PauseCoveredUIForm { get; private set; }

    /// <summary>Why it failed, for the log.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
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
