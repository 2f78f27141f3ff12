using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// Gun levels and the server's battle configuration: the 38 shot values and unlock prices, the skill prices,
// the gun-level panel at the own side and the teaching finger that shows a new player the first unlock.
public sealed partial class BattleUIMainPanel
{
    /// <summary>Hot-fix slot of <see cref="UpdateUiData"/>.</summary>
    public static HotfixPatch? __Hotfix_UpdateUiData;

    /// <summary>Hot-fix slot of <see cref="showGunUp"/>.</summary>
    public static HotfixPatch? __Hotfix_showGunUp;

    /// <summary>Hot-fix slot of <see cref="ReadConfiguration"/>.</summary>
    public static HotfixPatch? __Hotfix_ReadConfiguration;

    /// <summary>Hot-fix slot of <see cref="ClickGunLevel"/>.</summary>
    public static HotfixPatch? __Hotfix_ClickGunLevel;

    /// <summary>Hot-fix slot of <see cref="DoUnlock"/>.</summary>
    public static HotfixPatch? __Hotfix_DoUnlock;

    /// <summary>Gun levels the configuration carries, keys "1" to "38".</summary>
    public const int GunLevelCount = 38;

    /// <summary>Times the configuration is asked before the battle gives up.</summary>
    public const int ConfigAttempts = 3;

    /// <summary>Seconds between two asks of the configuration.</summary>
    public const float ConfigRetrySeconds = 2f;

    /// <summary>Coins one shot costs, by gun-level index; empty until the battle configuration has arrived.</summary>
    public List<int> BULLET_LEVELS = [];

    /// <summary>The gold price of unlocking each gun level, by index.</summary>
    public List<int> BULLET_UNLOCK_GOLD = [];

    /// <summary>Gold price of one skill item, by kind.</summary>
    public Dictionary<Defines.ItemType, int> ItemCost = new()
    {
        [Defines.ItemType.item_aim] = 2_000_000,
        [Defines.ItemType.item_ice] = 5_000_000,
        [Defines.ItemType.item_crize] = 25_000_000,
        [Defines.ItemType.item_boom] = 200_000_000,
    };

    /// <summary>The configuration has been read; false until then, and never false again after.</summary>
    public bool inited;

    /// <summary>The gun-level panel that slides in from the own side.</summary>
    public Image? GunLevelUp;

    /// <summary>The gun-level panel's background.</summary>
    public Transform? GunLevelUpBg;

    /// <summary>The glow shown when the next level is affordable.</summary>
    public GameObject? GunLevelEff;

    /// <summary>The gun-level panel's info part.</summary>
    public Transform? GunLevelInfo;

    /// <summary>The unlock button.</summary>
    public GameObject? gunLevel;

    /// <summary>What the next level is.</summary>
    public Text? gunText;

    /// <summary>Gold held / price of the next level.</summary>
    public Text? gunJewNum;

    /// <summary>Opens and closes the gun-level panel.</summary>
    public GameObject? GunLvUpBtn;

    /// <summary>The gun-level panel is open.</summary>
    public bool GunLUIsOpen;

    /// <summary>An unlock request is under way.</summary>
    public bool levelbtnlock;

    /// <summary>The teaching finger's root.</summary>
    public GameObject? teaching;

    /// <summary>The teaching finger.</summary>
    public Transform? teachFinger;

    /// <summary>The teaching finger's speech bubble.</summary>
    public Transform? teachtalk;

    /// <summary>The speech bubble's text.</summary>
    public Text? teachtext;

    private bool TeachingShown => teaching != null && teaching.activeSelf;

    /// <summary>Refreshes the gun-level texts: the next level's value and price, or the top-level note.</summary>
    public void UpdateUiData()
    {
        if (__Hotfix_UpdateUiData is { } p)
        {
            p.Invoke(this);
            return;
        }

        var player = Player.current;
        if (player == null || BULLET_LEVELS.Count == 0)
        {
            return;
        }

        if (BULLET_LEVELS.Count <= player.MaxGunLv + 1)
        {
            SetText(gunText, LocalizationExtension.GetString("Fish.maxPaobeiNow1"));
            if (gunJewNum != null)
            {
                gunJewNum.fontSize = 20;
                SetActive(gunJewNum, false);
            }

            SetActive(GunLevelInfo?.Find("Image"), false);
            return;
        }

        var next = player.MaxGunLv + 1;
        SetText(gunText, LocalizationExtension.GetString("Fish.unlockPaobei", "<color=#ffff00ff>" + Util.BigNumToString(BULLET_LEVELS[next]) + "</color>"));
        SetText(gunJewNum, Util.BigNumToString(player.gold) + "/" + Util.BigNumToString(BULLET_UNLOCK_GOLD[next]));
    }

    /// <summary>Toggles the gun-level panel unless the teaching finger shows; the type is not used.</summary>
    public void showGunUp(int type)
    {
        if (__Hotfix_showGunUp is { } p)
        {
            p.Invoke(this, type);
            return;
        }

        if (!TeachingShown)
        {
            ToggleGunLevelPanel(true);
        }
    }

    private void ToggleGunLevelPanel(bool refresh)
    {
        if (mySide == -1)
        {
            return;
        }

        Log.Info("===============mySide:" + mySide.ToString(CultureInfo.InvariantCulture));
        Log.Info(mySide == 1 ? "===============mySide: 我在右侧" : "===============mySide: 我在左侧");
        SlideGunLevelPanel();
        if (refresh)
        {
            UpdateUiData();
        }

        FinishGunLevelToggle();
    }

    private void SlideGunLevelPanel()
    {
        if (GunLevelUp == null)
        {
            return;
        }

        var x = GunLUIsOpen ? 680f : 538f;
        Slide(GunLevelUp.transform, mySide == 1 ? x : -x, 330f);
    }

    private void FinishGunLevelToggle()
    {
        var opening = !GunLUIsOpen;
        var player = Player.current;
        var next = (player?.MaxGunLv ?? int.MaxValue - 1) + 1;
        var affordable = player != null && next < BULLET_UNLOCK_GOLD.Count && player.gold >= BULLET_UNLOCK_GOLD[next];
        SetActive(GunLevelEff, opening && affordable);
        SetActive(GunLevelInfo, opening);
        GunLUIsOpen = opening;
    }

    /// <summary>Toggles the panel and unlocks the next level: charged to the own box at once, confirmed by the server.</summary>
    private void ClickGunLevel()
    {
        if (__Hotfix_ClickGunLevel is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mySide == -1)
        {
            return;
        }

        Log.Info("===============clickGunLevel");
        SlideGunLevelPanel();
        FinishGunLevelToggle();
        var player = Player.current;
        if (player == null)
        {
            return;
        }

        if (BULLET_LEVELS.Count <= player.MaxGunLv + 1)
        {
            Tip("Fish.maxPaobeiNow");
            return;
        }

        var price = BULLET_UNLOCK_GOLD[player.MaxGunLv + 1];
        Log.Info("==============炮升级===" + price.ToString(CultureInfo.InvariantCulture));
        if (player.gold < price)
        {
            Log.Info("==============金币不足，提示===");
            enterGem();
            return;
        }

        OwnBox()?.ChangeData(-price, 0, false);
        levelbtnlock = true;
        StartCoroutine(DoUnlock(price));
    }

    private IEnumerator DoUnlock(int price)
    {
        if (__Hotfix_DoUnlock is { } p)
        {
            yield return p.Invoke<object?>(this, price);
            yield break;
        }

        var player = Player.current;
        var conn = mNetworkConn ?? GameApplication.instance?.connection;
        if (player == null || BULLET_LEVELS.Count <= player.MaxGunLv + 1)
        {
            Log.Info("已经到达最高炮倍");
            levelbtnlock = false;
            yield break;
        }

        if (conn == null)
        {
            levelbtnlock = false;
            OwnBox()?.ChangeData(price, 0, false);
            yield break;
        }

        Log.Info("===================_dounlock");
        var req = conn.Request("player.fishHandler.unlock", new JsonObject());
        yield return conn.WaitResponse(req);
        if (!req.isOk)
        {
            Log.Info("===================_dounlock 错误" + req.error);
            Log.Info("===================_dounlock 错误，当前金币是===" + player.gold.ToString(CultureInfo.InvariantCulture));
            levelbtnlock = false;

            // The price was charged to the box when the click was accepted; the server kept the gold.
            OwnBox()?.ChangeData(price, 0, false);
            yield break;
        }

        UpdateUiData();
        levelbtnlock = false;
        if (GunActor.selfGun is { } own && own)
        {
            own.ShowGunUpEffect();
        }

        var data = req.jsonObj;
        if (data?["new"] is null || data["adv"] is null || data["gold"] is null)
        {
            yield break;
        }

        var isNew = Util.GetInt(data["new"]);
        player.IsSetOpen[0] = isNew;
        if (isNew == 1)
        {
            player.mQuickStart = "new";
        }

        var adv = Util.GetInt(data["adv"]);
        player.IsSetOpen[1] = adv;
        if (adv == 1)
        {
            player.mQuickStart = "adv";
        }

        var bonus = Util.GetInt(data["gold"]);
        if (bonus > 0 && GunActor.selfGun is { } gun && gun)
        {
            var to = gun.transform.position;
            var from = to + Vector3.up;
            GetCoinEffect.Create(100, bonus, player.CurGunPos, from, to, false, 0);
            JumpFont.Create(bonus, from, true);
        }
    }

    /// <summary>
    /// Asks for the battle configuration up to three times, 2 s apart. A reply is read into temporaries and committed
    /// whole, so a broken reply leaves nothing half-filled. When every ask fails the battle cannot seat anyone: an
    /// alert says so and returns to the lobby.
    /// </summary>
    private IEnumerator ReadConfiguration()
    {
        if (__Hotfix_ReadConfiguration is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        for (var attempt = 1; attempt <= ConfigAttempts; attempt++)
        {
            var conn = mNetworkConn ?? GameApplication.instance?.connection;
            if (conn != null)
            {
                var req = conn.Request("fish.configHandler.all", new JsonObject());
                yield return conn.WaitResponse(req);
                var why = string.Empty;
                if (req.isOk && TryReadConfiguration(req.jsonObj, out var levels, out var prices, out var costs, out why))
                {
                    BULLET_LEVELS.AddRange(levels);
                    BULLET_UNLOCK_GOLD.AddRange(prices);
                    foreach (var (kind, cost) in costs)
                    {
                        ItemCost[kind] = cost;
                    }

                    inited = true;
                    UpdateUiData();

                    // The prices shown for items not owned are the configuration's from now on.
                    ItemReset();
                    BattleController.instance?.ApplyWaitingPlayers();
                    yield break;
                }

                Log.Warning("[BattleUIMainPanel]battle configuration ask " + attempt.ToString(CultureInfo.InvariantCulture) + " failed: " + (req.isOk ? why : req.error));
            }
            else
            {
                Log.Warning("[BattleUIMainPanel]no server connection to ask the battle configuration");
            }

            if (attempt < ConfigAttempts)
            {
                yield return new WaitForSeconds(ConfigRetrySeconds);
            }
        }

        Log.Error("[BattleUIMainPanel]the battle configuration could not be read; back to the lobby");
        var ui = uiManager ?? GameApplication.instance?.uiManager;
        if (ui == null)
        {
            GameApplication.instance?.activityManager?.StartMainActivity();
            yield break;
        }

        ui.Alert(LocalizationExtension.GetString("Public.tipsTitle"), LocalizationExtension.GetString("Fish.configFailed"), () => ExiteBattle());
    }

    /// <summary>Reads a configuration reply: exactly the gun keys "1" to "38" each with "cost" and "gunlv", and "item_cfg".</summary>
    internal static bool TryReadConfiguration(JsonObject? data, out List<int> levels, out List<int> prices, out List<(Defines.ItemType Kind, int Cost)> costs, out string why)
    {
        levels = [];
        prices = [];
        costs = [];
        why = string.Empty;
        if (data?["gun_cfg"] is not JsonObject guns)
        {
            why = "no gun_cfg";
            return false;
        }

        if (data["item_cfg"] is not JsonObject items)
        {
            why = "no item_cfg";
            return false;
        }

        for (var i = 1; i <= GunLevelCount; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            if (guns[key] is not JsonObject level || !TryInt(level["cost"], out var cost) || !TryInt(level["gunlv"], out var value))
            {
                why = "gun level " + key + " is missing or lacks cost/gunlv";
                return false;
            }

            prices.Add(cost);
            levels.Add(value);
        }

        for (var k = 0; k <= 3; k++)
        {
            if (items["fish_item_" + k.ToString(CultureInfo.InvariantCulture)] is JsonObject item)
            {
                if (!TryInt(item["cost"], out var cost))
                {
                    why = "fish_item_" + k.ToString(CultureInfo.InvariantCulture) + " has no cost";
                    return false;
                }

                costs.Add(((Defines.ItemType)k, cost));
            }
        }

        return true;
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v)
        {
            return false;
        }

        double d;
        if (v.TryGetValue<double>(out var parsed))
        {
            d = parsed;
        }
        else if (v.TryGetValue<long>(out var whole))
        {
            d = whole;
        }
        else if (v.TryGetValue<int>(out var small))
        {
            d = small;
        }
        else
        {
            return false;
        }

        if (!double.IsFinite(d))
        {
            return false;
        }

        value = (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        return true;
    }

    /// <summary>The teaching finger: wanted while a new player can afford the second level.</summary>
    private void UpdateTeaching()
    {
        if (teaching == null)
        {
            return;
        }

        var player = Player.current;
        var wanted = player != null && BULLET_UNLOCK_GOLD.Count > 1 && player.MaxGunLv == 0 && mySide is 0 or 1 && player.gold >= BULLET_UNLOCK_GOLD[1];
        if (!wanted)
        {
            if (TeachingShown)
            {
                teaching.SetActive(false);
            }

            return;
        }

        if (TeachingShown)
        {
            return;
        }

        if (!GunLUIsOpen)
        {
            Log.Info("===========clickGunLvUpBtn====");
            ToggleGunLevelPanel(true);
        }

        Log.Info("===========mySide====" + mySide.ToString(CultureInfo.InvariantCulture));
        teaching.SetActive(true);
        var right = mySide == 1;
        var sign = right ? 1f : -1f;
        if (teachFinger != null)
        {
            teachFinger.localPosition = new Vector3(450f * sign, 21f, 0f);
        }

        if (teachtalk != null)
        {
            teachtalk.localPosition = new Vector3(450f * sign, 108f, 0f);
            teachtalk.localScale = new Vector3(right ? -1f : 1f, 1f, 1f);
        }

        if (teachtext != null)
        {
            teachtext.transform.localScale = new Vector3(right ? -1f : 1f, 1f, 1f);
        }
    }
}
