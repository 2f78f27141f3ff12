using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

// Battle object and skill-effect factories: the bullet made when the pool of its type is empty, and the
// skill effects (halos, the ice overlay, the aim line, the craze and bomb timers) a seat starts and ends.
public static partial class GlobeUtiles
{
    /// <summary>The bullet template, a game asset below "Fish/".</summary>
    public const string BulletTemplatePath = "Prefab/Actor/BulletActor";

    /// <summary>The cannon template, a game asset below "Fish/".</summary>
    public const string GunTemplatePath = "Prefab/Actor/GunActor";

    /// <summary>Seconds of one battle loop step.</summary>
    public const float STEP_TIME_SECOND = Defines.LOGIC_FREAM_PER;

    /// <summary>Where each seat's cannon sits on its seat element (px).</summary>
    public static readonly Vector2[] GunAnchors = [new(-279.5f, -10f), new(279.5f, -10f), new(-279.5f, 10f), new(279.5f, 10f)];

    /// <summary>Makes a seat's cannon: placed by seat, its halo moved to it, registered, its wait box hidden.</summary>
    public static void CreateGun(int pos, GunActor.GunType type, int pid, Action<GunActor>? callback)
    {
        AddGameObjectByPfb(GunTemplatePath + AssetUtility.TemplateExtension, null, go =>
        {
            if (!go || go!.GetComponent<GunActor>() is not { } gun)
            {
                Util.LogError("CreateGun: the cannon template has no GunActor");
                return;
            }

            var battle = BattleController.instance is { } b && b ? b : null;
            var panel = BattleUIMainPanel.instance is { } pn && pn ? pn : null;
            if (pos is >= 0 and <= 3)
            {
                var bottom = pos <= 1;
                var parent = bottom ? panel?.nBottomElement : panel?.nTopElement;
                go.transform.SetParent(parent, false);
                if (go.transform is RectTransform rt)
                {
                    rt.anchoredPosition = GunAnchors[pos];
                }

                if (!bottom)
                {
                    go.transform.localRotation = Quaternion.Euler(0f, 0f, 180f);
                }

                gun.IsBottom = bottom;
                if (battle?.EffectPlane?.Find("skillholo_" + (pos + 1).ToString(CultureInfo.InvariantCulture)) is { } halo)
                {
                    var at = gun.WorldOf(gun.transform);
                    halo.position = at + new Vector3(0f, bottom ? 0.3f : -0.3f, 0f);
                }
            }

            go.transform.localScale = Vector3.one;
            gun.SetGunType(type, pid);
            if (type == GunActor.GunType.slef)
            {
                GunActor.selfGun = gun;
            }

            gun.GunPosition = (Defines.GunPos)pos;
            if (pos is 2 or 3)
            {
                gun.ReveserUI();
            }

            battle?.mObjectManager.AddGun(gun);
            SetWaitBox(panel, pos, false);
            callback?.Invoke(gun);
        }, true);
    }

    /// <summary>Deletes the cannon the object manager holds for a seat.</summary>
    public static void DeleteGun(int pos)
    {
        var battle = BattleController.instance is { } b && b ? b : null;
        DeleteGun(battle?.mObjectManager.GetGunByPos(pos));
    }

    /// <summary>Deletes a cannon: off the object manager, its wait box shown again, its coin box reset.</summary>
    public static void DeleteGun(GunActor? gun)
    {
        Util.LogError("DeleteGun");
        if (gun == null || !gun)
        {
            return;
        }

        var battle = BattleController.instance is { } b && b ? b : null;
        battle?.mObjectManager.RemoveGun(gun);
        var seat = (int)gun.GunPosition;
        Util.LogError("DeleteGun = " + seat.ToString(CultureInfo.InvariantCulture));
        SetWaitBox(BattleUIMainPanel.instance is { } p && p ? p : null, seat, true);
        if (gun.LinkDataBox is { } box && box)
        {
            box.Reset();
        }

        GameObject.Destroy(gun.gameObject);
    }

    /// <summary>The big-coin burst under the effect layer, removed 5 s later.</summary>
    public static void CreateEffectCoin()
    {
        var plane = BattleController.instance is { } b && b ? b.EffectPlane : null;
        AddGameObjectByPfb("Prefab/Effect/BigCoin/coin_effect" + AssetUtility.TemplateExtension, plane, go =>
        {
            if (go)
            {
                GameObject.Destroy(go!, 5f);
            }
        }, false);
    }

    /// <summary>The big-coin burst under the application object (never removed).</summary>
    public static void CreateUIEffectCoin()
    {
        var app = GameApplication.instance is { } a && a ? a.transform : null;
        AddGameObjectByPfb("Prefab/Effect/BigCoin/UICoinEffect" + AssetUtility.TemplateExtension, app, null, true);
        Util.LogError("CreateUIEffectCoin");
    }

    /// <summary>Does nothing.</summary>
    public static void CreateEffectGem()
    {
    }

    /// <summary>The own cannon leaves automatic fire while a battle runs.</summary>
    public static void cancleAuto()
    {
        if (BattleController.instance is not { } battle || !battle)
        {
            return;
        }

        battle.mObjectManager.GetGunByPos(Player.current?.CurGunPos ?? 0)?.CancleAuto();
    }

    private static void SetWaitBox(BattleUIMainPanel? panel, int seat, bool shown)
    {
        if (panel != null && seat >= 0 && seat < panel.WaitBoxElements.Length && panel.WaitBoxElements[seat] is { } box && box)
        {
            box.gameObject.SetActive(shown);
        }
    }

    /// <summary>Instantiates a bullet under the battle's bullet plane, launches it and hands it to the callback.</summary>
    public static void CreateBullet(Defines.BulletType type, Vector3 targetPos, Vector3 beginPos, int gunpos, int aimTarget, int majaid, Action<BulletActor>? callback)
    {
        var plane = BattleController.instance ? BattleController.instance!.BulletPlane : null;
        AddGameObjectByPfb(BulletTemplatePath + AssetUtility.TemplateExtension, plane, go =>
        {
            if (!go || go!.GetComponent<BulletActor>() is not { } bullet)
            {
                Util.LogError("CreateBullet: the bullet template has no BulletActor");
                return;
            }

            bullet.Init(type, targetPos, beginPos, gunpos, aimTarget, majaid);
            callback?.Invoke(bullet);
        }, false);
    }

    /// <summary>Starts a seat's skill effect: its halo, then by item type the aim line, the ice, the craze or the bomb.</summary>
    public static void CreateEffect(Defines.ItemType type, int seat, bool isSelf)
    {
        if (BattleController.instance is not { } battle || !battle)
        {
            return;
        }

        SetEffectChild(battle, "skillholo_" + (seat + 1).ToString(CultureInfo.InvariantCulture), true);
        switch (type)
        {
            case Defines.ItemType.item_aim:
            case Defines.ItemType.item_aim_ice:
                battle.IsAimSkill = !battle.IsAimSkill;
                if (battle.IsAimSkill)
                {
                    if (battle.mAddAim && seat >= 0 && seat < Defines.GunPosByIndex.Length)
                    {
                        battle.mAddAim!.Init(Defines.GunPosByIndex[seat]);
                    }
                }
                else
                {
                    if (battle.mAddAim)
                    {
                        battle.mAddAim!.gameObject.SetActive(false);
                    }

                    CancelEffect(type, seat);
                }

                break;
            case Defines.ItemType.item_ice:
                if (battle.IceSkillTime == 0)
                {
                    SetEffectChild(battle, "IceEffect", true);
                }

                battle.IceSkillTime = 100;
                break;
            case Defines.ItemType.item_crize:
                battle.CrazeSkillTime = (Player.current?.title.id ?? 0) >= 2 ? 160 : 100;
                break;
            case >= Defines.ItemType.item_boom and <= Defines.ItemType.item_boom4:
                battle.BoomSkillTime = 1;
                if (battle.mObjectManager.GetGunByPos(seat) is { } gun)
                {
                    gun.ShowBoomBox();
                }
                else
                {
                    Util.LogError("CreateEffect " + type + ": seat " + seat.ToString(CultureInfo.InvariantCulture) + " has no cannon to show the crosshair");
                }

                break;
        }
    }

    /// <summary>Ends a seat's skill effect.</summary>
    public static void CancelEffect(Defines.ItemType type, int seat)
    {
        Util.LogError("CancelEffect========================================" + type + "-------" + seat.ToString(CultureInfo.InvariantCulture));
        if (BattleController.instance is not { } battle || !battle)
        {
            return;
        }

        if (type == Defines.ItemType.item_ice)
        {
            if (battle.IceSkillTime == 0)
            {
                SetEffectChild(battle, "IceEffect", false);
            }

            for (var i = 1; i <= 4; i++)
            {
                SetEffectChild(battle, "skillholo_" + i.ToString(CultureInfo.InvariantCulture), false);
            }

            return;
        }

        if (type is Defines.ItemType.item_aim or Defines.ItemType.item_aim_ice && battle.mAddAim)
        {
            battle.mAddAim!.Reset();
        }

        var halo = seat <= 1 ? seat + 1 : seat - 1;
        SetEffectChild(battle, "skillholo_" + halo.ToString(CultureInfo.InvariantCulture), false);
    }

    private static void SetEffectChild(BattleController battle, string name, bool shown)
    {
        if (battle.EffectPlane && battle.EffectPlane!.Find(name) is { } child)
        {
            child.gameObject.SetActive(shown);
        }
    }
}
