using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>One sound group as the launcher scene sets it up.</summary>
public sealed class SoundGroupSetting
{
    /// <summary>The group's name.</summary>
    public string m_Name = string.Empty;

    /// <summary>Never replace a sound by one of the same priority.</summary>
    public bool m_AvoidBeingReplacedBySamePriority;

    /// <summary>Starts muted.</summary>
    public bool m_Mute;

    /// <summary>Starting volume.</summary>
    public float m_Volume = 1f;

    /// <summary>Number of agents.</summary>
    public int m_AgentHelperCount = 1;
}

/// <summary>
/// The sound component: the groups of the launcher scene with their agents (see
/// <see cref="SoundManager"/>). Agents come from <see cref="AgentHelperFactory"/>, which the
/// engine's audio layer sets; without it agents are silent.
/// </summary>
public sealed class SoundComponent : FrameworkComponent
{
    /// <summary>The groups.</summary>
    public SoundGroupSetting[] m_SoundGroups = [];

    private readonly SoundManager _manager = new();
    private bool _groupsMade;

    /// <summary>Makes the agent helper of a group's n-th agent; null gives silent agents.</summary>
    public static Func<SoundComponent, string, int, ISoundAgentHelper>? AgentHelperFactory { get; set; }

    /// <summary>The sound manager that does the work; the component only carries its settings.</summary>
    public SoundManager Manager => _manager;

    /// <summary>Number of groups.</summary>
    public int SoundGroupCount => _manager.SoundGroupCount;

    /// <summary>Adds a group with agents.</summary>
    public bool AddSoundGroup(string soundGroupName, bool avoidBeingReplacedBySamePriority, bool mute, float volume, int soundAgentHelperCount)
    {
        if (!_manager.AddSoundGroup(soundGroupName, avoidBeingReplacedBySamePriority, mute, volume))
        {
            return false;
        }

        for (var i = 0; i < soundAgentHelperCount; i++)
        {
            _manager.AddSoundAgentHelper(soundGroupName, AgentHelperFactory?.Invoke(this, soundGroupName, i) ?? new SilentSoundAgentHelper());
        }

        return true;
    }

    /// <summary>True when the group exists.</summary>
    public bool HasSoundGroup(string soundGroupName) => _manager.HasSoundGroup(soundGroupName);

    /// <summary>The group, or null.</summary>
    public SoundGroup? GetSoundGroup(string soundGroupName)
    {
        EnsureGroups();
        return _manager.GetSoundGroup(soundGroupName);
    }

    /// <summary>Plays a sound; answers its serial id.</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority = 0, PlaySoundParams? playSoundParams = null, object? userData = null)
    {
        EnsureGroups();
        return _manager.PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, userData);
    }

    /// <summary>Loads a sound ahead of its first play.</summary>
    public void PreloadSound(string soundAssetName, int priority = 0)
    {
        EnsureGroups();
        _manager.PreloadSound(soundAssetName, priority);
    }

    /// <summary>True while the sound is loading.</summary>
    public bool IsLoadingSound(int serialId) => _manager.IsLoadingSound(serialId);

    /// <summary>Serial ids still loading.</summary>
    public int[] GetAllLoadingSoundSerialIds() => _manager.GetAllLoadingSoundSerialIds();

    /// <summary>Stops a sound, fading out over the seconds.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f) => _manager.StopSound(serialId, fadeOutSeconds);

    /// <summary>Stops every playing sound.</summary>
    public void StopAllLoadedSounds(float fadeOutSeconds = 0f) => _manager.StopAllLoadedSounds(fadeOutSeconds);

    /// <summary>Drops every sound still loading.</summary>
    public void StopAllLoadingSounds() => _manager.StopAllLoadingSounds();

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        _manager.PlaySucceeded += (serial, asset, agent, duration, userData) => FrameworkEvents.Fire(this, PlaySoundSuccessEventArgs.Create(serial, asset, agent, duration, userData));
        _manager.PlayFailed += (serial, asset, group, p, code, error, userData) => FrameworkEvents.Fire(this, PlaySoundFailureEventArgs.Create(serial, asset, group, p, code, error, userData));
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        EnsureGroups();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        _manager.Update(Time.unscaledDeltaTime);
    }

    /// <inheritdoc />
    protected override void OnShutdown()
    {
        _manager.StopAllLoadingSounds();
        _manager.StopAllLoadedSounds();
    }

    private void EnsureGroups()
    {
        if (FrameworkRegistry.GetComponent<ResourceComponent>() is { } resources)
        {
            _manager.SetResourceManager(resources.Manager);
        }

        if (_groupsMade)
        {
            return;
        }

        _groupsMade = true;
        foreach (var g in m_SoundGroups ?? [])
        {
            if (g == null || !AddSoundGroup(g.m_Name, g.m_AvoidBeingReplacedBySamePriority, g.m_Mute, g.m_Volume, g.m_AgentHelperCount))
            {
                FrameworkLog.Warning("[Sound]sound group '{0}' is invalid or repeated.", g?.m_Name);
            }
        }
    }
}
