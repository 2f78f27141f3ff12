/*
 * Checks the fish value list from three sides: the sort over small hand-made tables, the shipped
 * pop-up opened through the view rig, and single entries created out of order. Table feeds rows
 * through LoadManager's own parser into the static mFishCofDic, which FishListView.SortedFish then
 * reads. The other two tests inspect live fishItem components after letting frames run.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.BattleHud;

/// <summary>The fish value list: sorting by value, the shipped pop-up's items and their order.</summary>
[Collection(HostCollection.Name)]
public sealed class FishListViewTests : IDisposable
{
    private readonly ViewsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A null Gold leaves the key out of the row instead of writing zero, which is what makes the
    /// inheritance case possible.
    /// </summary>
    private static void Table(params (int Type, int? Gold)[] rows)
    {
        var table = new JsonObject();
        foreach (var (type, gold) in rows)
        {
            var row = new JsonObject { ["AniPath"] = "Actor/fish/" + type };
            if (gold is { } g)
            {
                row["Gold"] = g;
            }

            table[type.ToString(System.Globalization.CultureInfo.InvariantCulture)] = row;
        }

        // The dictionary is static, so rows from an earlier call or test would otherwise mix with
        // the new ones.
        LoadManager.mFishCofDic.Clear();
        LoadManager.ParseTable("fish", table.ToJsonString(), LoadManager.mFishCofDic);
    }

    [Fact]
    public void ValuesSortHighestFirstAndARowWithoutGoldTakesTheValueOfTheRowReadBeforeIt()
    {
        // Read from type 38 down: 7 has no "Gold" and follows 9, so it takes 9's 20; missing types are left out.
        Table((9, 20), (7, null), (5, 100), (1, 20));
        var sorted = FishListView.SortedFish();
        Assert.Equal(5, sorted[0].Idx);
        Assert.Equal([100, 20, 20, 20], sorted.Select(s => s.Gold));
        // Types 1, 7 and 9 tie at 20, and the order among equals is not pinned, so they are put in
        // Idx order before comparing.
        Assert.Equal([1, 7, 9], sorted.Skip(1).Select(s => s.Idx).Order());

        // The first row read has nothing before it to inherit from.
        Table((2, null), (1, 30));
        Assert.Equal([(1, 30), (2, 0)], FishListView.SortedFish().Select(s => (s.Idx, s.Gold)));

        // Types 0 to 30 each carry their own number as gold; 31 results show that type 0, worth 0,
        // is not dropped.
        Table([.. Enumerable.Range(0, 31).Select(t => (t, (int?)t))]);
        Assert.Equal(31, FishListView.SortedFish().Count);
    }

    [Fact]
    public void TheShippedListHoldsEveryFishTypeHighestValueFirstAndIsBuiltOncePerPopUp()
    {
        var view = _rig.Open<FishListView>(Defines.ViewName.FishListView);
        _rig.Frames(20);
        Assert.NotNull(view.mGrid);
        Assert.NotNull(view.CloseBtn);
        var items = view.mGrid!.GetComponentsInChildren<fishItem>();
        Assert.Equal(39, items.Length);
        var values = items.Select(i => int.Parse(i.num!.text, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(values.OrderByDescending(v => v), values);
        Assert.All(items, i => Assert.StartsWith("fish_", i.head!.sprite!.name, StringComparison.Ordinal));

        // Closed through the pop-up's close and opened again: the same object shows what it built.
        view.CloseBtn!.onClick.Invoke();
        _rig.Frames(40);
        Assert.False(_rig.Battle.Host.UI.HasUIForm(AssetUtility.GetUIFormAsset("Fish/FishListPanel")));
        var again = _rig.Open<FishListView>(Defines.ViewName.FishListView);
        _rig.Frames(10);
        // A second build on the kept object would show 78 entries here instead of 39.
        Assert.Equal(39, again.mGrid!.GetComponentsInChildren<fishItem>().Length);
    }

    [Fact]
    public void EntriesKeepTheirListPlaceWhateverOrderTheyArriveIn()
    {
        var grid = new GameObject("grid").transform;
        foreach (var place in new[] { 2, 0, 3, 1 })
        {
            fishItem.CreateInSlot(place, grid, place);
        }

        _rig.Frames(10);
        Assert.Equal(4, grid.childCount);
        // Arrival order was 2, 0, 3, 1, yet child index and slot must agree for each of the four.
        Assert.Equal([0, 1, 2, 3], Enumerable.Range(0, 4).Select(i => grid.GetChild(i).GetComponent<fishItem>()!.slot));
    }
}
