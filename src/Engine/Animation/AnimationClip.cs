using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Corvanta.Engine;

/// <summary>How a keyframe blends towards the next one.</summary>
public enum KeyBlend
{
    /// <summary>Straight line.</summary>
    Linear = 0,

    /// <summary>Holds the value until the next key.</summary>
    Step = 1,

    /// <summary>Eases in and out (smooth step).</summary>
    Smooth = 2,
}

/// <summary>One key of a float curve.</summary>
/// <param name="time">Seconds from the clip's start.</param>
/// <param name="value">Value at that time.</param>
/// <param name="blend">How the value moves to the next key.</param>
public readonly record struct FloatKey(float time, float value, KeyBlend blend = KeyBlend.Linear);

/// <summary>A value over time from sorted keys; before the first key it holds the first value, after the last the last.</summary>
public sealed class FloatCurve
{
    private FloatKey[] _keys;

    /// <summary>A curve through the keys (sorted by time here).</summary>
    public FloatCurve(params FloatKey[] keys)
    {
        _keys = [.. (keys ?? []).OrderBy(k => k.time)];
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<FloatKey> keys => _keys;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float duration => _keys.Length == 0 ? 0f : _keys[^1].time;

    /// <summary>The value at a time.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (time <= k[0].time)
        {
            return k[0].value;
        }

        if (time >= k[^1].time)
        {
            return k[^1].value;
        }

        var hi = 1;
        while (k[hi].time < time)
        {
            hi++;
        }

        var a = k[hi - 1];
        var b = k[hi];
        var span = b.time - a.time;
        var t = span > 0f ? (time - a.time) / span : 1f;
        return a.blend switch
        {
            KeyBlend.Step => a.value,
            KeyBlend.Smooth => a.value + ((b.value - a.value) * t * t * (3f - (2f * t))),
            _ => a.value + ((b.value - a.value) * t),
        };
    }
}

/// <summary>
/// A call made when playback passes a time: the method of that name on the behaviours of the playing object,
/// taking nothing or one string, int or float argument (whichever the method declares).
/// </summary>
public sealed class ClipEvent
{
    /// <summary>Seconds from the clip's start.</summary>
    public float time { get; set; }

    /// <summary>Method name.</summary>
    public string functionName { get; set; } = string.Empty;

    /// <summary>Argument for a string parameter.</summary>
    public string stringParameter { get; set; } = string.Empty;

    /// <summary>Argument for an int parameter.</summary>
    public int intParameter { get; set; }

    /// <summary>Argument for a float parameter.</summary>
    public float floatParameter { get; set; }
}

/// <summary>One animated property: an object below the player by path ("" for itself) and a property name.</summary>
/// <param name="path">Child path from the playing object, '/'-separated; "" is the object itself.</param>
/// <param name="property">
/// "localPosition.x|y|z", "localScale.x|y|z", "localEulerAngles.x|y|z", "anchoredPosition.x|y", "color.r|g|b|a"
/// (the first component with a public Color property named color) or "active" (above 0.5 is active).
/// </param>
/// <param name="curve">The values.</param>
public sealed record ClipCurve(string path, string property, FloatCurve curve);

/// <summary>
/// A short animation: float curves on transform and colour properties plus timed method events. Played by
/// <see cref="ClipPlayer"/>.
/// </summary>
public sealed class AnimationClip : Object
{
    private readonly List<ClipCurve> _curves = [];
    private readonly List<ClipEvent> _events = [];
    private float? _length;

    /// <summary>An empty clip.</summary>
    public AnimationClip(string name = "Clip") => this.name = name;

    /// <summary>Seconds; by default the end of the last curve or event.</summary>
    public float length
    {
        get => _length ?? MathF.Max(_curves.Count == 0 ? 0f : _curves.Max(c => c.curve.duration), _events.Count == 0 ? 0f : _events.Max(e => e.time));
        set => _length = MathF.Max(0f, value);
    }

    /// <summary>Whether playback wraps around at the end (else it stops on the last frame).</summary>
    public bool loop { get; set; }

    /// <summary>Every animated property's key frames, in the order they were set.</summary>
    public IReadOnlyList<ClipCurve> curves => _curves;

    /// <summary>The events, in time order.</summary>
    public IReadOnlyList<ClipEvent> events => _events;

    /// <summary>Adds a curve on a property of the object at path.</summary>
    public void SetCurve(string path, string property, FloatCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.RemoveAll(c => c.path == (path ?? string.Empty) && c.property == property);
        _curves.Add(new ClipCurve(path ?? string.Empty, property, curve));
    }

    /// <summary>Adds an event (kept in time order; equal times keep the order added).</summary>
    public void AddEvent(ClipEvent clipEvent)
    {
        ArgumentNullException.ThrowIfNull(clipEvent);
        var at = _events.FindLastIndex(e => e.time <= clipEvent.time) + 1;
        _events.Insert(at, clipEvent);
    }

    /// <summary>
    /// Reads a clip file: {"length": s, "loop": bool, "curves": [{"path", "property", "keys": [[t, v] or [t, v, "step"|"smooth"]]}],
    /// "events": [{"time", "function", "string", "int", "float"}]}. A broken file is logged and gives null.
    /// </summary>
    public static AnimationClip? FromJson(string source, ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            var clip = new AnimationClip(Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(source)));
            if (root.TryGetProperty("loop", out var loop) && loop.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                clip.loop = loop.GetBoolean();
            }

            if (root.TryGetProperty("curves", out var curves) && curves.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in curves.EnumerateArray())
                {
                    var path = c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : string.Empty;
                    var keys = new List<FloatKey>();
                    foreach (var k in c.GetProperty("keys").EnumerateArray())
                    {
                        var blend = k.GetArrayLength() > 2 ? k[2].GetString() switch { "step" => KeyBlend.Step, "smooth" => KeyBlend.Smooth, _ => KeyBlend.Linear } : KeyBlend.Linear;
                        keys.Add(new FloatKey(k[0].GetSingle(), k[1].GetSingle(), blend));
                    }

                    clip.SetCurve(path, c.GetProperty("property").GetString()!, new FloatCurve([.. keys]));
                }
            }

            if (root.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in events.EnumerateArray())
                {
                    clip.AddEvent(new ClipEvent
                    {
                        time = e.GetProperty("time").GetSingle(),
                        functionName = e.GetProperty("function").GetString()!,
                        stringParameter = e.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : string.Empty,
                        intParameter = e.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number ? i.GetInt32() : 0,
                        floatParameter = e.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetSingle() : 0f,
                    });
                }
            }

            if (root.TryGetProperty("length", out var len) && len.ValueKind == JsonValueKind.Number)
            {
                clip.length = len.GetSingle();
            }

            return clip;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException or ArgumentNullException)
        {
            Log.Error("[Animation]" + source + " is not a valid clip: " + ex.Message);
            return null;
        }
    }
}

/// <summary>
/// Plays an <see cref="AnimationClip"/> on its object in the frame's Update: curves are sampled every frame and
/// events fire once each as playback passes their time, also when one long frame skips over several of them
/// (a looping clip fires each event once per lap passed, up to 16 laps a frame). An event handler that
/// deactivates the object stops the rest of that frame's events.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private const int MaxLapsPerFrame = 16;
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = [];
    private readonly List<Binding> _bindings = [];
    private readonly List<Behaviour> _receivers = [];
    private float _time;
    private bool _fresh;

    /// <summary>The clip to play.</summary>
    [Serialized]
    public AnimationClip? clip { get; set; }

    /// <summary>Starts playing when the component is enabled.</summary>
    [Serialized]
    public bool playOnEnable { get; set; } = true;

    /// <summary>Playback speed factor (0 holds; negative values hold as well).</summary>
    [Serialized]
    public float speed { get; set; } = 1f;

    /// <summary>Advance with unscaled time (ignores the time scale).</summary>
    [Serialized]
    public bool useUnscaledTime { get; set; }

    /// <summary>True while the clip advances.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => _time;
        set => Seek(value);
    }

    /// <summary>Position as a fraction of the clip's length (laps counted for a looping clip that was set so).</summary>
    public float normalizedTime
    {
        get
        {
            var len = clip?.length ?? 0f;
            return len > 0f ? _time / len : 0f;
        }

        set => Seek(value * (clip?.length ?? 0f));
    }

    /// <summary>Plays the clip from the start (events at time 0 fire on the first update).</summary>
    public void Play()
    {
        if (clip is null)
        {
            return;
        }

        Bind();
        _time = 0f;
        _fresh = true;
        isPlaying = true;
        Sample();
    }

    /// <summary>Switches to another clip and plays it from the start.</summary>
    public void Play(AnimationClip newClip)
    {
        clip = newClip;
        Play();
    }

    /// <summary>Stops where it is (the last sampled values stay).</summary>
    public void Stop() => isPlaying = false;

    /// <summary>Moves the position without firing the events in between.</summary>
    public void Seek(float seconds)
    {
        var len = clip?.length ?? 0f;
        _time = clip is { loop: true } && len > 0f ? seconds % len : Math.Clamp(seconds, 0f, len);
        _fresh = false;
        Sample();
    }

    /// <summary>Advances playback by a time step; the frame calls this from Update with the frame's delta.</summary>
    public void Advance(float deltaSeconds)
    {
        var c = clip;
        if (!isPlaying || c is null)
        {
            return;
        }

        var len = c.length;
        var step = MathF.Max(0f, deltaSeconds * speed);
        var from = _time;
        var to = from + step;
        var includeStart = _fresh;
        _fresh = false;
        if (c.loop && len > 0f)
        {
            var laps = 0;
            while (to > len && laps < MaxLapsPerFrame)
            {
                if (!FireEvents(c, from, len, includeStart))
                {
                    return;
                }

                includeStart = true;
                from = 0f;
                to -= len;
                laps++;
            }

            if (to > len)
            {
                to %= len;
            }

            _time = to;
            if (!FireEvents(c, from, to, includeStart))
            {
                return;
            }
        }
        else
        {
            var end = MathF.Min(to, len);
            _time = end;
            if (!FireEvents(c, from, end, includeStart))
            {
                return;
            }

            if (to >= len)
            {
                isPlaying = false;
            }
        }

        Sample();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (playOnEnable && clip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void Update() => Advance(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Fires events with time in (from, to], or [from, to] when includeStart; false when the object went inactive.</summary>
    private bool FireEvents(AnimationClip c, float from, float to, bool includeStart)
    {
        var events = c.events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if ((includeStart ? e.time >= from : e.time > from) && e.time <= to)
            {
                Fire(e);
                if (!isActiveAndEnabled || !isPlaying || !ReferenceEquals(clip, c))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Fire(ClipEvent e)
    {
        _receivers.Clear();
        gameObject.GetComponents(_receivers);
        var called = false;
        foreach (var b in _receivers)
        {
            var method = FindMethod(b.GetType(), e.functionName);
            if (method is null)
            {
                continue;
            }

            called = true;
            var ps = method.GetParameters();
            object?[]? args = null;
            if (ps.Length == 1)
            {
                var t = ps[0].ParameterType;
                args = [t == typeof(string) ? e.stringParameter : t == typeof(int) ? (object)e.intParameter : (object)e.floatParameter];
            }

            try
            {
                method.Invoke(b, args);
            }
            catch (TargetInvocationException ex)
            {
                Log.Error("[Animation]event " + e.functionName + " of clip " + clip?.name + " failed on " + name, ex.InnerException ?? ex);
            }
            catch (ArgumentException ex)
            {
                Log.Error("[Animation]event " + e.functionName + " of clip " + clip?.name + " could not be called on " + name, ex);
            }
        }

        if (!called)
        {
            Log.Warning("[Animation]clip " + clip?.name + " calls " + e.functionName + " but no behaviour on " + name + " has it");
        }
    }

    private static MethodInfo? FindMethod(Type type, string methodName)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, methodName), out var m))
            {
                m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(x => x.Name == methodName && !x.IsGenericMethodDefinition)
                    .Where(x => x.GetParameters() is var ps && (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)))))
                    .OrderBy(x => x.GetParameters().Length)
                    .FirstOrDefault();
                MethodCache[(type, methodName)] = m;
            }

            return m;
        }
    }

    private void Bind()
    {
        _bindings.Clear();
        var c = clip;
        if (c is null)
        {
            return;
        }

        foreach (var curve in c.curves)
        {
            var target = string.IsNullOrEmpty(curve.path) ? transform : transform.Find(curve.path);
            if (target is null)
            {
                Log.Warning("[Animation]clip " + c.name + " animates missing child " + curve.path + " of " + name);
                continue;
            }

            var b = Binding.Create(target, curve);
            if (b is null)
            {
                Log.Warning("[Animation]clip " + c.name + " animates unknown property " + curve.property + " on " + target.name);
                continue;
            }

            _bindings.Add(b);
        }
    }

    private void Sample()
    {
        foreach (var b in _bindings)
        {
            b.Apply(_time);
        }
    }

    private sealed class Binding
    {
        private readonly Action<float> _set;
        private readonly FloatCurve _curve;

        private Binding(FloatCurve curve, Action<float> set)
        {
            _curve = curve;
            _set = set;
        }

        public void Apply(float time) => _set(_curve.Evaluate(time));

        public static Binding? Create(Transform t, ClipCurve c)
        {
            var parts = c.property.Split('.');
            var axis = parts.Length == 2 ? parts[1] : string.Empty;
            int index = axis switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "a" => 3, _ => -1 };
            Action<float>? set = parts[0] switch
            {
                "localPosition" when index is >= 0 and < 3 => v => t.localPosition = With(t.localPosition, index, v),
                "localScale" when index is >= 0 and < 3 => v => t.localScale = With(t.localScale, index, v),
                "localEulerAngles" when index is >= 0 and < 3 => v => t.localEulerAngles = With(t.localEulerAngles, index, v),
                "anchoredPosition" when index is 0 or 1 && t is RectTransform rt => v =>
                {
                    var p = rt.anchoredPosition;
                    p[index] = v;
                    rt.anchoredPosition = p;
                }
                ,
                "active" when parts.Length == 1 => v => t.gameObject.SetActive(v > 0.5f),
                "color" when index >= 0 => ColorSetter(t.gameObject, index),
                _ => null,
            };
            return set is null ? null : new Binding(c.curve, set);
        }

        private static Vector3 With(Vector3 v, int index, float value)
        {
            v[index] = value;
            return v;
        }

        private static Action<float>? ColorSetter(GameObject go, int channel)
        {
            foreach (var component in go.GetComponents<Component>())
            {
                var p = component.GetType().GetProperty("color", BindingFlags.Instance | BindingFlags.Public);
                if (p is { CanRead: true, CanWrite: true } && p.PropertyType == typeof(Color))
                {
                    var target = component;
                    return v =>
                    {
                        var col = (Color)p.GetValue(target)!;
                        col[channel] = v;
                        p.SetValue(target, col);
                    };
                }
            }

            return null;
        }
    }

    /// <inheritdoc />
    public override string ToString() => name + " (ClipPlayer " + (clip?.name ?? "none") + " at " + _time.ToString("F2", CultureInfo.InvariantCulture) + ")";
}
