/*
 * Checks that tab-separated text files load into data tables and config values, and that bad input
 * is reported without stopping the rest. Tests write a content file, subscribe to the result event
 * where they need it, request the load, and run two frames before looking at the outcome.
 * DRTestScene is the row type that the table loader fills.
 */
using System.Globalization;
using Corvanta.Engine;

namespace Corvanta.Framework.Tests;

public sealed class DRTestScene : DataRowBase
{
    private int _id;

    public override int Id => _id;

    public string AssetName { get; private set; } = "";

    public int BackgroundMusicId { get; private set; }

    /// <summary>
    /// Expects an empty first column, then id, a note that is ignored, asset name and music id. It
    /// can fail in two ways: int.Parse throws on text that is no number, and an empty asset name
    /// returns false. A carriage return after the last number does no harm, since int.Parse accepts
    /// surrounding white space.
    /// </summary>
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = dataRowString.Split('\t').Select(c => c.Trim('"')).ToArray();
        _id = int.Parse(columns[1], CultureInfo.InvariantCulture);
        AssetName = columns[3];
        BackgroundMusicId = int.Parse(columns[4], CultureInfo.InvariantCulture);
        return AssetName.Length > 0;
    }
}

public sealed class DataTableTests : FrameworkTestBase
{
    private const string Table =
        "#\tScene\n" +
        "#\tId\t\tAssetName\tBackgroundMusicId\n" +
        "\n" +
        "\t1\twelcome\t\"Welcome\"\t0\r\n" +
        "   \n" +
        "\t2\tlobby\t\"Lobby\"\tnot-a-number\n" +
        "\t3\tbattle\t\"\"\t5\n" +
        "\t1\tagain\t\"Again\"\t1\n" +
        "\t4\tfish\t\"Fish\"\t7\n";

    [Fact]
    public void CommentsAndEmptyLinesAreSkippedAndBrokenRowsAreReportedWithTheirLineWhileTheOthersLoad()
    {
        WriteContent("DataTables/Scene.txt", Table);
        var ok = Collect(LoadDataTableSuccessEventArgs.EventId, (LoadDataTableSuccessEventArgs e) => e.UserData);
        Get<DataTableComponent>().LoadDataTable(typeof(DRTestScene).FullName!, "Scene", "Assets/Corvanta/DataTables/Scene.txt", 100, this);
        Frames(2);

        Assert.Single(ok);
        Assert.Same(this, ok[0]);
        var table = Get<DataTableComponent>().GetDataTable<DRTestScene>("Scene")!;
        Assert.Equal([1, 4], table.GetAllDataRows().Select(r => r.Id));
        // The first row with id 1 wins; the later "Again" is rejected and does not overwrite it.
        Assert.Equal("Welcome", table[1]!.AssetName);
        Assert.Equal(7, table[4]!.BackgroundMusicId);
        const string Named = "table 'TestScene_Scene' from 'Assets/Corvanta/DataTables/Scene.txt'";
        Assert.True(LogSink.Contains(LogLevel.Error, Named + " line 6"));
        Assert.True(LogSink.Contains(LogLevel.Error, Named + " line 7"));
        Assert.True(LogSink.Contains(LogLevel.Error, Named + " line 8: id 1 is already in the table."));
    }

    [Fact]
    public void A_broken_row_of_a_table_without_an_inner_name_is_reported_under_the_table_s_name()
    {
        WriteContent("DataTables/Scene.txt", "\t1\twelcome\t\"Welcome\"\t0\n\t2\tlobby\t\"Lobby\"\tnot-a-number\n");
        Get<DataTableComponent>().LoadDataTable(typeof(DRTestScene), "", "Assets/Corvanta/DataTables/Scene.txt", 100, null);
        Frames(2);

        Assert.True(LogSink.Contains(LogLevel.Error, "table 'TestScene' from 'Assets/Corvanta/DataTables/Scene.txt' line 2"));
        Assert.False(LogSink.Contains(LogLevel.Error, "table ''"));
    }

    [Fact]
    public void UnknownRowTypeAndMissingAssetArriveAsFailureEvents()
    {
        var failed = Collect(LoadDataTableFailureEventArgs.EventId, (LoadDataTableFailureEventArgs e) => (e.ErrorMessage, e.DataTableAssetName));
        var tables = Get<DataTableComponent>();
        tables.LoadDataTable("Nowhere.DRScene", "Scene", "Assets/Corvanta/DataTables/Scene.txt", 100, null);
        // Music.txt is not written by this test, so this load fails on the asset, whereas the one
        // before fails on the row type.
        tables.LoadDataTable(typeof(DRTestScene).FullName!, "Music", "Assets/Corvanta/DataTables/Music.txt", 100, null);
        Frames(2);

        Assert.Equal(2, failed.Count);
        Assert.Contains("Nowhere.DRScene", failed[0].ErrorMessage, StringComparison.Ordinal);
        Assert.Equal("Assets/Corvanta/DataTables/Music.txt", failed[1].DataTableAssetName);
    }

    [Fact]
    public void ConfigReadsTypedValuesWithDefaults()
    {
        // Values sit in the fourth column, after the key and a note that may be empty. The comment
        // and "broken line" add no entry, so Count is 3.
        WriteContent("Configs/DefaultConfig.txt", "#\tConfig\n\tScene.Welcome\twelcome id\t1\n\tGame.Speed\t\t1.5\n\tGame.Debug\t\tTrue\nbroken line\n");
        Get<ConfigComponent>().LoadConfig("DefaultConfig", "Assets/Corvanta/Configs/DefaultConfig.txt", 100, null);
        Frames(2);
        var config = Get<ConfigComponent>();
        Assert.Equal(1, config.GetInt("Scene.Welcome"));
        Assert.Equal(1.5f, config.GetFloat("Game.Speed"));
        Assert.True(config.GetBool("Game.Debug"));
        Assert.Equal(9, config.GetInt("Scene.Missing", 9));
        Assert.Equal(3, config.Count);
    }
}
