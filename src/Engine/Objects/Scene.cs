namespace Corvanta.Engine;

/// <summary>A loaded set of root objects. Several scenes can be loaded at once; one is active.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    internal readonly List<GameObject> Roots = [];

    internal Scene(string name, string path, bool persistent)
    {
        this.name = name;
        this.path = path;
        IsPersistent = persistent;
        handle = Interlocked.Increment(ref _nextHandle);
    }

    /// <summary>Scene name.</summary>
    public string name { get; }

    /// <summary>Where the scene was loaded from; empty for scenes made at run time.</summary>
    public string path { get; }

    /// <summary>Unique id of this scene instance.</summary>
    public int handle { get; }

    /// <summary>True until the scene is unloaded.</summary>
    public bool isLoaded { get; internal set; } = true;

    /// <summary>Number of root objects.</summary>
    public int rootCount => Roots.Count;

    internal bool IsPersistent { get; }

    /// <summary>True while loaded.</summary>
    public bool IsValid() => isLoaded;

    /// <summary>The root objects in order.</summary>
    public GameObject[] GetRootGameObjects() => [.. Roots];

    /// <summary>The root objects in order, into results (cleared first).</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(Roots);
    }

    /// <inheritdoc />
    public override string ToString() => name;
}

/// <summary>
/// The loaded scenes. Objects made at run time join the active scene; unloading a scene destroys its objects
/// except those kept with <see cref="Object.DontDestroyOnLoad"/>, which live in a scene of their own that is
/// never unloaded. Loading from files builds on <see cref="BeginSceneLoad"/> / <see cref="FinishSceneLoad"/>.
/// </summary>
public static class SceneManager
{
    /// <summary>Raised when a scene has finished loading (a run-time scene: when it is created).</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Raised when the active scene changes (old, new).</summary>
    public static event Action<Scene?, Scene>? activeSceneChanged;

    /// <summary>Number of loaded scenes (the keep-across-scenes scene is not counted).</summary>
    public static int sceneCount => World.Scenes.Count;

    /// <summary>A loaded scene by index.</summary>
    public static Scene GetSceneAt(int index) => World.Scenes[index];

    /// <summary>The scene new objects join.</summary>
    public static Scene GetActiveScene() => World.ActiveScene;

    /// <summary>Makes a loaded scene the active one; false when it is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.isLoaded || scene.IsPersistent)
        {
            Log.Error("[Scene]cannot activate scene " + scene.name);
            return false;
        }

        var old = World.ActiveScene;
        if (ReferenceEquals(old, scene))
        {
            return true;
        }

        World.ActiveScene = scene;
        Raise(activeSceneChanged, old, scene);
        return true;
    }

    /// <summary>The first loaded scene with the name, or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in World.Scenes)
        {
            if (string.Equals(s.name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Creates an empty loaded scene (not made active) and raises <see cref="sceneLoaded"/>.</summary>
    public static Scene CreateScene(string name)
    {
        var scene = BeginSceneLoad(name, string.Empty);
        FinishSceneLoad(scene, false);
        return scene;
    }

    /// <summary>
    /// Creates a scene for a loader to fill; <see cref="sceneLoaded"/> waits for <see cref="FinishSceneLoad"/>.
    /// A loader builds the objects as a template tree and moves it in with <see cref="MoveGameObjectToScene"/>,
    /// so no hook runs on a half-built object.
    /// </summary>
    public static Scene BeginSceneLoad(string name, string path)
    {
        var scene = new Scene(name ?? string.Empty, path ?? string.Empty, persistent: false);
        World.Scenes.Add(scene);
        return scene;
    }

    /// <summary>Completes a load: optionally activates the scene, then raises <see cref="sceneLoaded"/>.</summary>
    public static void FinishSceneLoad(Scene scene, bool makeActive)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (makeActive)
        {
            SetActiveScene(scene);
        }

        Raise(sceneLoaded, scene);
    }

    /// <summary>
    /// Unloads a scene now: its objects are destroyed (OnDisable, OnDestroy) and it leaves the list. The last
    /// loaded scene cannot be unloaded. When the active scene goes, the first remaining scene becomes active.
    /// </summary>
    public static bool UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.isLoaded || scene.IsPersistent)
        {
            return false;
        }

        if (World.Scenes.Count <= 1)
        {
            Log.Error("[Scene]cannot unload the last loaded scene " + scene.name);
            return false;
        }

        while (scene.Roots.Count > 0)
        {
            var root = scene.Roots[^1];
            World.DestroyNow(root);
            if (scene.Roots.Count > 0 && ReferenceEquals(scene.Roots[^1], root))
            {
                scene.Roots.RemoveAt(scene.Roots.Count - 1);
            }
        }

        World.Scenes.Remove(scene);
        scene.isLoaded = false;
        if (ReferenceEquals(World.ActiveScene, scene))
        {
            World.ActiveScene = World.Scenes[0];
            Raise(activeSceneChanged, scene, World.ActiveScene);
        }

        Raise(sceneUnloaded, scene);
        return true;
    }

    /// <summary>Moves a root object (and its subtree) to another scene; a template root becomes a live scene object.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(scene);
        if (go.transform.ParentInternal is not null)
        {
            Log.Error("[Scene]only root objects can move between scenes: " + go.name);
            return;
        }

        if (!scene.isLoaded)
        {
            Log.Error("[Scene]cannot move " + go.name + " into unloaded scene " + scene.name);
            return;
        }

        World.MoveRoot(go, scene);
    }

    internal static void ResetEvents()
    {
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    private static void Raise(Action<Scene>? handler, Scene scene)
    {
        if (handler is null)
        {
            return;
        }

        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)d)(scene);
            }
            catch (Exception ex)
            {
                Log.Error("[Scene]listener failed for " + scene.name, ex);
            }
        }
    }

    private static void Raise(Action<Scene?, Scene>? handler, Scene? old, Scene scene)
    {
        if (handler is null)
        {
            return;
        }

        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((Action<Scene?, Scene>)d)(old, scene);
            }
            catch (Exception ex)
            {
                Log.Error("[Scene]listener failed for " + scene.name, ex);
            }
        }
    }
}
