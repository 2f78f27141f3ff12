/*
 * Covers the alert dialog and the sound switches on a headless host with the shipped alert
 * template. The alert tests open a dialog through the UI manager, run frames until it exists,
 * invoke its buttons directly and read a log that the callbacks append to. The sound tests work on
 * the framework's sound and setting components, which belong to the host that each test creates
 * and disposes.
 */
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;

namespace Corvanta.Game.Tests.ui;

[Collection(HostCollection.Name)]
public sealed class AlertAndSoundTests : IDisposable
{
    private readonly UiHost _host = new();

    public AlertAndSoundTests() => _host.UseShippedForm("Public/AlertView");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Opens a confirm dialog whose buttons write "ok" or "cancel" to the log, and returns it after
    /// three frames, when the form can be found.
    /// </summary>
    private AlertView OpenConfirm(bool onlyConfirm, List<string> log, bool closeOnClick = true)
    {
        _host.App.uiManager!.Confirm("T", "C", () => log.Add("ok"), () => log.Add("cancel"), closeOnClick, onlyConfirm);
        _host.Frames(3);
        return _host.FormOf<AlertView>("Public/AlertView");
    }

    /// <summary>
    /// The two-button layout shows confrmButton with cancelButton; the confirm-only layout shows
    /// confrmButton1 alone. Tests must press the button that belongs to their layout.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, false)]
    public void TheLastLayoutCallDecidesWhichButtonsShow(bool onlyConfirm, bool two, bool one, bool cancel)
    {
        var alert = OpenConfirm(onlyConfirm, []);
        Assert.Equal(two, alert.confrmButton!.gameObject.activeSelf);
        Assert.Equal(one, alert.confrmButton1!.gameObject.activeSelf);
        Assert.Equal(cancel, alert.cancelButton!.gameObject.activeSelf);
        Assert.Equal("T", alert.title!.text);
        Assert.Equal("C", alert.text!.text);
    }

    [Fact]
    public void ButtonsOfTheShippedTemplateRunTheirCallbackFirstThenCloseAfterThePopOut()
    {
        var log = new List<string>();
        var alert = OpenConfirm(false, log);
        alert.cancelButton!.onClick.Invoke();
        // Checked before a frame runs: the callback is called inside the click, while the form is
        // still open and has yet to play its pop-out.
        Assert.Equal(["cancel"], log);
        Assert.True(_host.UI.HasUIForm(AssetUtility.GetUIFormAsset("Public/AlertView")));
        _host.Frames(30);
        Assert.True(alert.isEndEndAction);
        Assert.False(_host.UI.HasUIForm(AssetUtility.GetUIFormAsset("Public/AlertView")));
    }

    [Fact]
    public void AnAlertThatStaysOpenRunsItsDelegateOnEveryPressAndASecondAlertIsDropped()
    {
        var log = new List<string>();
        var alert = OpenConfirm(true, log, closeOnClick: false);
        alert.confrmButton1!.onClick.Invoke();
        alert.confrmButton1!.onClick.Invoke();
        // The same number of frames that closes an ordinary alert, so a dialog that wrongly
        // started to close would be gone by now.
        _host.Frames(30);
        Assert.Equal(["ok", "ok"], log);

        _host.App.uiManager!.Alert("second", "x", () => log.Add("second"));
        _host.Frames(3);
        // The title is still that of the first dialog: a second alert neither replaces an open one
        // nor changes its text.
        Assert.Equal("T", alert.title!.text);
    }

    /// <summary>
    /// The second alert is requested while the first is still on screen, where an alert is normally
    /// dropped. Coming from the first one's button, it has to wait and open after the close.
    /// </summary>
    [Fact]
    public void AnAlertOpenedFromAnAlertsButtonOpensOnceTheFirstHasClosed()
    {
        var log = new List<string>();
        var ui = _host.App.uiManager!;
        ui.Alert("first", "x", () =>
        {
            log.Add("first");
            ui.Alert("second", "y", () => log.Add("second"));
        });
        _host.Frames(30);
        var first = _host.FormOf<AlertView>("Public/AlertView");

        first.confrmButton1!.onClick.Invoke();
        // Long enough for the first alert to pop out and the second to open.
        _host.Frames(60);

        var second = _host.FormOf<AlertView>("Public/AlertView");
        Assert.Equal("second", second.title!.text);
        // Both alerts use the same path, so the title tells them apart, and this shows that the
        // second did not take over the first one's closing state.
        Assert.False(second.IsClosing);
        second.confrmButton1!.onClick.Invoke();
        _host.Frames(60);
        Assert.Equal(["first", "second"], log);
        Assert.False(_host.UI.HasUIForm(AssetUtility.GetUIFormAsset("Public/AlertView")));
    }

    [Fact]
    public void MusicObeysTheMusicSwitchAndEffectsObeyTheEffectsSwitch()
    {
        // PlayBGM looks its track up by id, so the row has to exist before the first call.
        _host.Tables.Music[1] = new MusicRow(1, "bg_lobby.wav");
        var audio = _host.App.audioManager!;
        var sound = FrameworkRegistry.GetComponent<SoundComponent>()!;

        // The names are easy to mix up: soundSwitchOn governs the music, and sound1SwitchOn
        // governs effects and UI sounds.
        _host.App.soundSwitchOn = false;
        audio.PlayBGM(1);
        Assert.Null(SoundExtension.musicSerialId);

        _host.App.soundSwitchOn = true;
        _host.App.sound1SwitchOn = false;
        audio.PlayBGM(1);
        // The serial id names the playing track. Keeping it lets the later assert tell the same
        // playback from a restarted one, which would have a new id.
        int? first = SoundExtension.musicSerialId;
        Assert.NotNull(first);
        Assert.Null(sound.PlaySound("Fish/Sound/sound_hit04.mp3"));
        Assert.Null(sound.PlayUISound("Public/Game/Audio/sound_slot.mp3"));

        // Switching music off leaves the track playing; asking again for the same track keeps it.
        _host.App.soundSwitchOn = false;
        audio.PlayBGM(1);
        Assert.Equal(first, SoundExtension.musicSerialId);

        _host.App.sound1SwitchOn = true;
        // Music is still switched off here, so an effect that plays shows that the two switches
        // are independent.
        Assert.NotNull(sound.PlaySound("Fish/Sound/sound_hit04.mp3"));
    }

    /// <summary>
    /// An unknown or empty group reads as muted with volume 0 instead of throwing. Muting it logs a
    /// warning and must not leave a setting behind under a name made from the bad group.
    /// </summary>
    [Theory]
    [InlineData("", "Sound group is invalid.")]
    [InlineData("Nope", "Sound group 'Nope' is invalid.")]
    public void UnknownGroupsAnswerMutedAndSilentAndStoreNothing(string group, string warning)
    {
        var sound = FrameworkRegistry.GetComponent<SoundComponent>()!;
        Assert.True(sound.IsMuted(group));
        Assert.Equal(0f, sound.GetVolume(group));
        sound.Mute(group, true);
        Assert.Contains(_host.Lines.Lines, l => l.Message == warning);
        Assert.False(FrameworkRegistry.GetComponent<SettingComponent>()!.HasSetting("Setting." + group + "Muted"));
    }

    /// <summary>
    /// The keys are "Setting." + group + "Muted" or "Volume". Changing that pattern would orphan
    /// the values already saved by players.
    /// </summary>
    [Fact]
    public void MuteAndVolumeAreSavedUnderTheirSettingNames()
    {
        var sound = FrameworkRegistry.GetComponent<SoundComponent>()!;
        sound.Mute("Music", true);
        sound.SetVolume("Sound", 0.5f);
        var settings = FrameworkRegistry.GetComponent<SettingComponent>()!;
        Assert.True(settings.GetBool("Setting.MusicMuted"));
        Assert.Equal(0.5f, settings.GetFloat("Setting.SoundVolume"));
        Assert.True(sound.IsMuted("Music"));
    }
}
