/*
 * Checks the small parts that start-up relies on, mostly by calling one static function with a
 * table of inputs and expected results. The rest build a pool, a setting, a scene row or a
 * localization helper and look at its state after valid and invalid input. Where a call reports
 * trouble by logging, the test reads the lines captured by the TestEnvironment. xUnit makes a new
 * instance for each case, so each one gets its own environment, disposed afterwards.
 */
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;

namespace Corvanta.Game.Tests;

public sealed class StartupPiecesTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void PoolRefusesAnElementAlreadyInsideItWhereverItSits()
    {
        var pool = new Ombrel.ObjectPool<List<int>>(null, null);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        // The stack now holds b above a, so a check of the top element alone would let this second
        // release of a through.
        pool.Release(a); // not the top of the stack
        Assert.Equal(2, pool.countAll);
        Assert.Equal(2, pool.countInactive);
        Assert.Single(_env.Lines.Lines, l => l.Message.Contains("already released to pool", StringComparison.Ordinal));
        Assert.NotSame(pool.Get(), pool.Get());
        // Two Gets must empty the pool; a duplicate entry for a would leave one element behind.
        Assert.Equal(0, pool.countInactive);
    }

    [Fact]
    public void SwitchesDefaultToOnAndWriteEveryChangeThrough()
    {
        var item = new ApplicationSettingItem("sound_enable", 1f);
        // The value stays 0 until Init, which takes the default of 1 and also writes it to the
        // store.
        Assert.Equal(0f, item.value);
        item.Init();
        // The fallback of -1 tells a missing key apart from a stored 0 or 1.
        Assert.Equal(1f, KeyValueStore.GetFloat("sound_enable", -1f));

        // A stored 0.5 reads as on, and switching off writes 0 straight to the store with no
        // separate save call.
        KeyValueStore.SetFloat("vibration_enable", 0.5f);
        var half = new ApplicationSettingItem("vibration_enable", 1f);
        half.Init();
        Assert.True(half.isOn);
        half.isOn = false;
        Assert.Equal(0f, KeyValueStore.GetFloat("vibration_enable", -1f));
    }

    /// <summary>
    /// Text without a mapping, the empty string included, falls back to English.
    /// </summary>
    [Theory]
    [InlineData("Chinese", Language.ChineseSimplified)]
    [InlineData("ChineseSimplified", Language.ChineseSimplified)]
    [InlineData("ChineseTraditional", Language.ChineseTraditional)]
    [InlineData("Indonesian", Language.Indonesian)]
    [InlineData("Thai", Language.Thai)]
    [InlineData("Korean", Language.English)]
    [InlineData("", Language.English)]
    public void LanguageSwitchMapsItsText(string text, Language expected) =>
        Assert.Equal(expected, LocalizationExtension.ParseSwitchLanguage(text));

    /// <summary>
    /// A stored name that parses replaces the current language, and one that does not parse leaves
    /// it. The outcome must then be supported: Korean parses but ends as English, and German with
    /// an unknown name does too.
    /// </summary>
    [Theory]
    [InlineData(Language.German, "Thai", Language.Thai)]
    [InlineData(Language.Thai, "Korean", Language.English)]
    [InlineData(Language.Thai, "no-such-language", Language.Thai)]
    [InlineData(Language.German, "no-such-language", Language.English)]
    public void LaunchKeepsOnlySupportedLanguages(Language current, string stored, Language expected) =>
        Assert.Equal(expected, ProcedureLaunch.ChooseLanguage(current, stored));

    [Fact]
    public void SceneRowDropsQuotesAndReadsItsColumns()
    {
        var row = new DRScene();
        // Split at tabs, the id is in column 1, the asset name in column 3 and the music id in
        // column 5 counted from one, that is index 4; indexes 0 and 2 are skipped.
        Assert.True(row.ParseDataRow("#\t2\ta comment\t\"Main\"\t5", null));
        Assert.Equal((2, "Main", 5), (row.Id, row.AssetName, row.BackgroundMusicId));
        // An id that is not a number throws instead of returning false.
        Assert.ThrowsAny<FormatException>(() => new DRScene().ParseDataRow("\tx\t\tMain\t5", null));
    }

    /// <summary>
    /// Each unit starts exactly at its power of 1024: 1023 is still bytes, while 1024 gives 1.00 KB
    /// with two decimals.
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    public void ByteCountsReadAsTheProgressLineShowsThem(long bytes, string expected) =>
        Assert.Equal(expected, ProcedureUpdateResource.GetByteLengthString(bytes));

    [Fact]
    public void PercentageHasNoSpace() => Assert.Equal("50%", ResourceUpdateForm.FormatPercent(0.5f));

    /// <summary>
    /// Version 1.0.3 with resource version 12 becomes the folder 1_0_3_12. The slash that ends the
    /// prefix is not doubled.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", 12, "http://h/upd/1_0_3_12/Android")]
    [InlineData("1.0", 12, "http://h/upd/Android")]
    public void UpdateAddressCarriesTheVersionFolderOnlyForThreePartVersions(string version, int resourceVersion, string expected) =>
        Assert.Equal(expected, ProcedureCheckVersion.GetUpdatePrefixUri("http://h/upd/", version, resourceVersion));

    [Theory]
    [InlineData("{\"ForceGameUpdate\":true,\"LatestGameVersion\":\"2.0.0\",\"GameUpdateUrl\":\"http://h\"}", true)]
    [InlineData("{\"ForceGameUpdate\":false,\"LatestGameVersion\":\"1.0.0\",\"InternalResourceVersion\":3}", false)]
    public void VersionReplyParses(string json, bool force) => Assert.Equal(force, VersionInfo.Parse(json)!.ForceGameUpdate);

    /// <summary>
    /// Broken JSON, a wrongly typed field, an array and an empty object all give null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"InternalResourceVersion\":\"three\",\"LatestGameVersion\":\"1\"}")]
    [InlineData("[]")]
    [InlineData("{}")]
    public void ReplyThatIsNoVersionRecordGivesNone(string json) => Assert.Null(VersionInfo.Parse(json));

    [Fact]
    public void DictionaryReadsOnlyTheCurrentLanguageAndTheLastOfARepeatedKey()
    {
        var manager = new LocalizationManager { Language = Language.Thai };
        var helper = new XmlLocalizationHelper(manager);
        const string Xml = """
            <Dictionaries>
              <Dictionary Language="English"><String Key="A" Value="en" /></Dictionary>
              <Dictionary Language="Thai"><String Key="A" Value="th1" /><String Key="A" Value="th2" /><String Key="B" Value="x\ny" /></Dictionary>
            </Dictionaries>
            """;
        // The English entry is skipped and th2 overwrites th1, which leaves two keys, A and B.
        Assert.True(helper.ParseDictionary(Xml, null));
        Assert.Equal("th2", manager.GetString("A"));
        Assert.Equal(2, manager.DictionaryCount);
    }

    [Fact]
    public void StringWithoutValueStopsTheParseAndKeepsWhatCameBefore()
    {
        var manager = new LocalizationManager { Language = Language.English };
        var helper = new XmlLocalizationHelper(manager);
        var good = string.Concat(Enumerable.Range(0, 10).Select(i => $"<String Key=\"K{i}\" Value=\"v\" />"));
        // The parse reports failure at the String without a Value, but the ten entries added
        // before it are not rolled back.
        Assert.False(helper.ParseDictionary($"<Dictionaries><Dictionary Language=\"English\">{good}<String Key=\"bad\" /></Dictionary></Dictionaries>", null));
        Assert.Equal(10, manager.DictionaryCount);
        // A document that declares a DOCTYPE with an entity is refused, and its entry never
        // reaches the dictionary.
        Assert.False(helper.ParseDictionary("<!DOCTYPE d [<!ENTITY x \"boom\">]><Dictionaries><Dictionary Language=\"English\"><String Key=\"e\" Value=\"&x;\" /></Dictionary></Dictionaries>", null));
        Assert.False(manager.HasRawString("e"));
    }

    [Fact]
    public void ThreePartTableNamesAreRefused()
    {
        // Both calls pass a null component, so each must end in its warning before it needs one.
        DataTableExtension.LoadDataTable(null, "Scene_A_B", null);
        DataTableExtension.LoadDataTable(null, "Nothing", null);
        Assert.True(_env.Lines.Contains(LogLevel.Warning, "Data table name is invalid."));
        Assert.True(_env.Lines.Contains(LogLevel.Warning, "Can not get data row type with class name 'Ombrel.DRNothing'."));
    }
}
