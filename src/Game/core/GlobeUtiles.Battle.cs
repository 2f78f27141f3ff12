using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

// Battle object and skill-effect factories: the bullet made when the pool of its type is empty, and the
// skill effects (halos, the ice overlay, the aim line, the craze and bomb timers) a seat starts and ends.
public static partial class GlobeUtiles
{
    /// <summary>The bullet template, a game asset below "Fish/".</summary>
    public const string BulletTemplatePath = "Prefab/Actor/BulletActor";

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

    /// <summary>The cannon template, a game asset below "Fish/".</summary>
    public const string GunTemplatePath = "Prefab/Actor/GunActor";

    /// <summary>Creates the cannon of a local seat: seats 0 and 1 under the panel's bottom element, 2 and 3 under its top element turned by 180 degrees.</summary>
    public static void CreateGun(int pos, GunActor.GunType type, int pid, Action<GunActor?>? act)
    {
        var panel = BattleUIMainPanel.instance;
        var parent = panel == null ? null : pos <= 1 ? panel.nBottomElement : panel.nTopElement;
        AddGameObjectByPfb(GunTemplatePath + AssetUtility.TemplateExtension, parent, go =>
        {
            if (!go || go!.GetComponent<GunActor>() is not { } gun)
            {
                act?.Invoke(null);
                return;
            }

            if (pos >= 2)
            {
                go.transform.localRotation = Quaternion.Euler(0f, 0f, 180f);
            }

            var x = pos is 0 or 2 ? Defines.GunPosByIndex[0].x * 100f : Defines.GunPosByIndex[1].x * 100f;
            go.transform.localPosition = new Vector3(x, 0f, 0f);
            gun.GunPosition = (Defines.GunPos)pos;
            gun.mGunType = type;
            gun.mGunPID = pid;
            if (type == GunActor.GunType.slef)
            {
                GunActor.selfGun = gun;
            }

            if (panel != null && pos is >= 0 and <= 3 && panel.WaitBoxElements[pos] is { } wait)
            {
                wait.gameObject.SetActive(false);
            }

            BattleController.instance?.mObjectManager?.AddGun(gun);
            act?.Invoke(gun);
        }, false);
    }

    /// <summary>Removes the cannon of a local seat: unregisters it, shows the seat's empty marker, resets its box and destroys it.</summary>
    public static void DeleteGun(int pos)
    {
        var panel = BattleUIMainPanel.instance;
        var manager = BattleController.instance?.mObjectManager;
        if (manager?.GetGunByPos(pos) is { } gun && gun)
        {
            manager.RemoveGun(gun);
            Corvanta.Engine.Object.Destroy(gun.gameObject);
        }

        if (panel != null && pos is >= 0 and <= 3)
        {
            panel.WaitBoxElements[pos]?.gameObject.SetActive(true);
            panel.DataBoxElements[pos]?.Reset();
        }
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
