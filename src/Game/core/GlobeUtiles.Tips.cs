using Corvanta.Engine;
using EngineLog = Corvanta.Engine.Log;

namespace Ombrel;

// The openers every game view uses to tell the player something: the short tip, the common message
// window, the battle's level-up gift panel and the guide; plus two scene requests by name and the item
// sprite names. Each opener captures its arguments and applies them in the view's creation callback, so
// a request the view manager drops (the same view is open or loading) is dropped with its arguments.
public static partial class GlobeUtiles
{
    /// <summary>The level-up gift panel's game-asset template, below "Fish/".</summary>
    public const string LevelUpGiftPath = "Prefab/LevelUpGiftPanel";

    private static readonly string[] ItemSpriteNames =
    [
        "levelupgift_img",
        "ice_item_mac",
        "crazy_item_mac",
        "boom_item_mac",
        "boom1_item_mac",
        "boom2_item_mac",
        "boom3_item_mac",
        "boom4_item_mac",
        "matchcard",
    ];

    /// <summary>Shows <paramref name="text"/> in the common tip for <paramref name="seconds"/>.</summary>
    public static void CreateTip(string text, float seconds)
    {
        OpenView(Defines.ViewName.CommonTip, "CreateTip", go =>
        {
            if (go.GetComponent<CommonTip>() is { } tip)
            {
                tip.SetTipText(text);
                tip.SetDurTime(seconds);
            }
        });
    }

    /// <summary>Opens the common window with a confirm handler; answers none, as the window only exists once its creation callback has run.</summary>
    public static CommonWindow? CreateWindow(string text, bool hasClose, string title, SureEnterEventHandler? callback, bool isSmall, bool isHide)
    {
        OpenView(Defines.ViewName.CommonWindow, "CreateWindow", go =>
        {
            if (go.GetComponent<CommonWindow>() is { } window)
            {
                window.SetInfo(text, hasClose, title, callback, isSmall);
                window.SetShaderEnable(isHide);
            }
        });
        return null;
    }

    /// <summary>The same as <see cref="CreateWindow"/> with a plain action as confirm callback.</summary>
    public static CommonWindow? CreateWindows(string text, bool hasClose, string title, Action? callback, bool isSmall, bool isHide)
    {
        OpenView(Defines.ViewName.CommonWindow, "CreateWindows", go =>
        {
            if (go.GetComponent<CommonWindow>() is { } window)
            {
                window.SetInfos(text, hasClose, title, callback, isSmall);
                window.SetShaderEnable(isHide);
            }
        });
        return null;
    }

    /// <summary>Places the level-up gift panel in the in-battle panel's UI layer and fills it.</summary>
    public static void CreateLevelUp(int level, long coin, long gem, long card)
    {
        Util.LogError("<----CreateLevelUp---->");
        var layer = BattleUIMainPanel.instance ? BattleUIMainPanel.instance!.UIPanel : null;
        if (!layer)
        {
            EngineLog.Error("[GlobeUtiles]CreateLevelUp: no in-battle panel to show the gift in");
            return;
        }

        AddGameObjectByPfb(LevelUpGiftPath + AssetUtility.TemplateExtension, layer!.transform, go =>
        {
            if (go && go!.GetComponent<LevelUpGiftView>() is { } view)
            {
                view.SetInfo(level, coin, gem, card);
            }
        }, false);
    }

    /// <summary>Opens the guide and starts the part of <paramref name="type"/>.</summary>
    public static void CreateGuideView(int type, long coin, long gem)
    {
        OpenView(Defines.ViewName.GuideView, "CreateGuideView", go => go.GetComponent<GuideView>()?.Init(type, coin, gem));
    }

    /// <summary>Only logs its name.</summary>
    public static void CreateEditWindow(int type, bool isSetEnabel, Action<string>? func, string name) => Util.LogError("CreateEditWindow");

    /// <summary>Only logs its name.</summary>
    public static void CreateAddressView(string text, Action? callback) => Util.LogError("CreateAddressView");

    /// <summary>Only logs its name.</summary>
    public static void CreateGetCardView(string text, Action? callback) => Util.LogError("CreateGetCardView");

    /// <summary>Opens the prize pop-up and fills it from the prize text; <paramref name="callback"/> runs when it is claimed.</summary>
    public static void CreateShowPrizeView(string json, Action? callback)
    {
        OpenView(Defines.ViewName.ShowPrizeView, "CreateShowPrizeView", go => go.GetComponent<ShowPrizeView>()?.Init(json, callback));
    }

    /// <summary>"Login" asks for the sign-in scene, "BattleActivity" for the fish arena; any other name does nothing.</summary>
    public static void StartNewActivity(string name)
    {
        var activities = GameApplication.instance?.activityManager;
        switch (name)
        {
            case "Login":
                activities?.StartLoginActivity();
                break;
            case "BattleActivity":
                activities?.StartFishActivity();
                break;
        }
    }

    /// <summary>The sprite name of an item index; empty for any other index.</summary>
    public static string GetItemSpriteName(int index) =>
        index >= 0 && index < ItemSpriteNames.Length ? ItemSpriteNames[index] : string.Empty;

    /// <summary>The reward icon of a reward key; the index is not used.</summary>
    public static string getRewardSpriteName(string key, int index) => key switch
    {
        "gem" => "LoadSprite.lowGemIcon",
        "tryGun" => string.Empty,
        _ => "LoadSprite.lowCoinIcon",
    };

    private static void OpenView(Defines.ViewName name, string operation, Action<GameObject> created)
    {
        var ui = UIWiring.application?.uiManager;
        if (ui == null)
        {
            EngineLog.Error("[GlobeUtiles]" + operation + ": no view manager");
            return;
        }

        if (!Defines.ViewPrefab.TryGetValue(name, out var view))
        {
            EngineLog.Error("[GlobeUtiles]" + operation + ": the view table has no " + name);
            return;
        }

        ui.CreateViewByType(view, created);
    }
}
