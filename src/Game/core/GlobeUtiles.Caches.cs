using System.Globalization;
using Corvanta.Engine;
using EngineLog = Corvanta.Engine.Log;
using EngineObject = Corvanta.Engine.Object;

namespace Ombrel;

// The process-wide caches of loaded templates and sprites, so battle objects, effects, cannon parts,
// card faces and pictures are loaded once and then taken from memory. Every load goes through the
// view manager and answers on the main thread in a later frame; only the look-ups answer at once.
// Overlapping requests for one missing entry each load, and the later arrival replaces the entry.
public static partial class GlobeUtiles
{
    /// <summary>Loaded templates by the caller's path.</summary>
    public static readonly Dictionary<string, GameObject> mPfbResCache = new(StringComparer.Ordinal);

    /// <summary>Single sprites by path or picture address.</summary>
    public static readonly Dictionary<string, Sprite> mSpriteCache = new(StringComparer.Ordinal);

    /// <summary>Sprite-sheet sprites by "sheet/child"; a sheet's bare name maps to an empty entry once it was read.</summary>
    public static readonly Dictionary<string, Sprite?> mUISpriteCache = new(StringComparer.Ordinal);

    /// <summary>Mini-game sheet sprites by "sheet/child".</summary>
    public static readonly Dictionary<string, Sprite> mTinySpriteCache = new(StringComparer.Ordinal);

    /// <summary>Frame lists by path; an entry is empty where the frame was missing.</summary>
    public static readonly Dictionary<string, Sprite?[]> mAllSpriteCache = new(StringComparer.Ordinal);

    /// <summary>True for a sheet whose read is under way.</summary>
    public static readonly Dictionary<string, bool> mUISpriteLoaded = new(StringComparer.Ordinal);

    /// <summary>Answers the template, loading the game asset "Fish/" + path + the template extension on a miss; none when no template arrives.</summary>
    public static void preLoadPfb(string path, Action<GameObject?>? callback)
    {
        if (mPfbResCache.TryGetValue(path, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }

        var ui = ViewManager("preLoadPfb");
        if (ui == null)
        {
            callback?.Invoke(null);
            return;
        }

        ui.LoadEntityOrNone("Fish/" + path, AssetUtility.GetEntityAsset("Fish/" + path + AssetUtility.TemplateExtension), asset =>
        {
            var template = TemplateRoot(asset);
            if (template != null)
            {
                mPfbResCache[path] = template;
            }

            callback?.Invoke(template);
        });
    }

    /// <summary>
    /// Hands the callback a new instance of the template of "Fish/" + path under <paramref name="parent"/>
    /// (a view asset when <paramref name="isUI"/>, else a game asset named with its extension). The template is
    /// cached; without a callback the call only loads and caches. None reaches the callback when no template
    /// arrives.
    /// </summary>
    public static void AddGameObjectByPfb(string path, Transform? parent, Action<GameObject?>? callback, bool isUI)
    {
        if (mPfbResCache.TryGetValue(path, out var cached))
        {
            if (callback != null)
            {
                callback(CreateObject(cached, parent, isUI));
            }

            return;
        }

        var assetName = isUI ? AssetUtility.GetUIFormAsset("Fish/" + path) : AssetUtility.GetEntityAsset("Fish/" + path);
        var ui = ViewManager("AddGameObjectByPfb");
        if (ui == null)
        {
            callback?.Invoke(null);
            return;
        }

        ui.LoadEntityOrNone(assetName, assetName, asset =>
        {
            var template = TemplateRoot(asset);
            if (template == null)
            {
                Util.LogError("AddGameObjectByPfb Path 路径错误:" + assetName);
                callback?.Invoke(null);
                return;
            }

            mPfbResCache[path] = template;
            if (callback != null)
            {
                callback(CreateObject(template, parent, isUI));
            }
        });
    }

    /// <summary>A new instance at the origin with no rotation; under a parent those are its local placement, with scale 1. <paramref name="isUI"/> has no effect.</summary>
    public static GameObject? CreateObject(GameObject? template, Transform? parent, bool isUI = false)
    {
        _ = isUI;
        if (!template)
        {
            return null;
        }

        if (!parent)
        {
            return EngineObject.Instantiate(template!, Vector3.zero, Quaternion.identity);
        }

        var go = EngineObject.Instantiate(template!, parent!, false);
        var t = go.transform;
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        return go;
    }

    /// <summary>Hands the callback the template of the view asset "Fish/" + path itself (not an instance); nothing is cached.</summary>
    public static void CreatePrefabByAb(string path, Action<GameObject>? callback)
    {
        var assetName = AssetUtility.GetUIFormAsset("Fish/" + path);
        ViewManager("CreatePrefabByAb")?.AssetBundleLoadEntity(assetName, asset =>
        {
            var template = TemplateRoot(asset);
            if (template == null)
            {
                Util.LogError("找不到该资源：" + assetName);
                return;
            }

            callback?.Invoke(template);
        });
    }

    /// <summary>Answers the single sprite of path, loading the texture path + ".png" on a miss (the loaded one replaces any stored meanwhile).</summary>
    public static void preLoadSingleSprite(string path, Action<Sprite>? callback)
    {
        if (mSpriteCache.TryGetValue(path, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }

        ViewManager("preLoadSingleSprite")?.AssetBundleLoadImage(path + ".png", sprite =>
        {
            mSpriteCache[path] = sprite;
            callback?.Invoke(sprite);
        });
    }

    /// <summary>Stores the sprite under <paramref name="id"/> unless the id is present already: the first one stays.</summary>
    public static void AddSingleSpite(string id, Sprite? sprite)
    {
        if (string.IsNullOrEmpty(id) || sprite == null)
        {
            EngineLog.Warning("[GlobeUtiles]AddSingleSpite needs an id and a sprite");
            return;
        }

        mSpriteCache.TryAdd(id, sprite);
    }

    /// <summary>True when a single sprite is stored under <paramref name="id"/>.</summary>
    public static bool HasSingleSprite(string id) => !string.IsNullOrEmpty(id) && mSpriteCache.ContainsKey(id);

    /// <summary>The single sprite stored under <paramref name="id"/>, or none.</summary>
    public static Sprite? GetSingleSpite(string id) => !string.IsNullOrEmpty(id) && mSpriteCache.TryGetValue(id, out var s) ? s : null;

    /// <summary>
    /// Reads the sprite sheet of the view asset "Fish/Sprite/" + name once: each child's sprite under
    /// "name/child". Nothing happens while the sheet is stored or its read is under way.
    /// </summary>
    public static void preLoadUISpritePrefab(string name)
    {
        Util.LogError("preLoadUISprite = " + name);
        if (string.IsNullOrEmpty(name) || mUISpriteCache.ContainsKey(name) || mUISpriteLoaded.GetValueOrDefault(name))
        {
            return;
        }

        var ui = ViewManager("preLoadUISpritePrefab");
        if (ui == null)
        {
            return;
        }

        var assetName = AssetUtility.GetUIFormAsset("Fish/Sprite/" + name);
        mUISpriteLoaded[name] = true;
        Util.LogError(assetName);
        ui.LoadEntityOrNone(assetName, assetName, asset =>
        {
            try
            {
                var template = TemplateRoot(asset);
                if (template == null)
                {
                    Util.LogError("Path 路径错误:" + assetName);
                    return;
                }

                StoreSheet(template, name, assetName, (key, sprite) => mUISpriteCache[key] = sprite, () => mUISpriteCache[name] = null);
            }
            finally
            {
                // Cleared in every case, so a later miss can read the sheet again.
                mUISpriteLoaded.Remove(name);
            }
        });
    }

    /// <summary>The sheet sprite under "sheet/child"; on a miss it logs, starts reading the sheet and answers none.</summary>
    public static Sprite? GetUISprite(string key)
    {
        if (key != null && mUISpriteCache.TryGetValue(key, out var sprite))
        {
            return sprite;
        }

        Util.LogError("获取不了Sprite：" + key);
        if (!string.IsNullOrEmpty(key))
        {
            var slash = key.IndexOf('/', StringComparison.Ordinal);
            preLoadUISpritePrefab(slash >= 0 ? key[..slash] : key);
        }

        return null;
    }

    /// <summary>The same as <see cref="GetUISprite"/>.</summary>
    public static Sprite? GetUISpritePrefab(string key) => GetUISprite(key);

    /// <summary>Empties the sheet cache, markers included; reads under way stay marked.</summary>
    public static void ClearUISprite() => mUISpriteCache.Clear();

    /// <summary>Reads the mini-game sheet of the view asset <paramref name="name"/>; the callback then gets "Success", also when nothing arrived.</summary>
    public static void preLoadTinySprite(string name, Action<string>? callback)
    {
        var assetName = AssetUtility.GetUIFormAsset(name);
        var ui = ViewManager("preLoadTinySprite");
        if (ui == null)
        {
            return;
        }

        ui.AssetBundleLoadEntity(assetName, asset =>
        {
            var template = TemplateRoot(asset);
            if (template == null)
            {
                Util.LogError("================Path 路径错误:" + assetName);
            }
            else
            {
                StoreSheet(template, name, assetName, (key, sprite) => mTinySpriteCache[key] = sprite, null);
            }

            callback?.Invoke("Success");
        });
    }

    /// <summary>The mini-game sprite under "sheet/child"; on a miss it logs and answers none.</summary>
    public static Sprite? GetTinySprite(string key)
    {
        if (key != null && mTinySpriteCache.TryGetValue(key, out var sprite))
        {
            return sprite;
        }

        Util.LogError("获取不了Sprite：" + key);
        return null;
    }

    /// <summary>Empties the mini-game cache.</summary>
    public static void ClearTinySprite() => mTinySpriteCache.Clear();

    /// <summary>
    /// Answers the frames of the game asset "Fish/Prefab/" + path: entry i is the sprite of the child named i,
    /// empty (and logged) where that child or its sprite is missing. None reaches the callback when no template arrives.
    /// </summary>
    public static void preLoadAnimSprite(string path, Action<Sprite?[]?>? callback)
    {
        if (mAllSpriteCache.TryGetValue(path, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }

        var assetName = AssetUtility.GetEntityAsset("Fish/Prefab/" + path + AssetUtility.TemplateExtension);
        var ui = ViewManager("preLoadAnimSprite");
        if (ui == null)
        {
            callback?.Invoke(null);
            return;
        }

        ui.LoadEntityOrNone("Fish/Prefab/" + path, assetName, asset =>
        {
            var template = TemplateRoot(asset);
            if (template == null)
            {
                Util.LogError("找不到该资源：" + assetName);
                callback?.Invoke(null);
                return;
            }

            var root = template.transform;
            var frames = new Sprite?[root.childCount];
            for (var i = 0; i < frames.Length; i++)
            {
                var index = i.ToString(CultureInfo.InvariantCulture);
                var child = root.Find(index);
                var sprite = child ? child!.gameObject.GetComponent<SpriteRenderer>()?.sprite : null;
                if (sprite == null)
                {
                    Util.LogError("preLoadAnimSprite ERROR：" + assetName + "-->" + template.name + "-->" + index);
                }

                frames[i] = sprite;
            }

            mAllSpriteCache[path] = frames;
            callback?.Invoke(frames);
        });
    }

    /// <summary>Hands the callback every sprite of the sprite atlas at the texture path; nothing is cached here.</summary>
    public static void preLoadAllTexture(string path, Action<Sprite[]>? callback) =>
        ViewManager("preLoadAllTexture")?.AssetBundleLoadAllMultipleImage(path, callback);

    /// <summary>
    /// The view layer's template factory once set-up installs it (the marquee's): a new instance of the cached
    /// template "Fish/" + name under the parent, now. On a miss it starts loading the template into the cache
    /// (so assets replaced by a resource update are the ones used) and answers none, logged, this time.
    /// </summary>
    public static GameObject? InstanceFromCache(string name, Transform? parent, bool isUI)
    {
        if (mPfbResCache.TryGetValue(name, out var cached))
        {
            return CreateObject(cached, parent, isUI);
        }

        EngineLog.Warning("[GlobeUtiles]template '" + name + "' is not loaded yet; loading it for the next use");
        AddGameObjectByPfb(name, null, null, isUI);
        return null;
    }

    /// <summary>The prototype object of a loaded template asset, or none for anything else.</summary>
    internal static GameObject? TemplateRoot(object? asset) => asset switch
    {
        Template t => t.root,
        GameObject go when go => go,
        _ => null,
    };

    /// <summary>Empties every cache and reading mark (tests).</summary>
    internal static void ResetCachesForTests()
    {
        mPfbResCache.Clear();
        mSpriteCache.Clear();
        mUISpriteCache.Clear();
        mTinySpriteCache.Clear();
        mAllSpriteCache.Clear();
        mUISpriteLoaded.Clear();
    }

    private static UIManager? ViewManager(string operation)
    {
        var ui = UIWiring.application?.uiManager;
        if (ui == null)
        {
            EngineLog.Error("[GlobeUtiles]" + operation + ": no view manager to load through");
        }

        return ui;
    }

    // Each child's sprite goes under "sheet/child". A child without a sprite is logged and skipped; the
    // others still load. For the view sheets the first child must carry a sprite renderer: without one the
    // file is not a sheet and nothing is stored; with one the sheet's marker is stored.
    private static void StoreSheet(GameObject template, string sheet, string assetName, Action<string, Sprite> store, Action? markRead)
    {
        var root = template.transform;
        for (var i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            var renderer = child.gameObject.GetComponent<SpriteRenderer>();
            if (i == 0 && markRead != null)
            {
                if (renderer == null)
                {
                    Util.LogError("preLoadUISprite-->" + assetName + "-->FAIL");
                    return;
                }

                markRead();
            }

            if (renderer?.sprite is not { } sprite)
            {
                Util.LogError("preLoadUISprite-->" + assetName + "-->" + child.name + " has no sprite");
                continue;
            }

            store(sheet + "/" + child.name, sprite);
        }
    }
}
