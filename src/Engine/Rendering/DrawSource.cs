namespace Corvanta.Engine;

/// <summary>
/// Anything the draw pass draws: sprite, mesh and text renderers, and UI canvases. The pass asks every registered
/// source whether it draws through a camera, sorts the ones that do by sorting layer, sorting order, then depth
/// (farther first) and finally a stable order, and lets each emit its quads in turn. A source registers itself
/// with <see cref="DrawRegistry.Register"/> while it is active and unregisters when it is not.
/// </summary>
public interface IDrawSource
{
    /// <summary>
    /// Whether the source draws through this camera now; <paramref name="camera"/> is null for the screen overlay
    /// pass that runs after every camera (screen-space canvases answer true there and false for cameras).
    /// </summary>
    bool IsDrawnBy(Camera? camera);

    /// <summary>The sorting layer's value (see <see cref="SortingLayers"/>); lower draws first.</summary>
    int SortingLayerValue { get; }

    /// <summary>Order within the sorting layer; lower draws first.</summary>
    int SortingOrder { get; }

    /// <summary>Distance along the camera's forward used to order sources of equal sorting order (farther draws first).</summary>
    float GetSortDepth(Camera camera);

    /// <summary>Adds this source's quads for the list's camera.</summary>
    void Emit(DrawList output);
}

/// <summary>Named sorting layers and their values; "Default" is 0. Unknown names count as "Default".</summary>
public static class SortingLayers
{
    private static readonly Dictionary<string, int> Values = new(StringComparer.Ordinal) { ["Default"] = 0 };

    /// <summary>Defines (or moves) a sorting layer.</summary>
    public static void Define(string name, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Values[name] = value;
    }

    /// <summary>The value of a layer name (0 for unknown names).</summary>
    public static int GetValue(string? name) => name is not null && Values.TryGetValue(name, out var v) ? v : 0;
}

/// <summary>The sources the draw pass considers, in registration order (which is the stable tie-break).</summary>
public static class DrawRegistry
{
    private static readonly List<IDrawSource> Sources = [];
    private static long _sequence;

    /// <summary>Number of registered sources.</summary>
    public static int count => Sources.Count;

    /// <summary>Adds a source (a second registration is ignored).</summary>
    public static void Register(IDrawSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Sources.Contains(source))
        {
            Sources.Add(source);
        }
    }

    /// <summary>Removes a source.</summary>
    public static void Unregister(IDrawSource source) => Sources.Remove(source);

    internal static List<IDrawSource> All => Sources;

    internal static long NextSequence() => ++_sequence;

    internal static void Reset()
    {
        Sources.Clear();
        Camera.Enabled.Clear();
        Collider.Enabled.Clear();
        Collider2D.Enabled.Clear();
    }
}
