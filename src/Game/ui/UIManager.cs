using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// The program's view manager: opens views, alerts, confirmations, notices and pop-ups, opens web
/// pages and loads view-side assets with a callback. It keeps no state: every operation is a
/// request to the framework's UI or resource component with a callback that finishes the job.
/// </summary>
public sealed class UIManager : Behaviour
{
    private readonly Queue<Action<GameObject>> _afterAlert = new();
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;


    /// <summary>Hot-fix slot of <see cref="CreateView{T}"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateView_0;

    /// <summary>Hot-fix slot of <see cref="CreateView(ViewType, Action{GameObject})"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateView_1;

    /// <summary>Hot-fix slot of <see cref="CreateViewByType"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateViewByType;

    /// <summary>Hot-fix slot of <see cref="PresentModalPopViewByPath"/>.</summary>
    public static HotfixPatch? __Hotfix_PresentModalPopViewByPath;

    /// <summary>Hot-fix slot of <see cref="CreateGameView"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateGameView;

    /// <summary>Hot-fix slot of <see cref="Notice"/>.</summary>
    public static HotfixPatch? __Hotfix_Notice;

    /// <summary>Hot-fix slot of <see cref="Confirm"/>.</summary>
    public static HotfixPatch? __Hotfix_Confirm;

    /// <summary>Hot-fix slot of <see cref="Alert"/>.</summary>
    public static HotfixPatch? __Hotfix_Alert;

    /// <summary>Hot-fix slot of <see cref="ConfirmLua"/>.</summary>
    public static HotfixPatch? __Hotfix_ConfirmLua;

    /// <summary>Hot-fix slot of <see cref="AlertLua"/>.</summary>
    public static HotfixPatch? __Hotfix_AlertLua;

    /// <summary>Hot-fix slot of <see cref="OpenUrl"/>.</summary>
    public static HotfixPatch? __Hotfix_OpenUrl;

    /// <summary>Hot-fix slot of <see cref="AssetBundleLoadPrefab"/>.</summary>
    public static HotfixPatch? __Hotfix_AssetBundleLoadPrefab;

    /// <summary>Hot-fix slot of <see cref="AssetBundleLoadEntity"/>.</summary>
    public static HotfixPatch? __Hotfix_AssetBundleLoadEntity;

    /// <summary>Hot-fix slot of <see cref="AssetBundleLoadMaterial"/>.</summary>
    public static HotfixPatch? __Hotfix_AssetBundleLoadMaterial;

    /// <summary>Hot-fix slot of <see cref="AssetBundleLoadAllMultipleImage"/>.</summary>
    public static HotfixPatch? __Hotfix_AssetBundleLoadAllMultipleImage;

    /// <summary>Hot-fix slot of <see cref="AssetBundleLoadMultipleImage"/>.</summary>
    public static HotfixPatch? __Hotfix_AssetBundleLoadMultipleImage;

    /// <summary>Hot-fix slot of <see cref="AssetBundleLoadImage"/>.</summary>
    public static HotfixPatch? __Hotfix_AssetBundleLoadImage;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public UIManager()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Opens a view by path (by the class's table path when empty); <paramref name="act"/> runs on its first update.</summary>
    public void CreateView<T>(string path = "", Transform? parent = null, Action<GameObject>? act = null)
        where T : UGuiForm
    {
        if (__Hotfix_CreateView_0 is { } p)
        {
            p.Invoke(this, path, parent, act);
            return;
        }

        if (string.IsNullOrEmpty(path))
        {
            path = Defines.viewPrefabPaths.TryGetValue(typeof(T).Name, out var found) ? found : string.Empty;
        }

        UIExtension.OpenUIForm(UIWiring.UI, path, act);
    }

    /// <summary>Opens the view a <see cref="ViewType"/> names.</summary>
    public void CreateView(ViewType vType, Action<GameObject>? act)
    {
        if (__Hotfix_CreateView_1 is { } p)
        {
            p.Invoke(this, vType, act);
            return;
        }

        CreateView<UGuiForm>(vType.path, vType.parent, act);
    }

    /// <summary>Opens the view a <see cref="ViewType"/> names.</summary>
    public void CreateViewByType(ViewType viewType, Action<GameObject>? act = null)
    {
        if (__Hotfix_CreateViewByType is { } p)
        {
            p.Invoke(this, viewType, act);
            return;
        }

        CreateView<UGuiForm>(viewType.path, viewType.parent, act);
    }

    /// <summary>Opens a pop-up by path.</summary>
    public void PresentModalPopViewByPath(string path, Action<GameObject>? act = null)
    {
        if (__Hotfix_PresentModalPopViewByPath is { } p)
        {
            p.Invoke(this, path, act);
            return;
        }

        CreateView<UIPopUpView>(path, null, act);
    }

    /// <summary>Opens a game view; <paramref name="act"/> runs at its first activation.</summary>
    public void CreateGameView(string path = "", Transform? parent = null, Action<GameObject>? act = null)
    {
        if (__Hotfix_CreateGameView is { } p)
        {
            p.Invoke(this, path, parent, act);
            return;
        }

        Log.Error("=========CreateGameView:" + path);
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        CreateView<UGuiForm>(path, parent, go => go.GetComponent<UGuiForm>()?.SetStartCallBack(act));
    }

    /// <summary>Opens the scrolling notice with <paramref name="text"/>.</summary>
    public void Notice(string text, bool isOnce = true, Action<GameObject>? act = null)
    {
        if (__Hotfix_Notice is { } p)
        {
            p.Invoke(this, text, isOnce, act);
            return;
        }

        CreateView<NoticeView>(string.Empty, null, go =>
        {
            go.GetComponent<NoticeView>()?.SetText(text, isOnce);
            act?.Invoke(go);
        });
    }

    /// <summary>Opens the alert with a confirm and, unless <paramref name="showConfimBtnOnly"/>, a cancel button.</summary>
    public void Confirm(string title, string content, AlertView.OnConfirmButtonClickerDelegate? confirmCb = null, AlertView.OnCancelButtonClickerDelegate? cancelCb = null, bool closeOnClickButton = true, bool showConfimBtnOnly = false)
    {
        if (__Hotfix_Confirm is { } p)
        {
            p.Invoke(this, title, content, confirmCb, cancelCb, closeOnClickButton, showConfimBtnOnly);
            return;
        }

        OpenAlert(go =>
        {
            var alert = go.GetComponent<AlertView>();
            if (alert == null)
            {
                return;
            }

            alert.PlayAnim();
            alert.setTitle(title);
            alert.setText(content);
            alert.setConfirmButton(confirmCb, cancelCb is null);
            alert.setCancelButton(cancelCb);
            alert.closeOnClickButton = closeOnClickButton;
            alert.setConfimBtnOnly(showConfimBtnOnly);
        });
    }

    /// <summary>Opens the alert with a single confirm button.</summary>
    public void Alert(string title, string content, AlertView.OnConfirmButtonClickerDelegate? confirmCb = null, bool closeOnClickButton = true)
    {
        if (__Hotfix_Alert is { } p)
        {
            p.Invoke(this, title, content, confirmCb, closeOnClickButton);
            return;
        }

        Confirm(title, content, confirmCb, null, closeOnClickButton, true);
    }

    /// <summary>The alert for scripts, with plain actions.</summary>
    public void ConfirmLua(string title, string content, Action? confirmCb = null, Action? cancelCb = null, bool closeOnClickButton = true, bool showConfimBtnOnly = true)
    {
        if (__Hotfix_ConfirmLua is { } p)
        {
            p.Invoke(this, title, content, confirmCb, cancelCb, closeOnClickButton, showConfimBtnOnly);
            return;
        }

        OpenAlert(go =>
        {
            var alert = go.GetComponent<AlertView>();
            if (alert == null)
            {
                return;
            }

            alert.PlayAnim();
            alert.setTitle(title);
            alert.setText(content);
            if (confirmCb != null)
            {
                alert.setConfirmBtnByLua(confirmCb, cancelCb is null);
            }

            if (cancelCb != null)
            {
                alert.setCancelBtnByLua(cancelCb);
            }

            alert.closeOnClickButton = closeOnClickButton;
            alert.setConfimBtnOnly(showConfimBtnOnly);
        });
    }

    /// <summary>The single-action alert for scripts.</summary>
    public void AlertLua(string title, string content, Action? action = null, bool closeOnClickButton = true, bool showConfimBtnOnly = true)
    {
        if (__Hotfix_AlertLua is { } p)
        {
            p.Invoke(this, title, content, action, closeOnClickButton, showConfimBtnOnly);
            return;
        }

        AlertView.OnConfirmButtonClickerDelegate? cb = action is null ? null : () => action();
        Confirm(title, content, cb, null, closeOnClickButton, showConfimBtnOnly);
    }

    /// <summary>Opens a web page in the in-app browser.</summary>
    public void OpenUrl(string url, bool topBar, bool portrait = false)
    {
        if (__Hotfix_OpenUrl is { } p)
        {
            p.Invoke(this, url, topBar, portrait);
            return;
        }

        Log.Info("==========OpenUrl:" + (topBar ? "True" : "False"));

        // The browser is a full page the player trusts; only web addresses may be opened in it.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("[UIManager]OpenUrl refused a non-web address.");
            return;
        }

        var options = topBar
            ? new BrowserOptions
            {
                backButtonText = UIWiring.Localization?.GetString("Public.backToGame") ?? string.Empty,
                barBackgroundColor = "#000000",
                textColor = "#ffffff",
                showTopBar = true,
            }
            : new BrowserOptions { showTopBar = false };
        // A page that did not open never closes, so it must not leave the screen turned.
        if (!InAppBrowser.Open(url, options) || !portrait)
        {
            return;
        }

        UIWiring.application?.setScreenPortrait();

        // The desktop's browser shows the page outside the window; the turned window shows the page's frame
        // with the way back, which closes the browser and turns the screen back.
        if (InAppBrowser.browser is SystemBrowserStandIn)
        {
            CreateView<UGuiForm>(PortraitPageView.Path);
        }
    }

    /// <summary>Loads the entity template of <paramref name="path"/>.</summary>
    public void AssetBundleLoadPrefab(string path, Action<object>? act = null)
    {
        if (__Hotfix_AssetBundleLoadPrefab is { } p)
        {
            p.Invoke(this, path, act);
            return;
        }

        LoadEntity(path, AssetUtility.GetEntityAsset(path + AssetUtility.TemplateExtension), act);
    }

    /// <summary>Loads the asset named <paramref name="path"/> in full.</summary>
    public void AssetBundleLoadEntity(string path, Action<object>? act = null)
    {
        if (__Hotfix_AssetBundleLoadEntity is { } p)
        {
            p.Invoke(this, path, act);
            return;
        }

        LoadEntity(path, path, act);
    }

    /// <summary>Loads a material.</summary>
    public void AssetBundleLoadMaterial(string path, Action<Material>? act = null)
    {
        if (__Hotfix_AssetBundleLoadMaterial is { } p)
        {
            p.Invoke(this, path, act);
            return;
        }

        string assetName = AssetUtility.GetTextureAsset(path);
        Load(assetName, typeof(Material), 40, asset =>
        {
            if (asset is Material m)
            {
                Log.Error("===============AssetBundleLoadMaterial:" + m);
                act?.Invoke(m);
            }
        }, (status, msg) => Log.Info(Format("Can not load Material '{0}' from '{1}' with error message '{2}'.", assetName, assetName, msg)));
    }

    /// <summary>Loads every sprite of an atlas.</summary>
    public void AssetBundleLoadAllMultipleImage(string path, Action<Sprite[]>? act = null)
    {
        if (__Hotfix_AssetBundleLoadAllMultipleImage is { } p)
        {
            p.Invoke(this, path, act);
            return;
        }

        string assetName = AssetUtility.GetTextureAsset(path);
        Load(assetName, typeof(SpriteAtlas), 40, asset =>
        {
            if (asset is SpriteAtlas atlas)
            {
                var sprites = new Sprite[atlas.spriteCount];
                atlas.GetSprites().CopyTo(sprites, 0);
                Log.Error("===============AssetBundleLoadAllMultipleImage:" + sprites.Length.ToString(CultureInfo.InvariantCulture));
                act?.Invoke(sprites);
            }
        }, (status, msg) => Log.Info(Format("Can not load AllMultipleImage '{0}' from '{1}' with error message '{2}'.", assetName, assetName, msg)));
    }

    /// <summary>Loads one sprite of an atlas.</summary>
    public void AssetBundleLoadMultipleImage(string path, string name, Action<Sprite>? act = null)
    {
        if (__Hotfix_AssetBundleLoadMultipleImage is { } p)
        {
            p.Invoke(this, path, name, act);
            return;
        }

        string assetName = AssetUtility.GetTextureAsset(path);
        Load(assetName, typeof(SpriteAtlas), 40, asset =>
        {
            if (asset is SpriteAtlas atlas && atlas.GetSprite(name) is { } sprite)
            {
                act?.Invoke(sprite);
            }
        }, (status, msg) => Log.Info(Format("Can not load MultipleImage '{0}' from '{1}' with error message '{2}'.", assetName, assetName, msg)));
    }

    /// <summary>Loads a texture and hands over a sprite over all of it.</summary>
    public void AssetBundleLoadImage(string path, Action<Sprite>? act = null)
    {
        if (__Hotfix_AssetBundleLoadImage is { } p)
        {
            p.Invoke(this, path, act);
            return;
        }

        string assetName = AssetUtility.GetTextureAsset(path);
        Load(assetName, typeof(Texture2D), 40, asset =>
        {
            if (asset is Texture2D tex)
            {
                var sprite = Sprite.Create(tex, new Rect(0f, 0f, tex.width, tex.height), Vector2.zero);
                act?.Invoke(sprite);
            }
        }, (status, msg) => Log.Info(Format("Can not load Image '{0}' from '{1}' with error message '{2}' status:{3}.", assetName, assetName, msg, status)));
    }

    /// <summary>
    /// Opens the alert view. While an alert is closing (one of its buttons was pressed, and its callback may be
    /// what asks for this one) the request waits and opens once that alert has gone; otherwise an alert open or
    /// loading drops the request, as for any view.
    /// </summary>
    private void OpenAlert(Action<GameObject> setup)
    {
        if (_afterAlert.Count > 0 || ClosingAlert())
        {
            _afterAlert.Enqueue(setup);
            return;
        }

        CreateView<AlertView>(string.Empty, null, setup);
    }

    private static bool ClosingAlert()
    {
        foreach (var alert in Corvanta.Engine.Object.FindAll<AlertView>())
        {
            if (alert.IsClosing && alert.isActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static bool AlertShownOrLoading()
    {
        var ui = UIWiring.UI;
        if (ui == null || !Defines.viewPrefabPaths.TryGetValue(nameof(AlertView), out var path))
        {
            return false;
        }

        var asset = AssetUtility.GetUIFormAsset(path);
        return ui.HasUIForm(asset) || ui.IsLoadingUIForm(asset);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        if (_afterAlert.Count > 0 && !AlertShownOrLoading())
        {
            CreateView<AlertView>(string.Empty, null, _afterAlert.Dequeue());
        }
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void LoadEntity(string path, string assetName, Action<object>? act) =>
        Load(assetName, null, 30, asset => act?.Invoke(asset), (status, msg) => Log.Warning(Format("Can not load Entity '{0}' from '{1}' with error message '{2}' status:{3}.", path, assetName, msg, status)));

    /// <summary>
    /// Loads an entity template like <see cref="AssetBundleLoadEntity"/>, but answers exactly once: with the asset,
    /// or with none (logged) when it does not exist or cannot be loaded. The caches build on this, so a caller
    /// waiting on a missing asset is told instead of waiting for ever.
    /// </summary>
    internal void LoadEntityOrNone(string path, string assetName, Action<object?> done)
    {
        var answered = false;
        void Answer(object? asset)
        {
            if (!answered)
            {
                answered = true;
                done(asset);
            }
        }

        Load(assetName, null, 30, Answer, (status, msg) =>
        {
            Log.Warning(Format("Can not load Entity '{0}' from '{1}' with error message '{2}' status:{3}.", path, assetName, msg, status));
            Answer(null);
        });
    }

    private static void Load(string assetName, Type? type, int priority, Action<object> success, Action<LoadResourceStatus, string> failure)
    {
        var resource = UIWiring.Resource;
        if (resource == null)
        {
            failure(LoadResourceStatus.NotReady, "the resource component is missing");
            return;
        }

        resource.LoadAsset(assetName, type, priority, new LoadAssetCallbacks((_, asset, _, _) => success(asset), (_, status, msg, _) => failure(status, msg)));
    }
}
