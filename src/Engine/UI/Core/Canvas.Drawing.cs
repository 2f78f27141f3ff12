namespace Corvanta.Engine;

/// <summary>How a canvas joins the draw pass.</summary>
public sealed partial class Canvas : IDrawSource
{
    private readonly List<QuadDraw> _scratch = new(64);

    /// <summary>Sorting layer by name (see <see cref="SortingLayers"/>); only batches use it.</summary>
    [Serialized]
    public string sortingLayerName { get; set; } = "Default";

    /// <summary>Set by the canvas update when this canvas drew a batch in it.</summary>
    internal int BatchStamp { get; set; } = -1;

    /// <summary>The root whose placement and camera the batch uses (set by the canvas update).</summary>
    internal Canvas? BatchRoot { get; set; }

    int IDrawSource.SortingLayerValue => SortingLayers.GetValue(sortingLayerName);

    int IDrawSource.SortingOrder => sortingOrder;

    /// <summary>
    /// A batch (root, or nested with override sorting) is drawn by its root's camera when that root is a camera
    /// canvas with a live camera, else in the screen overlay pass.
    /// </summary>
    bool IDrawSource.IsDrawnBy(Camera? camera)
    {
        CanvasSystem.EnsureUpdated();
        if (BatchStamp != CanvasSystem.Stamp || BatchRoot is not { } root || !isActiveAndEnabled)
        {
            return false;
        }

        return ReferenceEquals(CanvasSystem.ProjectorFor(root) as Camera, camera);
    }

    float IDrawSource.GetSortDepth(Camera camera) => camera.DepthOf((BatchRoot ?? this).transform.position);

    void IDrawSource.Emit(DrawList output)
    {
        var context = new UiDrawContext(output.Camera, output.Backend);
        var list = GraphicList;
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.Culled || g.GroupAlpha <= 0f || g.IsDestroyed)
            {
                continue;
            }

            _scratch.Clear();
            try
            {
                g.AppendQuads(context, _scratch);
            }
            catch (Exception ex)
            {
                Log.Error($"[UI]drawing '{g.name}' failed", ex);
                continue;
            }

            var material = g.material;
            for (var q = 0; q < _scratch.Count; q++)
            {
                output.Add(_scratch[q], material);
            }

            g.ClearMaterialDirty();
        }
    }
}
