using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Joins the layers at start-up: the framework's resource loads learn the engine's asset kinds (templates,
/// fonts, textures, sprites, audio), scenes are built from scene files, UI forms are copied from templates,
/// and the view and session layers get the application, the tables and localisation. Runs once per launcher
/// scene, before any procedure.
/// </summary>
public static class StartupWiring
{
    /// <summary>Installs everything; safe to call again (each install replaces the previous one).</summary>
    public static void Install()
    {
        AssetLoaders.Register((name, bytes) => Template.Read(bytes, Path.GetFileName(name), StripTemplateExtension(name)), AssetUtility.TemplateExtension);
        // The shipped faces come from the shared library so each font keeps its fallback chain (Latin in the
        // Chinese face, Thai marks, ...); any other face file stands alone.
        AssetLoaders.Register((name, bytes) => FontLibrary.shared.GetFace(Path.GetFileNameWithoutExtension(name)) is not null
            ? FontLibrary.shared.GetFont(Path.GetFileNameWithoutExtension(name))
            : FontFace.Load(Path.GetFileNameWithoutExtension(name), bytes) is { } face ? new Font(face.Name ?? Path.GetFileNameWithoutExtension(name), face) : null, ".ttf");
        AssetLoaders.Register((name, bytes) => Texture2D.FromImageBytes(Path.GetFileNameWithoutExtension(name), bytes, readable: false), ".png", ".jpg", ".jpeg");
        AssetLoaders.Register((name, bytes) => AudioClip.FromBytes(Path.GetFileNameWithoutExtension(name), bytes, Path.GetExtension(name)), ".wav", ".ogg", ".mp3");
        Utility.Json.SetJsonHelper(JsonTextHelper.Instance);
        Utility.Version.SetVersionHelper(VersionHelper.Instance);
        AssetUtility.LanguageSource = LocalizationExtension.GetCurrentLanguage;
    }

    /// <summary>Wires the framework components once they exist (the entry registry is filled).</summary>
    public static void InstallComponents()
    {
        GameEntry.Scene?.SetSceneBuilder(new TreeSceneBuilder());
        GameEntry.UI?.SetUIFormHelper(new TemplateUIFormHelper());
        if (GameEntry.Localization is { } localization)
        {
            localization.SetLocalizationHelper(new XmlLocalizationHelper(localization.Manager));
        }

        UIWiring.tables = new DataTableUITables();

        // The view layer's loads go through the game's caches: frame animators take their frames and sheets
        // from them, and the marquee its template.
        UIWiring.preLoadAnimSprite = static (path, done) => GlobeUtiles.preLoadAnimSprite(path, frames => done(frames == null ? [] : Array.ConvertAll(frames, static f => f!)));
        UIWiring.preLoadAllTexture = static (path, done) => GlobeUtiles.preLoadAllTexture(path, done);
        UIWiring.templateFactory = GlobeUtiles.InstanceFromCache;
        SessionWiring.Install();
    }

    private static string StripTemplateExtension(string name)
    {
        var relative = name.StartsWith(ResourcePaths.AssetRootPrefix, StringComparison.Ordinal) ? name[ResourcePaths.AssetRootPrefix.Length..] : name;
        return relative.EndsWith(AssetUtility.TemplateExtension, StringComparison.OrdinalIgnoreCase) ? relative[..^AssetUtility.TemplateExtension.Length] : relative;
    }

    /// <summary>Builds a scene from a scene file's roots.</summary>
    private sealed class TreeSceneBuilder : ISceneBuilder
    {
        public bool BuildScene(Scene scene, string sceneAssetName, byte[] content, out string error)
        {
            try
            {
                // The file is read whole as an additive scene, then its roots move over: a malformed file fails
                // here before anything is built.
                var file = new SceneFile(content, Path.GetFileName(sceneAssetName), sceneAssetName);
                var built = file.Load(SceneLoadMode.Additive);
                foreach (var root in built.GetRootGameObjects())
                {
                    SceneManager.MoveGameObjectToScene(root, scene);
                }

                SceneManager.UnloadScene(built);
                error = string.Empty;
                return true;
            }
            catch (TreeFileException ex)
            {
                error = ex.Message;
                return false;
            }
        }
    }

    /// <summary>Copies UI form templates into their group.</summary>
    private sealed class TemplateUIFormHelper : IUIFormHelper
    {
        public object InstantiateUIForm(object uiFormAsset) => uiFormAsset switch
        {
            Template t => t.Instantiate(),
            GameObject go => Corvanta.Engine.Object.Instantiate(go),
            _ => throw new FrameworkException("UI form asset is not a template."),
        };

        public UIForm CreateUIForm(object uiFormInstance, UIGroup uiGroup, object? userData)
        {
            if (uiFormInstance is not GameObject go)
            {
                throw new FrameworkException("UI form instance is not an object.");
            }

            var parent = GameApplication.instance?.transformRoot;
            if (uiGroup.Helper is Component helper)
            {
                if (parent != null && helper.transform.parent != parent)
                {
                    helper.transform.SetParent(parent, false);
                }

                go.transform.SetParent(helper.transform, false);
            }

            return go.GetOrAddComponent<UIForm>();
        }

        public void ReleaseUIForm(object? uiFormAsset, object uiFormInstance)
        {
            if (uiFormInstance is Corvanta.Engine.Object obj)
            {
                Corvanta.Engine.Object.Destroy(obj);
            }
        }
    }

    /// <summary>The view layer's table rows, read from the loaded data tables.</summary>
    private sealed class DataTableUITables : IUITables
    {
        public UIFormRow? GetUIForm(int id) =>
            GameEntry.DataTable?.GetDataTable<DRUIForm>()?.GetDataRow(id) is { } r ? new UIFormRow(r.AssetName, r.UIGroupName, r.AllowMultiInstance, r.PauseCoveredUIForm) : null;

        public MusicRow? GetMusic(int id) =>
            GameEntry.DataTable?.GetDataTable<DRMusic>()?.GetDataRow(id) is { } r ? new MusicRow(r.Id, r.AssetName) : null;

        public SoundRow? GetSound(int id) =>
            GameEntry.DataTable?.GetDataTable<DRSound>()?.GetDataRow(id) is { } r ? new SoundRow(r.Id, r.AssetName, r.Priority, r.Loop, r.Volume, r.SpatialBlend) : null;

        public UISoundRow? GetUISound(int id) =>
            GameEntry.DataTable?.GetDataTable<DRUISound>()?.GetDataRow(id) is { } r ? new UISoundRow(r.Id, r.AssetName, r.Priority, r.Volume) : null;
    }
}
