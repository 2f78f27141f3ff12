using System.Globalization;
using System.Text;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The lightning chain: the striking client decides by chance which nearby fish the strike jumps to, tells the
/// room and hands the fish to the zone collision's lightning report; every client draws the relayed chain as
/// pooled bolts from its first fish to the others near it.
/// </summary>
public sealed partial class BattleController
{
    /// <summary>Hot-fix slot of <c>FlashFish(BattleFish)</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_FlashFish_0;

    /// <summary>Hot-fix slot of <c>FlashFish(int[])</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_FlashFish_1;

    /// <summary>Hot-fix slot of <c>Execut_CreateLighting</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Execut_CreateLighting;

    /// <summary>Hot-fix slot of <c>ShowFlashFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShowFlashFish;

    /// <summary>Hot-fix slot of <c>DestroyLight</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_DestroyLight;

    /// <summary>The bolt template's path in the template cache.</summary>
    public const string LightTemplatePath = "Prefab/Effect/Flash_Effect";

    /// <summary>How far a chain reaches from its first fish, in world units.</summary>
    public const float LightReach = 3f;

    private readonly List<BattleFish> _chain = [];
    private readonly List<BattleFish> _found = [];

    /// <summary>A lightning bullet struck <paramref name="fish"/> on this client: decides the chain, tells the room and reports it.</summary>
    public void FlashFish(BattleFish fish)
    {
        if (__Hotfix_FlashFish_0 is { } p)
        {
            p.Invoke(this, fish);
            return;
        }

        var struck = fish.transform.position;
        List<int> targets;
        string text;
        if (Corvanta.Engine.Random.Range(0, 100) >= 10)
        {
            targets = [fish.Id];
            text = fish.Id.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            var length = Corvanta.Engine.Random.Range(2, 5);
            var candidates = new List<BattleFish>();
            foreach (var (_, other) in mObjectManager.FishDic)
            {
                if (other.mIntFishType > 30)
                {
                    continue;
                }

                if (candidates.Count >= 20)
                {
                    break;
                }

                if (Flat(other.transform.position, struck) <= LightReach)
                {
                    candidates.Add(other);
                }
            }

            if (candidates.Count == 0)
            {
                targets = [fish.Id];
                text = fish.Id.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                var order = Util.RandomIndex(candidates.Count);
                targets = [fish.Id];
                for (var i = 0; i < Math.Min(length, candidates.Count); i++)
                {
                    var pick = candidates[order[i]];
                    if (pick != fish)
                    {
                        targets.Add(pick.Id);
                    }
                }

                var joined = new StringBuilder();
                for (var i = 0; i < targets.Count; i++)
                {
                    if (i > 0)
                    {
                        joined.Append(',');
                    }

                    joined.Append(targets[i].ToString(CultureInfo.InvariantCulture));
                }

                text = joined.ToString();

                // The text keeps the struck fish first; the report's list may start elsewhere.
                var r = Corvanta.Engine.Random.Range(0, targets.Count);
                if (r > 0)
                {
                    (targets[r], targets[0]) = (targets[0], targets[r]);
                }
            }
        }

        SendCmd(new LightingCmd(CurLoopCount, OwnSeat, text));
        ZoneCollideSystem.instance?.LightShot(targets);
    }

    /// <summary>Draws a relayed lightning chain.</summary>
    public partial void Execut_CreateLighting(LightingCmd record)
    {
        if (__Hotfix_Execut_CreateLighting is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        FlashFish(record.targetFishs);
    }

    /// <summary>Draws the chain of a lighting command: from its first fish (when still live) to the others within reach.</summary>
    public void FlashFish(int[] ids)
    {
        if (__Hotfix_FlashFish_1 is { } p)
        {
            p.Invoke(this, ids);
            return;
        }

        if (ids is not { Length: > 0 } || mObjectManager.GetFishById(ids[0]) is not { } origin)
        {
            return;
        }

        _found.Clear();
        foreach (var id in ids)
        {
            if (mObjectManager.GetFishById(id) is { } fish)
            {
                _found.Add(fish);
            }
        }

        if (_found.Count < 2)
        {
            return;
        }

        _chain.Clear();
        _chain.Add(origin);
        var at = origin.transform.position;
        for (var i = 1; i < _found.Count; i++)
        {
            if (Flat(_found[i].transform.position, at) <= LightReach)
            {
                _chain.Add(_found[i]);
            }
        }

        if (_chain.Count >= 2)
        {
            ShowFlashFish(_chain);
        }
    }

    /// <summary>Marks the fish and aims one pooled bolt from the first fish at each of the others.</summary>
    public void ShowFlashFish(List<BattleFish> fishs)
    {
        if (__Hotfix_ShowFlashFish is { } p)
        {
            p.Invoke(this, fishs);
            return;
        }

        if (fishs is not { Count: >= 2 } || !fishs[0])
        {
            return;
        }

        var origin = fishs[0];
        for (var j = 1; j < fishs.Count; j++)
        {
            var target = fishs[j];
            if (!target)
            {
                continue;
            }

            origin.ShowLightingEff(false);
            target.ShowLightingEff(true);
            if (mDeathLights.Count > 0)
            {
                var bolt = mDeathLights[0];
                mDeathLights.RemoveAt(0);
                mAliveLights.Add(bolt);
                AimBolt(bolt, origin, target);
            }
            else if (light_eff)
            {
                if (Util.AddChild(EffectPlane ? EffectPlane!.gameObject : null, light_eff) is { } bolt)
                {
                    mAliveLights.Add(bolt);
                    AimBolt(bolt, origin, target);
                }
            }
            else
            {
                GlobeUtiles.preLoadPfb(LightTemplatePath, template =>
                {
                    if (!this || template == null)
                    {
                        return;
                    }

                    light_eff = template;
                    if (origin && target && Util.AddChild(EffectPlane ? EffectPlane!.gameObject : null, template) is { } bolt)
                    {
                        mAliveLights.Add(bolt);
                        AimBolt(bolt, origin, target);
                    }
                });
            }
        }
    }

    /// <summary>A bolt finished: the oldest bolt on show is hidden and kept for reuse.</summary>
    public void DestroyLight()
    {
        if (__Hotfix_DestroyLight is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mAliveLights.Count == 0)
        {
            return;
        }

        var bolt = mAliveLights[0];
        mAliveLights.RemoveAt(0);
        if (bolt)
        {
            bolt.SetActive(false);
        }

        mDeathLights.Add(bolt);
    }

    private static void AimBolt(GameObject bolt, BattleFish origin, BattleFish target)
    {
        var at = origin.transform.position;
        var t = bolt.transform;
        t.localPosition = new Vector3(at.x, at.y, 0f);
        t.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        bolt.SetActive(true);
        bolt.GetComponent<LightEff>()?.init(target.transform);
    }
}
