using System.Runtime.CompilerServices;

namespace Corvanta.Engine;

/// <summary>
/// A loaded template (a ".tpl.json" file): a prototype object tree that belongs to no scene and runs no hooks,
/// copied with <see cref="Instantiate(Transform?, bool)"/>. Each copy is a deep copy: nested saved values (stored
/// event calls, lists of plain records) are the copy's own, references inside the tree point into the copy and
/// references outside it are kept. The copy's hooks run only once the whole copy is built and placed.
/// </summary>
public sealed class Template
{
    private static readonly ConditionalWeakTable<GameObject, Template> ByRoot = [];

    /// <summary>Wraps a prototype root (a template object, see <see cref="GameObject.CreateTemplate"/>).</summary>
    public Template(GameObject root, string path = "")
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.IsTemplate || root.transform.ParentInternal is not null)
        {
            throw new ArgumentException("a template's root must be a template object without a parent", nameof(root));
        }

        this.root = root;
        this.path = path ?? string.Empty;
        ByRoot.AddOrUpdate(root, this);
    }

    /// <summary>The prototype tree (do not place it in a scene; copy it).</summary>
    public GameObject root { get; }

    /// <summary>The resource name it was loaded under ("Fish/Shark"); empty for one made in code.</summary>
    public string path { get; }

    /// <summary>The root object's name.</summary>
    public string name => root.name;

    /// <summary>Reads a template from UTF-8 JSON; <paramref name="fileName"/> names the file in errors.</summary>
    /// <exception cref="TreeFileException">The file is malformed (nothing is left behind).</exception>
    public static Template Read(ReadOnlyMemory<byte> utf8, string fileName, string path = "") =>
        new(TreeReader.ReadTemplate(utf8, fileName), path);

    /// <summary>Reads a template from JSON text.</summary>
    /// <exception cref="TreeFileException">The file is malformed (nothing is left behind).</exception>
    public static Template Read(string json, string fileName, string path = "") =>
        Read(System.Text.Encoding.UTF8.GetBytes(json ?? throw new ArgumentNullException(nameof(json))), fileName, path);

    /// <summary>Writes the prototype in the template format.</summary>
    public string Write() => TreeWriter.WriteTemplate(root);

    /// <summary>Writes any object tree (a live one too) in the template format, with root as the file's root.</summary>
    public static string WriteTree(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return TreeWriter.WriteTemplate(root);
    }

    /// <summary>
    /// A live copy named "&lt;name&gt;(Clone)": under parent (keeping the template's local placement, or its world
    /// placement with worldPositionStays) or, without a parent, as a root of the active scene.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false) => Place(parent, worldPositionStays, null, null);

    /// <summary>A live copy at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Place(parent, false, position, rotation);

    /// <summary>A live copy, answering its root's component of type T (null when the root has none).</summary>
    public T? Instantiate<T>(Transform? parent = null)
        where T : class => Instantiate(parent).GetComponent<T>();

    /// <summary>The template whose prototype root this is, or null.</summary>
    internal static Template? OfRoot(GameObject root) => ByRoot.TryGetValue(root, out var t) ? t : null;

    private GameObject Place(Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        if (!root)
        {
            throw new InvalidOperationException("the template " + path + " has been destroyed");
        }

        if (parent is not null && !parent)
        {
            throw new ArgumentException("the parent has been destroyed", nameof(parent));
        }

        // Copy under a holder that is itself a template: the copy exists, but runs no hook until it is placed.
        var holder = GameObject.CreateTemplate("holder");
        GameObject copy;
        try
        {
            copy = Object.Instantiate(root, holder.transform, false);
            SerializedCopies.Separate(root, copy);
            var t = copy.transform;
            if (parent is not null)
            {
                World.Reparent(t, parent);
                if (position.HasValue)
                {
                    t.position = position.Value;
                    t.rotation = rotation ?? Quaternion.identity;
                }
                else if (worldPositionStays)
                {
                    t.position = root.transform.localPosition;
                    t.rotation = root.transform.localRotation;
                    var ps = parent.lossyScale;
                    var s = root.transform.localScale;
                    t.localScale = new Vector3(ps.x != 0f ? s.x / ps.x : s.x, ps.y != 0f ? s.y / ps.y : s.y, ps.z != 0f ? s.z / ps.z : s.z);
                }

                World.RefreshActive(copy);
            }
            else
            {
                World.Reparent(t, null);
                if (position.HasValue)
                {
                    t.localPosition = position.Value;
                    t.localRotation = rotation ?? Quaternion.identity;
                }

                World.MoveRoot(copy, SceneManager.GetActiveScene());
            }
        }
        finally
        {
            World.DestroyNow(holder);
        }

        return copy;
    }
}
