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
