namespace Corvanta.Engine;

/// <summary>
/// Makes the canvas on its object hit-testable: the event system asks every enabled raycaster which graphics lie
/// under a screen point. A canvas without one is never hit. Only graphics with <see cref="Graphic.raycastTarget"/>
/// that were drawn in the last canvas update count; canvas groups that let rays through, mask clips and raycast
/// filters are honoured by <see cref="Graphic.Raycast"/>. A nested canvas with its own sorting draws (and is hit) as
/// its own batch and needs its own raycaster.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    internal static readonly List<GraphicRaycaster> Enabled = [];

    private EngineHost? _host;

    /// <summary>The canvas on this object (null when there is none).</summary>
    public Canvas? canvas => Owner is null ? null : GetComponent<Canvas>();

    /// <summary>The camera that projects this canvas (null for screen-space canvases: the screen is the world).</summary>
    public IScreenProjector? eventCamera => canvas is { } c ? CanvasSystem.ProjectorFor(c) : null;

    /// <summary>Order of the canvas's batch among canvases (higher is on top).</summary>
    public int sortOrder => canvas?.renderOrder ?? 0;

    /// <summary>
    /// Appends the hits of this canvas at a screen point, top-most (highest depth) first. Their index is left for
    /// the event system, which orders hits of every canvas together.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<UiHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var c = canvas;
        if (c is null || !isActiveAndEnabled || !c.isActiveAndEnabled)
        {
            return;
        }

        var batch = c;
        while (!batch.drawsOwnBatch && batch.parentCanvas is { } p)
        {
            batch = p;
        }

        var camera = eventCamera;
        var graphics = batch.graphics;
        var nested = !ReferenceEquals(batch, c);
        var order = c.renderOrder;
        var start = results.Count;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g is null || g.IsDestroyed || !g.raycastTarget || g.depth < 0)
            {
                continue;
            }

            // A raycaster on a nested canvas that shares its parent's batch covers only its own branch.
            if (nested && !g.transform.IsChildOf(c.transform))
            {
                continue;
            }

            if (!g.Raycast(screenPoint, camera))
            {
                continue;
            }

            var world = Vector3.zero;
            g.rectTransform.TryScreenToWorldPoint(screenPoint, camera, out world);
            var distance = 0f;
            if (camera is not null)
            {
                distance = camera.WorldToScreenPoint(world).z;
            }

            results.Add(new UiHit
            {
                gameObject = g.gameObject,
                raycaster = this,
                depth = g.depth,
                sortingOrder = order,
                distance = distance,
                screenPosition = screenPoint,
                worldPosition = world,
            });
        }

        // Later in the draw order means on top.
        // A handful of hits: an insertion sort, stable and allocation-free (the library's ranged sort with a
        // comparer makes a delegate on every call).
        for (var i = start + 1; i < results.Count; i++)
        {
            var hit = results[i];
            var j = i - 1;
            while (j >= start && results[j].depth < hit.depth)
            {
                results[j + 1] = results[j];
                j--;
            }

            results[j + 1] = hit;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _host = EngineHost.Current;
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Enabled.Remove(this);

    /// <summary>True when the raycaster belongs to the running host and can take part.</summary>
    internal bool IsLive => !IsDestroyed && Owner is not null && ReferenceEquals(_host, EngineHost.Current) && isActiveAndEnabled;

    /// <summary>True when the raycaster was destroyed or belongs to a host that is no longer running.</summary>
    internal bool IsStale => IsDestroyed || Owner is null || !ReferenceEquals(_host, EngineHost.Current);
}
