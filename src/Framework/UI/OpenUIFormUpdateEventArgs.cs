namespace Corvanta.Framework;

/// <summary>Raised when the load of a UI form progressed.</summary>
public sealed class OpenUIFormUpdateEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(OpenUIFormUpdateEventArgs).GetHashCode();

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

    /// <summary>The event's Progress.</summary>
    public float Progress { get; private set; }

    /// <summary>The event's UserData.</summary>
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
