namespace Corvanta.Framework;

/// <summary>
/// Plays sounds in groups. A play answers a serial id at once; the asset is loaded through the
/// resource manager (or taken from the preload cache) and handed to a free agent of the group,
/// or to the lowest-priority agent the new sound may replace. A sound stopped while loading is
/// dropped when it arrives.
/// </summary>
public sealed class SoundManager
{
    private readonly Dictionary<string, SoundGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _loading = [];
    private readonly HashSet<int> _releaseOnLoad = [];
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private ResourceManager? _resources;
    private int _serial;

    /// <summary>Raised when a sound started: serial id, asset, agent, load duration, user data.</summary>
    public event Action<int, string, SoundAgent, float, object?>? PlaySucceeded;

    /// <summary>Raised when a sound did not play.</summary>
    public event Action<int, string, string, PlaySoundParams, PlaySoundErrorCode, string, object?>? PlayFailed;

    /// <summary>Number of groups.</summary>
    public int SoundGroupCount => _groups.Count;

    /// <summary>Uses the resource manager for sound assets.</summary>
    public void SetResourceManager(ResourceManager resources) => _resources = resources;

    /// <summary>Adds a group; false when it exists.</summary>
    public bool AddSoundGroup(string soundGroupName, bool avoidBeingReplacedBySamePriority = false, bool mute = false, float volume = 1f)
    {
        if (string.IsNullOrEmpty(soundGroupName) || _groups.ContainsKey(soundGroupName))
        {
            return false;
        }

        _groups.Add(soundGroupName, new SoundGroup(soundGroupName, avoidBeingReplacedBySamePriority) { Mute = mute, Volume = volume });
        return true;
    }

    /// <summary>Adds an agent to a group.</summary>
    public void AddSoundAgentHelper(string soundGroupName, ISoundAgentHelper helper)
    {
        var group = GetSoundGroup(soundGroupName) ?? throw new FrameworkException(Utility.Text.Format("Sound group '{0}' is not exist.", soundGroupName));
        group.AddAgent(helper ?? throw new ArgumentNullException(nameof(helper)));
    }

    /// <summary>True when the group exists.</summary>
    public bool HasSoundGroup(string soundGroupName) => soundGroupName != null && _groups.ContainsKey(soundGroupName);

    /// <summary>The group, or null.</summary>
    public SoundGroup? GetSoundGroup(string soundGroupName) => soundGroupName == null ? null : _groups.GetValueOrDefault(soundGroupName);

    /// <summary>Every group.</summary>
    public SoundGroup[] GetAllSoundGroups() => [.. _groups.Values];

    /// <summary>Serial ids still loading.</summary>
    public int[] GetAllLoadingSoundSerialIds() => [.. _loading.Keys];

    /// <summary>True while the sound of the serial id is loading.</summary>
    public bool IsLoadingSound(int serialId) => _loading.ContainsKey(serialId);

    /// <summary>Loads a sound asset into the cache so a later play starts without a load.</summary>
    public void PreloadSound(string soundAssetName, int priority = 0)
    {
        if (_resources == null || _cache.ContainsKey(soundAssetName))
        {
            return;
        }

        _resources.LoadAsset(soundAssetName, null, priority, new LoadAssetCallbacks(
            (name, asset, _, _) => _cache[name] = asset,
            (name, _, error, _) => FrameworkLog.Warning("[Sound]can not preload sound '{0}': {1}", name, error)));
    }

    /// <summary>Plays a sound in the group; answers its serial id.</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority = 0, PlaySoundParams? playSoundParams = null, object? userData = null)
    {
        var p = playSoundParams ?? new PlaySoundParams();
        p.Priority = priority;
        var serialId = ++_serial;
        var group = GetSoundGroup(soundGroupName);
        if (group == null)
        {
            Fail(serialId, soundAssetName, soundGroupName, p, PlaySoundErrorCode.SoundGroupNotExist, Utility.Text.Format("Sound group '{0}' is not exist.", soundGroupName), userData);
            return serialId;
        }

        if (group.SoundAgentCount == 0)
        {
            Fail(serialId, soundAssetName, soundGroupName, p, PlaySoundErrorCode.SoundGroupHasNoAgent, Utility.Text.Format("Sound group '{0}' has no sound agent.", soundGroupName), userData);
            return serialId;
        }

        if (_cache.TryGetValue(soundAssetName, out var cached))
        {
            Start(serialId, soundAssetName, group, cached, p, 0f, userData);
            return serialId;
        }

        if (_resources == null)
        {
            Fail(serialId, soundAssetName, soundGroupName, p, PlaySoundErrorCode.LoadAssetFailure, "no resource manager", userData);
            return serialId;
        }

        _loading.Add(serialId, soundAssetName);
        _resources.LoadAsset(soundAssetName, null, priority, new LoadAssetCallbacks(
            (name, asset, duration, _) =>
            {
                _loading.Remove(serialId);
                if (_releaseOnLoad.Remove(serialId))
                {
                    return;
                }

                Start(serialId, name, group, asset, p, duration, userData);
            },
            (name, status, error, _) =>
            {
                _loading.Remove(serialId);
                if (!_releaseOnLoad.Remove(serialId))
                {
                    Fail(serialId, name, soundGroupName, p, PlaySoundErrorCode.LoadAssetFailure, Utility.Text.Format("Can not load sound '{0}' ({1}): {2}", name, status, error), userData);
                }
            }));
        return serialId;
    }

    /// <summary>Stops a sound (fading out over the seconds), or drops it while it loads.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        if (_loading.Remove(serialId))
        {
            _releaseOnLoad.Add(serialId);
            return true;
        }

        foreach (var group in _groups.Values)
        {
            foreach (var agent in group.Agents)
            {
                if (agent.SerialId == serialId)
                {
                    agent.Stop(fadeOutSeconds);
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Stops every playing sound.</summary>
    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var group in _groups.Values)
        {
            foreach (var agent in group.Agents)
            {
                if (agent.SerialId != 0)
                {
                    agent.Stop(fadeOutSeconds);
                }
            }
        }
    }

    /// <summary>Drops every sound still loading; playing sounds go on.</summary>
    public void StopAllLoadingSounds()
    {
        foreach (var serialId in _loading.Keys)
        {
            _releaseOnLoad.Add(serialId);
        }

        _loading.Clear();
    }

    /// <summary>Runs fades.</summary>
    public void Update(float realElapseSeconds)
    {
        foreach (var group in _groups.Values)
        {
            foreach (var agent in group.Agents)
            {
                agent.Update(realElapseSeconds);
            }
        }
    }

    private void Start(int serialId, string assetName, SoundGroup group, object asset, PlaySoundParams p, float duration, object? userData)
    {
        var agent = group.PickAgent(p.Priority);
        if (agent == null)
        {
            Fail(serialId, assetName, group.Name, p, PlaySoundErrorCode.IgnoredDueToLowPriority, Utility.Text.Format("Sound '{0}' is ignored due to low priority.", assetName), userData);
            return;
        }

        try
        {
            agent.Start(serialId, assetName, asset, p);
        }
        catch (Exception ex)
        {
            Fail(serialId, assetName, group.Name, p, PlaySoundErrorCode.SetSoundAssetFailure, ex.Message, userData);
            return;
        }

        PlaySucceeded?.Invoke(serialId, assetName, agent, duration, userData);
    }

    private void Fail(int serialId, string assetName, string groupName, PlaySoundParams p, PlaySoundErrorCode code, string message, object? userData)
    {
        FrameworkLog.Warning("[Sound]{0}", message);
        PlayFailed?.Invoke(serialId, assetName, groupName, p, code, message, userData);
    }
}
