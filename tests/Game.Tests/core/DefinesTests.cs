/*
 * Pins the constant tables and enumerations of Defines, and the level filter of Util's log
 * methods. The table tests compare literal values, so a deliberate change to a table has to be
 * made here as well. One test goes further and checks the view tables against the template files
 * in the checkout, which it finds from the path of this source file. The log test changes a static
 * level and puts it back.
 */
using Ombrel;
using static Ombrel.Defines;

namespace Corvanta.Game.Tests.Core;

public class DefinesTests
{
    [Fact]
    public void Item_tables_map_the_shared_and_empty_ids()
    {
        Assert.Equal("fish_item_0", ItemTypeToItemID[ItemType.item_box]);
        // Two item types share one id, so an id alone does not tell item_box from item_aim.
        Assert.Equal(ItemTypeToItemID[ItemType.item_aim], ItemTypeToItemID[ItemType.item_box]);
        // These types have no id of their own but are still present with an empty text, so
        // indexing the table with them does not throw.
        Assert.All(new[] { ItemType.item_none, ItemType.item_aim_ice, ItemType.item_count }, t => Assert.Equal("", ItemTypeToItemID[t]));
        Assert.Equal(12, ItemTypeToItemID.Count);
        Assert.Equal(ItemType.item_boom, KeyToItemType["fish_item_3"]);
        Assert.Equal("LoadSprite.crazy_item_mac", ItemKeyToIconPath["fish_item_2"]);
    }

    [Fact]
    public void Enumerations_keep_their_values_and_aliases()
    {
        Assert.Equal(1, (int)FishType.fish_test);
        // fish_test is a second name for the value 1, so the two cannot be told apart in a switch
        // or as dictionary keys.
        Assert.Equal(FishType.fish_1, FishType.fish_test);
        Assert.Equal(38, (int)FishType.fish_38);
        // The count member is one past the last fish, 38 + 1. A fish added before it shifts this
        // value.
        Assert.Equal(39, (int)FishType.fish_count);
        Assert.Equal(12, (int)BulletType.bullet_13);
        Assert.Equal(13, (int)BulletType.bullet_crit);
        Assert.Equal(24, (int)BulletType.bullet_count);
        // The numbering has a gap at 24, so a loop over the integer range of ViewName would meet a
        // value with no name.
        Assert.False(Enum.IsDefined(typeof(ViewName), 24));
        Assert.Equal(33, (int)ViewName.ShowPrizeView);
        Assert.Equal(-1, (int)TinyType.None);
    }

    [Fact]
    public void Sound_table_has_effects_only()
    {
        // The two background entries exist in the enumeration but not in the table, so an indexer
        // lookup throws, as the last line checks. Code that may receive them has to test for the
        // key first.
        Assert.False(MusicPath.ContainsKey(MusicType.Bg));
        Assert.False(MusicPath.ContainsKey(MusicType.FishBg));
        Assert.Equal(12, MusicPath.Count);
        Assert.Equal("Public/Game/Audio/win_2.wav", MusicPath[MusicType.die5]);
        Assert.Throws<KeyNotFoundException>(() => MusicPath[MusicType.Bg]);
    }

    [Fact]
    public void Top_seats_mirror_the_bottom_ones_in_y_only()
    {
        var lb = GunPosByIndex[(int)GunPos.LB];
        var lt = GunPosByIndex[(int)GunPos.LT];
        Assert.Equal((-2.5f, 2.8f, 0f), (lt.x, lt.y, lt.z));
        // The top seat keeps x and negates y: (-2.5, -2.8) at the bottom left becomes (-2.5, 2.8)
        // at the top left.
        Assert.Equal((lb.x, -lb.y), (lt.x, lt.y));
        Assert.Equal(2.5f, GunPosByIndex[(int)GunPos.RT].x);
    }

    [Fact]
    public void View_table_holds_the_core_views_and_every_opened_name()
    {
        Assert.Equal("Fish/CommonTipPanel", ViewPrefab[ViewName.CommonTip].path);
        Assert.Equal("LevelUpGiftPanel", ViewPrefab[ViewName.LevelUpGiftView].path);
        foreach (var name in new[] { ViewName.LoginView, ViewName.GuideView, ViewName.BigDialView, ViewName.ExchangeView })
        {
            Assert.False(string.IsNullOrEmpty(ViewPrefab[name].path));
        }

        Assert.All(ViewPrefab.Values, v => Assert.Null(v.parent));
        Assert.Equal("Public/LoadingPanel", viewPrefabPaths["ConnectionHelper"]);
        // ShopView is a valid enumeration member without a table entry, so a name being defined
        // does not mean that it can be opened through this table.
        Assert.Throws<KeyNotFoundException>(() => ViewPrefab[ViewName.ShopView]);
    }

    // Views whose template is not built yet; each name leaves this list when its template lands.
    private static readonly ViewName[] ViewsStillToBuild =
    [
        ViewName.GuideView, ViewName.ExchangeView,
    ];

    [Fact]
    public void Every_view_table_entry_names_a_shipped_template()
    {
        string forms = Path.Combine(RepoRoot(), "Assets", "Corvanta", "UI", "UIForms");
        Assert.Equal("Public/LoginView", ViewPrefab[ViewName.LoginView].path);
        Assert.Equal(typeof(WelcomeView), ViewPrefab[ViewName.LoginView].type);
        // Checks in both directions: a view on the to-build list must have no template file and
        // any other view must have one. Adding a template therefore fails this test until its name
        // is taken off the list.
        foreach (var (name, view) in ViewPrefab)
        {
            bool ships = File.Exists(Path.Combine(forms, view.path + ".tpl.json"));
            if (ViewsStillToBuild.Contains(name))
            {
                Assert.False(ships, name + " ships its template now: take it off the list of views still to build");
            }
            else
            {
                Assert.True(ships, name + " names " + view.path + ", which no template ships");
            }
        }

        foreach (var (name, path) in viewPrefabPaths)
        {
            // These two names are exempt from the file check; the remaining paths must lead to a
            // template.
            if (name is not ("DeskView" or "GameHelper"))
            {
                Assert.True(File.Exists(Path.Combine(forms, path + ".tpl.json")), name + " names " + path + ", which no template ships");
            }
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the search does not depend on the
    /// working directory or build output. It climbs until it meets the solution file, and so needs
    /// the checkout to be present where it was compiled.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (!File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
        {
            dir = dir.Parent!;
        }

        return dir.FullName;
    }

    [Fact]
    public void Static_lists_are_complete()
    {
        Assert.Equal(32, state.Length);
        Assert.Equal("北京市", state[0]);
        Assert.Equal("台湾省", state[31]);
        Assert.Equal("Lua/Majiang/logic", allPath["MajiangSort.lua"]);
        Assert.Equal("config/rules", allPath["mirva.json"]);
        Assert.Equal("10", cardNumPath[Weight.Ten]);
        // Ten has a text in this table while Jack has no entry, so a lookup for Jack must be
        // guarded.
        Assert.False(cardNumPath.ContainsKey(Weight.Jack));
        Assert.Equal([0, 5000, 100000, 200000, 400000, 1200000], needCoin);
        Assert.Empty(city);
    }
}

/// <summary>
/// Runs the same three kinds of message under two values of the static Util.LOG_LEVEL, reading what
/// got through from the test environment's captured lines.
/// </summary>
public class LogMaskTests
{
    [Fact]
    public void Log_level_mask_filters_each_level()
    {
        using var env = new TestEnvironment();
        var previous = Util.LOG_LEVEL;
        try
        {
            // Also guards the starting level: a test that changed it earlier and did not restore
            // it would show up here.
            Assert.Equal(13, previous);
            Util.LOG_LEVEL = Util.LOG_ERROR;
            Util.Log("info line");
            Util.LogWarning("warning line");
            Util.LogError("error line");
            // Compares the complete list of lines, so an info or warning line that slipped past
            // the mask fails the test.
            Assert.Equal(["error line"], env.Lines.Lines.Select(l => l.Message));

            Util.LOG_LEVEL = 13;
            Util.Log("info line");
            Util.LogWarning("warning line");
            Assert.True(env.Lines.Contains(Corvanta.Engine.LogLevel.Info, "info line"));
            Assert.True(env.Lines.Contains(Corvanta.Engine.LogLevel.Warning, "warning line"));
        }
        finally
        {
            // Restored even when an assertion throws, because the level is shared by all code in
            // the process.
            Util.LOG_LEVEL = previous;
        }
    }
}
