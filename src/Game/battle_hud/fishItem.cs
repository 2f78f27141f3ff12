using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>One entry of the fish value list: the fish's picture and its value.</summary>
public sealed class fishItem : Behaviour
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Create</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Create;

    /// <summary>Hot-fix slot of <c>Init</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>The UI asset every entry is made from ("Fish/fishItem").</summary>
    public const string AssetName = "fishItem";

    /// <summary>The fish picture.</summary>
    public Image? head;

    /// <summary>The value text.</summary>
    public Text? num;

    /// <summary>
    /// The entry's place in its list; entries that arrive out of turn are moved in front of later places, so the
    /// list reads in the order it was asked for. -1 appends.
    /// </summary>
    public int slot = -1;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public fishItem()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Makes an entry for fish type <paramref name="index"/> under <paramref name="tf"/> and fills it once it is there.</summary>
    public static void Create(int index, Transform? tf)
    {
        if (__Hotfix_Create is { } p)
        {
            p.Invoke(null, index, tf);
            return;
        }

        CreateInSlot(index, tf, -1);
    }

    /// <summary>
    /// As <see cref="Create"/>, keeping the entry at list place <paramref name="place"/> whatever order the loads
    /// finish in: the asset arrives in a later frame, and a first load for each entry may overtake another.
    /// </summary>
    public static void CreateInSlot(int index, Transform? tf, int place)
    {
        GlobeUtiles.AddGameObjectByPfb(AssetName, tf, go =>
        {
            if (go == null || go.GetComponent<fishItem>() is not { } item)
            {
                return;
            }

            item.slot = place;
            if (place >= 0 && tf != null)
            {
                var before = 0;
                for (var i = 0; i < tf.childCount; i++)
                {
                    if (tf.GetChild(i).GetComponent<fishItem>() is { } other && other != item && other.slot >= 0 && other.slot < place)
                    {
                        before++;
                    }
                }

                go.transform.SetSiblingIndex(before);
            }

            item.Init(index);
        }, true);
    }

    /// <summary>Fills the entry for fish type <paramref name="index"/>: its first swim frame and its value.</summary>
    public void Init(int index)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, index);
            return;
        }

        var row = LoadManager.GetFishInfo(index);
        if (row == null)
        {
            return;
        }

        if (row["AniPath"] is { } ani && Util.GetString(ani) is { Length: > 0 } path)
        {
            GlobeUtiles.preLoadAnimSprite(path, frames =>
            {
                if (this && head != null && frames is { Length: > 0 } && frames[0] is { } first)
                {
                    head.sprite = first;
                }
            });
        }

        if (row["Gold"] is { } gold && num != null)
        {
            num.text = Util.GetInt(gold).ToString(CultureInfo.InvariantCulture);
        }
    }
}
