namespace Corvanta.Framework;

/// <summary>Raised when a dependency of a UI form arrived.</summary>
public sealed class OpenUIFormDependencyAssetEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(OpenUIFormDependencyAssetEventArgs).GetHashCode();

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

    /// <summary>The event's DependencyAssetName.</summary>
    public string DependencyAssetName { get; private set; } = string.Empty;

    /// <summary>The event's LoadedCount.</summary>
    public int LoadedCount { get; private set; }

    /// <summary>The event's TotalCount.</summary>
    public int TotalCount { get; private set; }

    /// <summary>The event's UserData.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static OpenUIFormDependencyAssetEventArgs Create(int serialId, string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormDependencyAssetEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroupName = uiGroupName;
        e.PauseCoveredUIForm = pauseCoveredUIForm;
        e.DependencyAssetName = dependencyAssetName;
        e.LoadedCount = loadedCount;
        e.TotalCount = totalCount;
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
        DependencyAssetName = string.Empty;
        LoadedCount = default;
        TotalCount = default;
        UserData = default;
    }
}
