namespace Corvanta.Framework;

/// <summary>Raised when a dependency of a UI form arrived.</summary>
public sealed class OpenUIFormDependencyAssetEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(OpenUIFormDependencyAssetEventArgs).GetHashCode();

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

    /// <summary>The dependency just loaded.</summary>
    public string DependencyAssetName { get; private set; } = string.Empty;

    /// <summary>Dependencies loaded so far.</summary>
    public int LoadedCount { get; private set; }

    /// <summary>Dependencies to load in all.</summary>
    public int TotalCount { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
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
