namespace Corvanta.Framework;

/// <summary>One playback slot of a sound group: the sound it plays, its priority and its fades.</summary>
public sealed class SoundAgent
{
    private float _fadeFrom;
    private float _fadeTo;
    private float _fadeTime;
    private float _fadeElapsed;
    private bool _stopAfterFade;

    internal SoundAgent(SoundGroup group, ISoundAgentHelper helper)
    {
        SoundGroup = group;
        Helper = helper;
    }

    /// <summary>The group.</summary>
    public SoundGroup SoundGroup { get; }

    /// <summary>The engine side.</summary>
    public ISoundAgentHelper Helper { get; }

    /// <summary>Serial id of what it plays (0 when free).</summary>
    public int SerialId { get; internal set; }

    /// <summary>Asset it plays.</summary>
    public string SoundAssetName { get; internal set; } = string.Empty;

    /// <summary>Priority of what it plays.</summary>
    public int Priority { get; internal set; }

    /// <summary>Volume inside the group.</summary>
    public float VolumeInSoundGroup { get; internal set; } = 1f;

    /// <summary>Muted inside the group.</summary>
    public bool MuteInSoundGroup { get; internal set; }

    /// <summary>The current fade factor 0 to 1.</summary>
    public float FadeVolume { get; private set; } = 1f;

    /// <summary>True while playing.</summary>
    public bool IsPlaying => Helper.IsPlaying;

    /// <summary>True when it plays nothing.</summary>
    public bool IsFree => SerialId == 0 || !Helper.IsPlaying;

    internal void Start(int serialId, string assetName, object asset, PlaySoundParams p)
    {
        if (Helper.IsPlaying)
        {
            Helper.Stop();
        }

        if (!Helper.SetSoundAsset(asset))
        {
            throw new FrameworkException(Utility.Text.Format("Can not set sound asset '{0}'.", assetName));
        }

        SerialId = serialId;
        SoundAssetName = assetName;
        Priority = p.Priority;
        VolumeInSoundGroup = Math.Clamp(p.VolumeInSoundGroup, 0f, 1f);
        MuteInSoundGroup = p.MuteInSoundGroup;
        Helper.Loop = p.Loop;
        Helper.Priority = p.Priority;
        Helper.Pitch = p.Pitch;
        Helper.SpatialBlend = Math.Clamp(p.SpatialBlend, 0f, 1f);
        Helper.Time = p.Time;
        _stopAfterFade = false;
        if (p.FadeInSeconds > 0f)
        {
            Fade(0f, 1f, p.FadeInSeconds);
        }
        else
        {
            _fadeTime = 0f;
            FadeVolume = 1f;
        }

        Refresh();
        Helper.Play();
    }

    internal void Stop(float fadeOutSeconds)
    {
        if (fadeOutSeconds > 0f && Helper.IsPlaying)
        {
            Fade(FadeVolume, 0f, fadeOutSeconds);
            _stopAfterFade = true;
            return;
        }

        StopNow();
    }

    internal void Refresh()
    {
        Helper.Mute = SoundGroup.Mute || MuteInSoundGroup;
        Helper.Volume = SoundGroup.Volume * VolumeInSoundGroup * FadeVolume;
    }

    internal void Update(float realElapseSeconds)
    {
        if (_fadeTime <= 0f)
        {
            return;
        }

        _fadeElapsed += realElapseSeconds;
        var t = Math.Clamp(_fadeElapsed / _fadeTime, 0f, 1f);
        FadeVolume = _fadeFrom + ((_fadeTo - _fadeFrom) * t);
        Refresh();
        if (t >= 1f)
        {
            _fadeTime = 0f;
            if (_stopAfterFade)
            {
                StopNow();
            }
        }
    }

    private void Fade(float from, float to, float seconds)
    {
        _fadeFrom = from;
        _fadeTo = to;
        _fadeTime = seconds;
        _fadeElapsed = 0f;
        FadeVolume = from;
    }

    private void StopNow()
    {
        Helper.Stop();
        SerialId = 0;
        SoundAssetName = string.Empty;
        _fadeTime = 0f;
        _stopAfterFade = false;
        FadeVolume = 1f;
    }
}

/// <summary>A named set of agents sharing mute and volume ("Music", "Sound", "UISound").</summary>
public sealed class SoundGroup
{
    private readonly List<SoundAgent> _agents = [];
    private bool _mute;
    private float _volume = 1f;

    internal SoundGroup(string name, bool avoidBeingReplacedBySamePriority)
    {
        Name = name;
        AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority;
    }

    /// <summary>The group's name.</summary>
    public string Name { get; }

    /// <summary>When set, a sound is never replaced by one of the same priority.</summary>
    public bool AvoidBeingReplacedBySamePriority { get; set; }

    /// <summary>Number of agents.</summary>
    public int SoundAgentCount => _agents.Count;

    /// <summary>The group's agents, each playing at most one sound at a time.</summary>
    public IReadOnlyList<SoundAgent> Agents => _agents;

    /// <summary>Mutes every agent.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _agents.ForEach(a => a.Refresh());
        }
    }

    /// <summary>Volume of every agent, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _agents.ForEach(a => a.Refresh());
        }
    }

    internal void AddAgent(ISoundAgentHelper helper) => _agents.Add(new SoundAgent(this, helper));

    // A free agent, else the lowest-priority one that this priority may replace.
    internal SoundAgent? PickAgent(int priority)
    {
        SoundAgent? candidate = null;
        foreach (var agent in _agents)
        {
            if (agent.IsFree)
            {
                return agent;
            }

            var replaceable = agent.Priority < priority || (!AvoidBeingReplacedBySamePriority && agent.Priority == priority);
            if (replaceable && (candidate == null || agent.Priority < candidate.Priority))
            {
                candidate = agent;
            }
        }

        return candidate;
    }
}
