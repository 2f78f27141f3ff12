using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>Fills a newly made engine scene from a scene asset's bytes; the scene-file layer supplies it.</summary>
public interface ISceneBuilder
{
    /// <summary>Builds the scene's objects; false with the reason when the file is not a scene.</summary>
    bool BuildScene(Scene scene, string sceneAssetName, byte[] content, out string error);
}

/// <summary>
/// The scene component: loads scenes by asset name through the resource component and the
/// engine's scene manager (several at once; the launcher stays) and unloads them. Success,
/// failure and progress go out as events. A scene that fails to build is removed again, so no
/// half-built scene stays loaded.
/// </summary>
public sealed class SceneComponent : FrameworkComponent
{
    private readonly Dictionary<string, Scene> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private ISceneBuilder? _builder;

    /// <summary>Installs the scene builder.</summary>
    public void SetSceneBuilder(ISceneBuilder builder) => _builder = builder ?? throw new ArgumentNullException(nameof(builder));

    /// <summary>Asset names of the scenes loaded through this component.</summary>
    public string[] GetLoadedSceneAssetNames() => [.. _loaded.Keys];

    /// <summary>True when the scene is loaded.</summary>
    public bool SceneIsLoaded(string sceneAssetName) => _loaded.ContainsKey(sceneAssetName);

    /// <summary>True while the scene is loading.</summary>
    public bool SceneIsLoading(string sceneAssetName) => _loading.Contains(sceneAssetName);

    /// <summary>Scenes are unloaded at once, so this is always false.</summary>
    public bool SceneIsUnloading(string sceneAssetName) => false;

    /// <summary>Loads a scene and makes it the active one.</summary>
    public void LoadScene(string sceneAssetName, int priority = 0, object? userData = null)
    {
        if (string.IsNullOrEmpty(sceneAssetName) || _loaded.ContainsKey(sceneAssetName) || _loading.Contains(sceneAssetName))
        {
            Fail(sceneAssetName ?? string.Empty, "Scene asset is invalid, loading or loaded already.", userData);
            return;
        }

        var resources = FrameworkRegistry.GetComponent<ResourceComponent>();
        if (resources == null || _builder == null)
        {
            Fail(sceneAssetName, resources == null ? "no resource component" : "no scene builder is installed", userData);
            return;
        }

        _loading.Add(sceneAssetName);
        resources.LoadAsset(sceneAssetName, typeof(byte[]), priority, new LoadAssetCallbacks(
            (name, asset, duration, _) =>
            {
                if (!_loading.Remove(name))
                {
                    return;
                }

                var sceneName = Path.GetFileName(name);
                var dot = sceneName.IndexOf('.', StringComparison.Ordinal);
                var scene = SceneManager.BeginSceneLoad(dot > 0 ? sceneName[..dot] : sceneName, name);
                string error;
                bool built;
                try
                {
                    built = _builder.BuildScene(scene, name, (byte[])asset, out error);
                }
                catch (Exception ex)
                {
                    built = false;
                    error = ex.Message;
                }

                if (!built)
                {
                    SceneManager.UnloadScene(scene);
                    Fail(name, error, userData);
                    return;
                }

                SceneManager.FinishSceneLoad(scene, makeActive: true);
                _loaded[name] = scene;
                FrameworkEvents.Fire(this, LoadSceneUpdateEventArgs.Create(name, 1f, userData));
                FrameworkEvents.Fire(this, LoadSceneSuccessEventArgs.Create(name, duration, userData));
            },
            (name, _, error, _) =>
            {
                _loading.Remove(name);
                Fail(name, error, userData);
            }));
    }

    /// <summary>Unloads a scene loaded through this component.</summary>
    public void UnloadScene(string sceneAssetName, object? userData = null)
    {
        if (_loading.Remove(sceneAssetName))
        {
            FrameworkEvents.Fire(this, UnloadSceneSuccessEventArgs.Create(sceneAssetName, userData));
            return;
        }

        if (!_loaded.Remove(sceneAssetName, out var scene) || !SceneManager.UnloadScene(scene))
        {
            FrameworkLog.Warning("[Scene]can not unload scene '{0}'.", sceneAssetName);
            FrameworkEvents.Fire(this, UnloadSceneFailureEventArgs.Create(sceneAssetName, userData));
            return;
        }

        FrameworkEvents.Fire(this, UnloadSceneSuccessEventArgs.Create(sceneAssetName, userData));
    }

    private void Fail(string sceneAssetName, string message, object? userData)
    {
        FrameworkLog.Warning("[Scene]load scene '{0}' failure: {1}", sceneAssetName, message);
        FrameworkEvents.Fire(this, LoadSceneFailureEventArgs.Create(sceneAssetName, message, userData));
    }
}
