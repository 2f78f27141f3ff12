namespace Corvanta.Engine;

/// <summary>How a scene file joins the loaded scenes.</summary>
public enum SceneLoadMode
{
    /// <summary>The other scenes are unloaded (objects kept across scenes stay) and the new one becomes active.</summary>
    Replace = 0,

    /// <summary>The new scene is loaded beside the others; the active scene does not change.</summary>
    Additive = 1,
}

/// <summary>
/// A scene file (".scene.json") ready to load. Every <see cref="Load"/> builds the scene afresh from the file;
/// the whole tree is built and its fields set before any hook runs, and a malformed file leaves the loaded
/// scenes as they were.
/// </summary>
public sealed class SceneFile
{
    private readonly byte[] _utf8;

    /// <summary>Wraps the bytes of a scene file; <paramref name="fileName"/> names it in errors.</summary>
    public SceneFile(byte[] utf8, string fileName, string path = "")
    {
        _utf8 = utf8 ?? throw new ArgumentNullException(nameof(utf8));
        this.fileName = fileName ?? string.Empty;
        this.path = path ?? string.Empty;
    }

    /// <summary>The file name used in errors.</summary>
    public string fileName { get; }

    /// <summary>The resource name it was loaded under; empty for one made in code.</summary>
    public string path { get; }

    /// <summary>
    /// Builds the scene and adds it to the scene manager (see <see cref="SceneLoadMode"/>). The scene is named by
    /// the file's "name", else by the file name without its folder and extension.
    /// </summary>
    /// <exception cref="TreeFileException">The file is malformed; nothing was loaded or unloaded.</exception>
    public Scene Load(SceneLoadMode mode = SceneLoadMode.Replace)
    {
        var (name, roots) = TreeReader.ReadScene(_utf8, fileName);
        var scene = SceneManager.BeginSceneLoad(name ?? DefaultName(fileName), path);
        if (mode == SceneLoadMode.Replace)
        {
            foreach (var old in World.Scenes.ToArray())
            {
                if (!ReferenceEquals(old, scene))
                {
                    SceneManager.UnloadScene(old);
                }
            }
        }

        // Every root joins the scene before any of them wakes, so Awake sees the whole scene.
        var flags = new bool[roots.Count];
        for (var i = 0; i < roots.Count; i++)
        {
            flags[i] = roots[i].ActiveSelfFlag;
            roots[i].ActiveSelfFlag = false;
            World.MoveRoot(roots[i], scene);
        }

        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].ActiveSelfFlag = flags[i];
            World.RefreshActive(roots[i]);
        }

        SceneManager.FinishSceneLoad(scene, mode == SceneLoadMode.Replace);
        return scene;
    }

    /// <summary>Writes a loaded scene (its roots in order) in the scene format.</summary>
    public static string Write(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return TreeWriter.WriteScene(scene.name, scene.GetRootGameObjects());
    }

    private static string DefaultName(string fileName)
    {
        var name = fileName.Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..];
        if (name.EndsWith(TreeFileFormat.SceneExtension, StringComparison.OrdinalIgnoreCase))
        {
            return name[..^TreeFileFormat.SceneExtension.Length];
        }

        var dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? name[..dot] : name;
    }
}
