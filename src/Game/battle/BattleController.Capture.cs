using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Captures the server decided: each listed fish plays its capture once, rewards of a fish already gone fly from
/// the controller, a catch-all fish caught by the own seat sweeps the other catch-all fish, and a bomb fish blasts
/// a chain through the fish the server listed with it. The sweep and the bomb report their fish back to the server,
/// which answers with further captures.
/// </summary>
public sealed partial class BattleController
{
    /// <summary>Hot-fix slot of <c>Execut_Capture</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Execut_Capture;

    /// <summary>Hot-fix slot of <c>_CaptureGcardFunc</c> (a patch set here supplies the routine instead).</summary>
    public static HotfixPatch? __Hotfix__CaptureGcardFunc;

    /// <summary>Hot-fix slot of <c>SendCathAll</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SendCathAll;

    /// <summary>Hot-fix slot of <c>BoomFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_BoomFish;

    /// <summary>Hot-fix slot of <c>removeboomfishEffect</c> (a patch set here supplies the routine instead).</summary>
    public static HotfixPatch? __Hotfix_removeboomfishEffect;

    /// <summary>Hot-fix slot of <c>ShotValue</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShotValue;

    /// <summary>Captured ids remembered before the set is emptied.</summary>
    public const int DieFishMemory = 20;

    /// <summary>Segments one bomb chain draws at most.</summary>
    public const int MaxBoomSegments = 11;

    /// <summary>Length of a blast segment at scale 1, in world units.</summary>
    public const float BoomSegmentLength = 2.4f;

    // Scratch lists of the sweep and the bomb, reused: the records they fill are sent, the lists are not kept.
    private readonly List<BattleFish> _victims = [];

    // A wait is read once where it is yielded, so one object of each length serves every routine.
    private static readonly WaitForSeconds GcardWait = new(0.1f);
    private static readonly WaitForSeconds BoomShowWait = new(1.5f);

    /// <summary>Plays a capture command: every listed fish once, then a lone gift-card payout when it lists none.</summary>
    public partial void Execut_Capture(FishCaptureCmd record)
    {
        if (__Hotfix_Execut_Capture is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        var seat = record.gunId;
        for (var i = 0; i < record.fishId.Count; i++)
        {
            var id = record.fishId[i];
            if (mDieFishs.ContainsKey(id))
            {
                continue;
            }

            if (mDieFishs.Count > DieFishMemory)
            {
                mDieFishs.Clear();
            }

            mDieFishs[id] = 0;
            var coin = At(record.addCion, i);
            var gem = At(record.addGem, i);
            var gcard = At(record.addGcard, i);
            var lcard = At(record.addLcard, i);
            var mcard = At(record.addMcard, i);
            var fish = mObjectManager.GetFishById(id);
            if (fish == null)
            {
                // The fish has left the table already: its rewards still fly, from the controller (no lottery card).
                StartCoroutine(_CaptureGcardFunc(seat, transform.position, coin, gem, gcard, mcard));
                continue;
            }

            if (fish.mIsCathAll && seat == OwnSeat)
            {
                SendCathAll(fish, record.gunLv);
            }

            if (fish.mIntFishType is 33 or 34)
            {
                BoomFish(fish, seat, record.gunLv, record.bfIds);
            }

            fish.Remove_Capture(seat, coin, gem, gcard, lcard, mcard);
        }

        if (record.fishId.Count == 0 && record.gcFish > 0 && At(record.addGcard, 0) >= 1)
        {
            var from = mObjectManager.GetFishById(record.gcFish) is { } carrier ? carrier.transform.position : transform.position;
            StartCoroutine(_CaptureGcardFunc(seat, from, 0, 0, At(record.addGcard, 0), At(record.addMcard, 0)));
        }
    }

    /// <summary>Flies rewards without a fish: a number pop and a flight for coins, flights for gems, gift cards and the fifth kind.</summary>
    public IEnumerator _CaptureGcardFunc(int seat, Vector3 position, int coins, int gems, int gcards, int fifth)
    {
        if (__Hotfix__CaptureGcardFunc is { } p)
        {
            return p.Invoke<IEnumerator>(this, seat, position, coins, gems, gcards, fifth);
        }

        return GcardSteps(seat, position, coins, gems, gcards, fifth);
    }

    /// <summary>The own seat caught a catch-all fish: every other catch-all fish is reported and the sweep's total shown.</summary>
    public void SendCathAll(BattleFish fish, int gunLv)
    {
        if (__Hotfix_SendCathAll is { } p)
        {
            p.Invoke(this, fish, gunLv);
            return;
        }

        Util.ShakeCamera();
        fish.mIsCathAll = false;
        var shot = ShotValue(gunLv);
        var total = (long)fish.fishgold() * shot;
        var hits = new List<int>();
        foreach (var (id, other) in mObjectManager.FishDic)
        {
            if (!other.mIsCathAll)
            {
                continue;
            }

            hits.Add(id);
            other.mIsCathAll = false;
            total += (long)other.fishgold() * shot;
        }

        if (hits.Count > 0)
        {
            SendCmd(new FishHitCmd(CurLoopCount, hits, 1, gunLv, -1, 0));
        }

        CaptureShow.Current.BoomWin(Panel, total);
    }

    /// <summary>A bomb fish was caught: the own seat reports its listed fish; every client draws the blast chain.</summary>
    public void BoomFish(BattleFish fish, int seat, int gunLv, List<int>? ids)
    {
        if (__Hotfix_BoomFish is { } p)
        {
            p.Invoke(this, fish, seat, gunLv, ids);
            return;
        }

        if (ids is not { Count: > 0 })
        {
            return;
        }

        Util.ShakeCamera();
        var shot = ShotValue(gunLv);
        var hits = new List<int>(ids.Count);
        long amount = 0;
        _victims.Clear();
        foreach (var id in ids)
        {
            if (mObjectManager.GetFishById(id) is { } victim)
            {
                hits.Add(id);
                _victims.Add(victim);
                amount += (long)victim.fishgold() * shot;
            }
        }

        var own = seat == OwnSeat;
        if (own)
        {
            SendCmd(new FishHitCmd(CurLoopCount, hits, 1, gunLv, -1, 1));
        }

        DrawBoomChain(fish.transform.position);
        StartCoroutine(removeboomfishEffect(amount, own));
    }

    /// <summary>Ends the chain's show after 1.5 s: the own seat's banner, and every segment on show is destroyed.</summary>
    public IEnumerator removeboomfishEffect(long amount, bool own)
    {
        if (__Hotfix_removeboomfishEffect is { } p)
        {
            return p.Invoke<IEnumerator>(this, amount, own);
        }

        return RemoveBoomSteps(amount, own);
    }

    /// <summary>The coins one shot of a gun-level index costs; below 0 the own level; an index the table lacks is worth 0.</summary>
    public int ShotValue(int gunLv)
    {
        if (__Hotfix_ShotValue is { } p)
        {
            return p.Invoke<int>(this, gunLv);
        }

        var index = gunLv < 0 ? Player.current?.CurGunLv ?? -1 : gunLv;
        return Panel is { } panel && index >= 0 && index < panel.BULLET_LEVELS.Count ? panel.BULLET_LEVELS[index] : 0;
    }

    /// <summary>The rotation about z of a segment from <paramref name="origin"/> to <paramref name="victim"/>, in degrees.</summary>
    internal static float SegmentAngle(Vector3 origin, Vector3 victim)
    {
        var higher = victim.y > origin.y;
        var delta = new Vector2(victim.x - origin.x, victim.y - origin.y);
        var angle = Vector2.Angle(delta, higher ? Vector2.up : Vector2.down);
        var a = victim.x < origin.x ? 1f : -1f;
        var b = higher ? 1f : -1f;
        return (angle * a * b) + 90f;
    }

    private static int At(List<int> list, int index) => index < list.Count ? list[index] : 0;

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = a.x - b.x;
        var dy = a.y - b.y;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    // The chain hops from the bomb to the first victim more than 2 units away, then on from there; victims never
    // farther than 2 units from any origin get no segment. At most 11 segments.
    private void DrawBoomChain(Vector3 origin)
    {
        var template = EffectPlane ? EffectPlane!.Find("boomfish_effect")?.gameObject : null;
        var count = 0;
        while (_victims.Count > 0)
        {
            var next = -1;
            for (var i = 0; i < _victims.Count; i++)
            {
                if (_victims[i] && Flat(_victims[i].transform.position, origin) > 2f)
                {
                    next = i;
                    break;
                }
            }

            if (next < 0)
            {
                break;
            }

            var to = _victims[next].transform.position;
            _victims.RemoveAt(next);
            if (template != null && Util.AddChild(EffectPlane!.gameObject, template) is { } segment)
            {
                var t = segment.transform;
                t.localPosition = new Vector3((origin.x + to.x) * 0.5f, (origin.y + to.y) * 0.5f, 0f);
                t.localRotation = Quaternion.Euler(0f, 0f, SegmentAngle(origin, to));
                t.localScale = new Vector3(Flat(to, origin) / BoomSegmentLength, 1f, 1f);
                segment.SetActive(true);
                mboomfisheffects.Add(segment);
            }

            origin = to;
            count++;
            if (count >= MaxBoomSegments)
            {
                break;
            }
        }

        _victims.Clear();
    }

    private IEnumerator GcardSteps(int seat, Vector3 position, int coins, int gems, int gcards, int fifth)
    {
        if (mObjectManager.GetGunByPos(seat) is { } gun && gun)
        {
            var target = gun.transform.position;
            var up = BattleFish.IsTopSeat(seat);
            if (coins > 0)
            {
                CaptureShow.Current.Number(coins, position, seat == OwnSeat);
                CaptureShow.Current.Flight(coins, coins, seat, position, target, up, 0);
            }

            if (gems > 0)
            {
                CaptureShow.Current.Flight(gems, gems, seat, position, target, up, 1);
            }

            if (gcards > 0)
            {
                CaptureShow.Current.Flight(gcards, gcards, seat, position, target, up, 2);
            }

            if (fifth > 0)
            {
                CaptureShow.Current.Flight(fifth, fifth, seat, position, target, up, 4);
            }
        }

        yield return GcardWait;
    }

    private IEnumerator RemoveBoomSteps(long amount, bool own)
    {
        yield return BoomShowWait;
        if (own)
        {
            CaptureShow.Current.BoomWin(Panel, amount);
        }

        // The first chain to finish clears every segment on show, those of later chains too.
        foreach (var segment in mboomfisheffects)
        {
            if (segment)
            {
                Corvanta.Engine.Object.Destroy(segment);
            }
        }

        mboomfisheffects.Clear();
    }
}
