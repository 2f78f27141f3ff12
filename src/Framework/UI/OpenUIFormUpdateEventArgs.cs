namespace Corvanta.Framework;

/// <summary>Raised when the load of a UI form progressed.</summary>
public sealed class OpenUIFormUpdateEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(OpenUIFormUpdateEventArgs).GetHashCode();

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

    /// <summary>Load progress from 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static OpenUIFormUpdateEventArgs Create(int serialId, string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, float progress, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormUpdateEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroupName = uiGroupName;
        e.PauseCoveredUIForm = pauseCoveredUIForm;
        e.Progress = progress;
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
        Progress = default;
        UserData = default;
    }
}
