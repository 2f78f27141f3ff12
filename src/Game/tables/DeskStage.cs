using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The 3-D half of the mahjong desk: it keeps its branch in world units whatever the canvas above it does (the desk
/// form sits under the UI canvas, whose placement is in screen pixels), and builds the tiles the desk script lays
/// out: boxes whose mesh is named after the face (front), with the back and side art of the Mahjong atlas and a
/// box collider tagged "pai".
/// </summary>
public sealed class DeskStage : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="MakeTile"/>.</summary>
    public static HotfixPatch? __Hotfix_MakeTile;

    /// <summary>Hot-fix slot of <see cref="ClearTiles"/>.</summary>
    public static HotfixPatch? __Hotfix_ClearTiles;

    /// <summary>Hot-fix slot of <see cref="Pin"/>.</summary>
    public static HotfixPatch? __Hotfix_Pin;

    /// <summary>The layer of the discarded tiles, drawn by the river camera (the hand camera draws the default layer).</summary>
    public const int RiverLayer = 12;

    /// <summary>The atlas of the tile art.</summary>
    public const string Atlas = "Mahjong";

    /// <summary>The 34 distinct faces, in wall order: characters, dots, bamboos, winds, dragons.</summary>
    public static readonly IReadOnlyList<string> Faces =
    [
        .. Enumerable.Range(1, 9).Select(i => "char_" + i),
        .. Enumerable.Range(1, 9).Select(i => "dot_" + i),
        .. Enumerable.Range(1, 9).Select(i => "bamboo_" + i),
        "wind_east", "wind_south", "wind_west", "wind_north", "dragon_red", "dragon_green", "dragon_white",
    ];

    /// <summary>A tile's size in world units: width, height, thickness.</summary>
    public static readonly Vector3 TileSize = new(0.7f, 0.95f, 0.5f);

    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material?> _materials = new(StringComparer.Ordinal);

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public DeskStage()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Where the branch's origin sits in the world.</summary>
    [Serialized]
    public Vector3 worldOrigin { get; set; }

    /// <summary>
    /// A tile of <paramref name="face"/> (a name of <see cref="Faces"/>) under <paramref name="parent"/> (this branch
    /// when none) at a local position and Euler rotation. The object is called <paramref name="name"/>; its mesh is
    /// called after the face.
    /// </summary>
    public GameObject MakeTile(string face, string name, Transform? parent, Vector3 localPosition, Vector3 localEuler)
    {
        if (__Hotfix_MakeTile is { } p)
        {
            return p.Invoke<GameObject>(this, face, name, parent, localPosition, localEuler);
        }

        face ??= string.Empty;
        var holder = parent != null ? parent : transform;
        // A tile takes its container's layer, so each desk camera draws (and ray-casts) its own tiles.
        var go = new GameObject(string.IsNullOrEmpty(name) ? face : name) { tag = DragAndDrog.TileTag, layer = holder.gameObject.layer };
        go.transform.SetParent(holder, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = Quaternion.Euler(localEuler);
        if (!_meshes.TryGetValue(face, out var mesh))
        {
            mesh = Mesh.CreateBox(TileSize, face);
            _meshes[face] = mesh;
        }

        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = [MaterialOf("mj_" + face) ?? MaterialOf("mj_blank"), MaterialOf("mj_back"), MaterialOf("mj_side")];
        go.AddComponent<BoxCollider>().size = TileSize;
        return go;
    }

    /// <summary>Destroys every tile below <paramref name="parent"/> (this branch when none).</summary>
    public void ClearTiles(Transform? parent)
    {
        if (__Hotfix_ClearTiles is { } p)
        {
            p.Invoke(this, parent);
            return;
        }

        var root = parent != null ? parent : transform;
        for (var i = root.childCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).gameObject;
            if (child.CompareTag(DragAndDrog.TileTag))
            {
                Corvanta.Engine.Object.Destroy(child);
            }
        }
    }

    /// <summary>Puts the branch at <see cref="worldOrigin"/> unturned and at scale 1, undoing the canvas above.</summary>
    public void Pin()
    {
        if (__Hotfix_Pin is { } p)
        {
            p.Invoke(this);
            return;
        }

        var parent = transform.parent;
        var scale = parent != null ? parent.lossyScale : Vector3.one;
        var local = new Vector3(Inverse(scale.x), Inverse(scale.y), Inverse(scale.z));
        if (transform.localScale != local)
        {
            transform.localScale = local;
        }

        if (transform.position != worldOrigin)
        {
            transform.position = worldOrigin;
        }

        if (transform.rotation != Quaternion.identity)
        {
            transform.rotation = Quaternion.identity;
        }
    }

    /// <inheritdoc />
    protected override void Awake() => Pin();

    /// <inheritdoc />
    protected override void LateUpdate() => Pin();

    private static float Inverse(float s) => MathF.Abs(s) < 1e-6f ? 1f : 1f / s;

    private Material? MaterialOf(string sprite)
    {
        if (!_materials.TryGetValue(sprite, out var material))
        {
            var found = SpriteAtlasRegistry.GetSprite(Atlas, sprite);
            material = found is null ? null : Material.FromSprite(found);
            _materials[sprite] = material;
        }

        return material;
    }
}
