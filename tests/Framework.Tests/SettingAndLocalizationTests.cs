/*
 * Checks that settings persist across hosts and that localization dictionaries are read for one
 * language. The settings tests use StartHost as a restart: the config folder stays, so the new
 * SettingComponent reads what the old one or the test wrote there. The localization tests set
 * Language, pass XML to ParseData and then look keys up. Broken input shows up as a false result
 * or an emptied store plus a log entry, not as an exception.
 */
using Corvanta.Engine;

namespace Corvanta.Framework.Tests;

public sealed class SettingAndLocalizationTests : FrameworkTestBase
{
    /// <summary>
    /// A record compares by value, so the object read back can equal a newly made one.
    /// </summary>
    public sealed record Window(int Width, int Height);

    [Fact]
    public void SettingsAreSavedAtOnceAndSurviveARestartOfTheHost()
    {
        var settings = Get<SettingComponent>();
        settings.SetString("Setting.Language", "Thai");
        settings.SetFloat("Setting.MusicVolume", 0.3f);
        settings.SetBool("Setting.MusicMuted", true);
        settings.SetInt("Setting.QualityLevel", 2);
        settings.SetObject("Setting.Window", new Window(1334, 750));

        // No explicit save comes before this; the setters and the host's shutdown must be enough
        // to bring the values to disk.
        StartHost();
        settings = Get<SettingComponent>();
        Assert.Equal("Thai", settings.GetString("Setting.Language"));
        // The fallback differs from the stored value, here 1 against 0.3, so a lost setting cannot
        // pass as a found one.
        Assert.Equal(0.3f, settings.GetFloat("Setting.MusicVolume", 1f));
        Assert.True(settings.GetBool("Setting.MusicMuted"));
        Assert.Equal(2, settings.GetInt("Setting.QualityLevel", 3));
        Assert.Equal(new Window(1334, 750), settings.GetObject<Window>("Setting.Window"));
        Assert.Equal(3, settings.GetInt("Setting.Missing", 3));
        Assert.True(File.Exists(Path.Combine(Folders.configPath, SettingManager.FileName)));
    }

    [Fact]
    public void CorruptSettingsFileIsLoggedMovedAsideAndTheSettingsStartEmpty()
    {
        Directory.CreateDirectory(Folders.configPath);
        var file = Path.Combine(Folders.configPath, SettingManager.FileName);
        File.WriteAllText(file, "{ not json");
        // The file was spoiled after the fixture's first start, so a second start is needed to
        // read it; by now the log sink is attached and catches the error.
        StartHost();
        Assert.Equal(0, Get<SettingComponent>().Count);
        // The bad file is renamed, not deleted, so its content can still be examined.
        Assert.True(File.Exists(file + ".corrupt"));
        Assert.True(LogSink.Contains(LogLevel.Error, "unreadable"));
    }

    /// <summary>
    /// The Thai part repeats Public.gold and holds an unknown element, to test the duplicate rule
    /// and the skipping of elements that are not strings.
    /// </summary>
    private const string Dictionaries =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?><Dictionaries>" +
        "<Dictionary Language=\"English\"><String Key=\"Public.tipsTitle\" Value=\"Tips\"/></Dictionary>" +
        "<Dictionary Language=\"Thai\"><String Key=\"Public.tipsTitle\" Value=\"เคล็ดลับ\"/><String Key=\"Public.gold\" Value=\"{0} gold\"/>" +
        "<String Key=\"Public.gold\" Value=\"{0} coins\"/><Other/></Dictionary></Dictionaries>";

    [Fact]
    public void OnlyTheCurrentLanguageIsReadALaterKeyWinsAndLookupsFormatOrShowTheMissingKey()
    {
        var loc = Get<LocalizationComponent>();
        // Must be set before ParseData, which uses it to choose the dictionary.
        loc.Language = Language.Thai;
        Assert.True(loc.ParseData(Dictionaries));
        Assert.Equal("เคล็ดลับ", loc.GetString("Public.tipsTitle"));
        // The later "{0} coins" replaced "{0} gold", and the argument 5 fills the placeholder.
        Assert.Equal("5 coins", loc.GetString("Public.gold", 5));
        Assert.Equal("<NoKey>Public.none", loc.GetString("Public.none"));
        // Two keys: the duplicate counts once, and the English entry and the unknown element add
        // nothing.
        Assert.Equal(2, loc.DictionaryCount);
        Assert.True(loc.RemoveRawString("Public.gold"));
        Assert.False(loc.HasRawString("Public.gold"));
    }

    /// <summary>
    /// The rows cover a string without a Value, a document with a DTD and a wrong root element; the
    /// second argument is a part of the expected warning.
    /// </summary>
    [Theory]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"a\" Value=\"1\"/><String Key=\"b\"/></Dictionary></Dictionaries>", "value not found. key:b")]
    [InlineData("<!DOCTYPE d [<!ENTITY x \"boom\">]><Dictionaries><Dictionary Language=\"English\"><String Key=\"a\" Value=\"&x;\"/></Dictionary></Dictionaries>", "DTD")]
    [InlineData("<Nope/>", "Dictionaries")]
    public void BrokenDictionaryFailsWithAWarningAndKeepsWhatWasAddedBefore(string xml, string reason)
    {
        var loc = Get<LocalizationComponent>();
        loc.Language = Language.English;
        Assert.False(loc.ParseData(xml));
        Assert.True(LogSink.Contains(LogLevel.Warning, reason));
        // True for the first row alone: "a" was added before "b" failed and is not rolled back.
        // The other two rows must leave "a" absent.
        Assert.Equal(xml.Contains("Key=\"a\" Value=\"1\"", StringComparison.Ordinal), loc.HasRawString("a"));
    }
}
