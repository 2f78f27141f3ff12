using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The fish value list ("Fish/FishListPanel"): every fish type of the fish table with its picture and value,
/// highest value first, over rising bubbles. The list is built once per pop-up object, at its first activation.
/// </summary>
public sealed class FishListView : UIPopUpView
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>OnOpen</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <c>Start</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <c>SortedFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SortedFish;

    /// <summary>The highest fish type the list reads.</summary>
    public const int HighestType = 38;

    /// <summary>The bubble spawner (set on the asset).</summary>
    public PopoManager? mPopoManager;

    /// <summary>The bubbles' root points (set on the asset).</summary>
    public Transform[] mPopoTrans = [];

    /// <summary>"Contents/grid", looked up on every open.</summary>
    public GridLayoutGroup? mGrid;

    /// <summary>"Contents/closeBtn", looked up on every open.</summary>
    public Button? CloseBtn;

    private bool _closeBound;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public FishListView()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>
    /// The rows of the fish table from type 38 down to 0, sorted by value, highest first. A type without a row is
    /// left out; a row without "Gold" takes the value of the row read just before it (0 for the first).
    /// </summary>
    public static List<FishGoldSort> SortedFish()
    {
        if (__Hotfix_SortedFish is { } p)
        {
            return p.Invoke<List<FishGoldSort>>(null);
        }

        var list = new List<FishGoldSort>();
        var last = 0;
        for (var type = HighestType; type >= 0; type--)
        {
            var row = LoadManager.GetFishInfo(type);
            if (row == null)
            {
                continue;
            }

            if (row["Gold"] is { } gold)
            {
                last = Util.GetInt(gold);
            }

            list.Add(new FishGoldSort(type, last));
        }

        // A stable sort: equal values keep the table's order, which the list does not promise but costs nothing.
        return [.. list.OrderByDescending(e => e.Gold)];
    }

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        if (__Hotfix_OnOpen is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        base.OnOpen(userData);
        CloseBtn = transform.Find("Contents/closeBtn")?.GetComponent<Button>();
        mGrid = transform.Find("Contents/grid")?.GetComponent<GridLayoutGroup>();
        if (CloseBtn != null && !_closeBound)
        {
            // The pop-up's own close (scale-out, then closed), not the form's fade.
            CloseBtn.onClick.AddListener(() => Close());
            _closeBound = true;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Start();
        mPopoManager?.InitPopoManager(mPopoTrans);
        var grid = mGrid != null ? mGrid.transform : transform.Find("Contents/grid");
        var place = 0;
        foreach (var entry in SortedFish())
        {
            fishItem.CreateInSlot(entry.Idx, grid, place++);
        }
    }
}
