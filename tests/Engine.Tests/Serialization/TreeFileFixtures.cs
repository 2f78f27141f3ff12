namespace Corvanta.Engine.Tests.Serialization;

public enum FishMood
{
    Calm,
    Angry,
    Sleepy,
}

[Flags]
public enum Fins
{
    None = 0,
    Left = 1,
    Right = 2,
}

[Serializable]
public sealed class Waypoint
{
    public Vector3 at;
    public float wait;
    public Transform? marker;
}

/// <summary>An asset type that only the tests' resolver knows.</summary>
public sealed class FakeSprite : Object
{
}

/// <summary>A component with one field of every kind the format holds.</summary>
public sealed class FishBrain : Behaviour
{
    public static readonly List<FishBrain> Created = [];
    public static readonly List<string> Journal = [];

    public int hp = 10;
    public float speed;
    public double weight;
    public long serial;
    public string title = string.Empty;
    public bool boss;
    public FishMood mood;
    public Fins fins;
    public Color tint = Color.white;
    public Color32 stripe;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion tilt = Quaternion.identity;
    public Rect area;
    public List<int> scores = [];
    public string[] names = [];
    public List<Waypoint> route = [];
    public Waypoint? home;
    public GameObject? target;
    public FishTail? tail;
    public Transform? mount;
    public FakeSprite? sprite;
    public GameObject? bulletTemplate;

    [NonSerialized]
    public int scratch;

    [Serialized]
    private int _secret;

    public FishBrain() => Created.Add(this);

    public int Secret
    {
        get => _secret;
        set => _secret = value;
    }

    public int SceneRootsAtAwake { get; private set; } = -1;

    protected internal override void Awake()
    {
        // What the tree looked like when this woke: the fields of others must already be set.
        Journal.Add(name + ":Awake:tail=" + (tail is null ? "none" : tail.wag.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        SceneRootsAtAwake = gameObject.scene?.rootCount ?? -1;
    }
}

public sealed class FishTail : Behaviour
{
    public float wag;
    public List<GameObject> hitBy = [];

    public void Hit(GameObject by) => hitBy.Add(by);
}

/// <summary>Holds a stored event the way a button does.</summary>
public sealed class ClickSource : Behaviour
{
    public PersistentEvent onClick = new();
}

/// <summary>Keeps its state in properties whose setters depend on a field and on each other.</summary>
public sealed class Gauge : Behaviour
{
    public static readonly List<Gauge> Created = [];

    [NonSerialized]
    public List<string> setters = [];

    public float max = 1f;

    private float _low;
    private float _value;

    [Serialized]
    public float low
    {
        get => _low;
        set
        {
            setters.Add("low");
            _low = value;
        }
    }

    [Serialized]
    public float value
    {
        get => _value;
        set
        {
            setters.Add("value");
            _value = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "a gauge cannot show NaN") : Math.Clamp(value, _low, max);
        }
    }

    public Gauge() => Created.Add(this);

    /// <summary>Not marked: configured in code only.</summary>
    public float shown { get; set; }
}
