/*
 * Fixes the asset paths that AssetUtility builds from a name, since loading code finds files by
 * these exact strings. Plain text is compared, so no engine host or rig is needed. The dictionary
 * path also depends on a static language source, which its test replaces and puts back.
 */
using Ombrel;

namespace Corvanta.Game.Tests.Core;

public class AssetUtilityTests
{
    /// <summary>
    /// Each row pairs a path method with its result for the same name. Music gets no extension,
    /// unlike the other rows.
    /// </summary>
    public static TheoryData<Func<string, string>, string> Templates => new()
    {
        { AssetUtility.GetConfigAsset, "Assets/Corvanta/Configs/DefaultConfig.txt" },
        { AssetUtility.GetDataTableAsset, "Assets/Corvanta/DataTables/DefaultConfig.txt" },
        { AssetUtility.GetFontAsset, "Assets/Corvanta/Fonts/DefaultConfig.ttf" },
        { AssetUtility.GetSceneAsset, "Assets/Corvanta/Scenes/DefaultConfig.scene.json" },
        { AssetUtility.GetMusicAsset, "Assets/Corvanta/Music/DefaultConfig" },
        { AssetUtility.GetUIFormAsset, "Assets/Corvanta/UI/UIForms/DefaultConfig.tpl.json" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Names_land_in_their_folders(Func<string, string> template, string expected) =>
        Assert.Equal(expected, template("DefaultConfig"));

    [Fact]
    public void Game_assets_share_one_folder()
    {
        // The name brings its own subfolder and extension, so these methods only put the folder in
        // front.
        const string name = "Fish/Sound/sound_hit02.mp3";
        var results = new[] { AssetUtility.GetSoundAsset(name), AssetUtility.GetUISoundAsset(name), AssetUtility.GetEntityAsset(name), AssetUtility.GetTextureAsset(name) };
        Assert.All(results, r => Assert.Equal("Assets/Corvanta/GameAssets/Fish/Sound/sound_hit02.mp3", r));
    }

    [Fact]
    public void Empty_name_gives_the_folder_and_extension()
    {
        Assert.Equal("Assets/Corvanta/Configs/.txt", AssetUtility.GetConfigAsset(""));
        Assert.Equal("Assets/Corvanta/UI/UIForms/.tpl.json", AssetUtility.GetUIFormAsset(""));
    }

    [Fact]
    public void Dictionary_path_follows_a_language_switch()
    {
        var previous = AssetUtility.LanguageSource;
        var language = "English";
        AssetUtility.LanguageSource = () => language;
        // The source is static, so it is restored even when an assertion throws.
        try
        {
            Assert.Equal("Assets/Corvanta/Localization/English/Dictionaries/Default.xml", AssetUtility.GetDictionaryAsset("Default"));
            // The lambda reads the variable at each call, so a path cached from the first call
            // would fail here.
            language = "ChineseSimplified";
            Assert.Equal("Assets/Corvanta/Localization/ChineseSimplified/Dictionaries/Default.xml", AssetUtility.GetDictionaryAsset("Default"));
        }
        finally
        {
            AssetUtility.LanguageSource = previous;
        }
    }
}
