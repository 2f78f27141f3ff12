using System.Text.Json.Nodes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Platform;

public sealed class SdkAdapterTests : IDisposable
{
    private readonly PlatformRig _p = new();
    /// <summary>
    /// Holds the JSON texts handed to the sendToDesk hook in arrival order, so the last element is
    /// the newest message.
    /// </summary>
    private readonly List<string> _desk = [];

    /// <summary>
    /// Runs before each test body, which is why the expected location texts can end in pid 10042.
    /// </summary>
    public SdkAdapterTests() => _p.Rig.App.player!.pid = 10042;

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// A missing part and an empty part both become "unknown": "android/promo" has no third part,
    /// and "android//chan" has an empty second one, yet the parts around it keep their places.
    /// </summary>
    [Theory]
    [InlineData("android/promo/chan", "android", "promo", "chan")]
    [InlineData("android/promo", "android", "promo", "unknown")]
    [InlineData("android//chan", "android", "unknown", "chan")]
    [InlineData("", "unknown", "unknown", "unknown")]
    public void Channel_data_is_read_afresh_part_by_part(string info, string platform, string promoter, string channel)
    {
        _p.StandIn.Handle("getPackageInfo", _ => info);
        // Taken as a baseline because the count may already be above zero when the test body
        // starts.
        var before = _p.CallsOf("getPackageInfo");
        Assert.Equal((platform, promoter, channel), (_p.Adapter.getPlatform(), _p.Adapter.getPromoter(), _p.Adapter.getChannel()));
        // Three getters must cost three bridge calls; a cached answer would leave the count lower.
        Assert.Equal(before + 3, _p.CallsOf("getPackageInfo"));
    }

    [Fact]
    public void Location_is_stored_sent_to_an_open_desk_and_pulled_with_its_own_failure_test()
    {
        GameController? desk = null;
        // The lambda captures the variable, not its value, so assigning desk further down opens
        // the desk without setting the hook again.
        SdkApadter.findDesk = () => desk;
        SdkApadter.sendToDesk = (_, act) => _desk.Add(act);

        // The desktop answers "Fail" a frame after start-up; no desk was open.
        Assert.Equal("Fail", _p.Adapter.locationResult);
        Assert.Empty(_desk);
        Assert.Equal("""{"type":"location","state":"Fail","pid":10042}""", _p.Adapter.GetLocation());

        desk = new GameObject("Desk").AddComponent<GameController>();
        // The push and the pull judge the same stored text differently. "x,Fail" as a whole is not
        // "Fail", so it is sent as Success with "x" and "Fail" as coordinates, while GetLocation
        // reports Fail for it.
        _p.Adapter.OnLocation("x,Fail");
        Assert.Equal("""{"type":"location","state":"Success","latitude":"x","longitude":"Fail","pid":10042}""", _desk[^1]);
        Assert.Equal("""{"type":"location","state":"Fail","pid":10042}""", _p.Adapter.GetLocation());

        _p.Adapter.OnLocation("31.2,121.5");
        Assert.Equal("""{"type":"location","state":"Success","latitude":"31.2","longitude":"121.5","pid":10042}""", _p.Adapter.GetLocation());
        // A bare "Fail" does count as a failure on the push path, and the message then carries no
        // coordinates.
        _p.Adapter.OnLocation("Fail");
        Assert.Equal("""{"type":"location","state":"Fail","pid":10042}""", _desk[^1]);
    }

    [Fact]
    public void Connection_detail_reaches_the_desk_only_when_one_is_open()
    {
        GameController? desk = null;
        SdkApadter.findDesk = () => desk;
        SdkApadter.sendToDesk = (_, act) => _desk.Add(act);
        _p.Adapter.GetConnectDetail();
        _p.Frames(2);
        // Passing the same two frames as the second half shows that the answer was dropped for
        // want of a desk, not merely late.
        Assert.Empty(_desk);

        desk = new GameObject("Desk").AddComponent<GameController>();
        _p.Adapter.GetConnectDetail();
        _p.Frames(2);
        // Comparing the whole list also proves that the earlier request was not held back and
        // delivered once a desk opened.
        Assert.Equal(["""{"type":"ConnectDetail","batteryPercent":"100","networkType":"WIFI","SignalStrength":"4"}"""], _desk);
    }

    [Theory]
    [InlineData("Fail", 1, false)]
    [InlineData("fail", 1, false)]
    [InlineData("", 1, false)]
    [InlineData("Success", 1, true)]
    [InlineData("Success", -1, false)]
    [InlineData("ok", 0, true)]
    public void Share_results_alert_and_report_by_the_stored_kind(string result, int shareType, bool reported)
    {
        // A negative kind stands for a key that was never stored. It must suppress the report even
        // on success, whereas a stored 0 is a valid kind and is reported, as the "ok" row shows.
        if (shareType >= 0)
        {
            KeyValueStore.SetInt(SdkApadter.ShareTypeKey, shareType);
        }

        _p.Adapter.OnWXShareDone(result);
        // Failure is an empty result or "fail" in any casing; other texts such as "ok" count as
        // done.
        var failed = result.Length == 0 || result.Equals("Fail", StringComparison.OrdinalIgnoreCase);
        Assert.True(_p.Rig.Logged("alert: " + (failed ? SdkApadter.ShareFailedText : SdkApadter.ShareDoneText)));
        // Filtered by route so that unrelated requests in the queue cannot disturb the count.
        var sent = _p.Rig.App.connection!.QueuedRequests.Where(r => r.route == SdkApadter.WeixinShareRoute).ToList();
        Assert.Equal(reported ? 1 : 0, sent.Count);
        if (reported)
        {
            Assert.Equal(shareType, (int)sent[0].msg!["type"]!);
        }
    }

    [Theory]
    [InlineData("-5", 0)]
    [InlineData("0", 0)]
    [InlineData("77", 77)]
    [InlineData("x9", 3)]
    [InlineData("1.5", 3)]
    public void Pending_room_and_replay_ids_store_integers_only(string text, int stored)
    {
        // The seed of 3 makes a rejected text visible: "x9" and "1.5" are not integers and leave 3
        // in place, while "-5" is an integer and is stored as 0.
        KeyValueStore.SetInt(SdkApadter.JoinRoomKey, 3);
        KeyValueStore.SetInt(SdkApadter.ReplayRoundKey, 3);
        _p.Adapter.OnJoinRoom(text);
        _p.Adapter.OnReplay(text);
        // The default of -9 would appear if the key had been removed, which keeps that case apart
        // from a stored 0.
        Assert.Equal(stored, KeyValueStore.GetInt(SdkApadter.JoinRoomKey, -9));
        Assert.Equal(stored, KeyValueStore.GetInt(SdkApadter.ReplayRoundKey, -9));
    }

    [Fact]
    public void The_app_sdk_starts_once_per_process_even_after_a_failure()
    {
        _p.StandIn.Handle("InitSdk", _ => throw new InvalidOperationException("no sdk"));
        Assert.Throws<JavaCallException>(() => _p.Adapter.SdkInit());
        // The second call returns quietly because the started flag is set even though the first
        // attempt threw, so the bridge sees one InitSdk in total.
        _p.Adapter.SdkInit();
        Assert.Equal(1, _p.CallsOf("InitSdk"));
        Assert.True(SdkApadter.mSdkInited);
    }

    [Fact]
    public void Social_sign_in_and_shares_answer_through_the_shared_callbacks()
    {
        // At creation the adapter initialised the service with a hide callback that pauses the game.
        Assert.Equal("init", _p.Social.Calls[0]);
        // The test plays the service's part here: it marks the service initialised and fires the
        // stored callback, after which the adapter activates it.
        _p.Social.isInitialized = true;
        _p.Social.InitDone!();
        Assert.Contains("activate", _p.Social.Calls);
        // The argument tells whether the game is shown: false stops game time, true restores it to
        // 1.
        _p.Social.Hide!(false);
        Assert.Equal(0f, Time.timeScale);
        _p.Social.Hide(true);
        Assert.Equal(1f, Time.timeScale);

        var tokens = new List<string>();
        _p.Adapter.SocialLogin(tokens.Add);
        Assert.Contains("login public_profile,email", _p.Social.Calls);
        // A result without success is logged as a cancellation and the caller's callback is not
        // run.
        _p.Social.Login!(new SocialLoginResult(false, ""));
        Assert.Empty(tokens);
        Assert.True(_p.Rig.Logged("User cancelled login"));
        _p.Social.Login(new SocialLoginResult(true, "access-secret"));
        Assert.Equal(["access-secret"], tokens);
        // The token goes to the callback but must not appear in the log.
        Assert.False(_p.Rig.Logged("access-secret"));

        var shares = new List<string>();
        _p.Adapter.FeedShare("friend", "https://e.test/a", "n", "c", "d", "", "m", shares.Add);
        Assert.Equal("feed to'' https://e.test/a picture none", _p.Social.Calls[^1]);
        _p.Social.Share!(new SocialShareResult(true, "", ""));
        _p.Adapter.ShareLink("t", "d", "https://e.test/b", "https://e.test/p.png", shares.Add);
        Assert.Equal("link https://e.test/b photo https://e.test/p.png", _p.Social.Calls[^1]);
        _p.Social.Share!(new SocialShareResult(false, "boom", ""));
        _p.Social.Share(new SocialShareResult(false, "", "post-1"));
        // In order: the result with its first flag set gives "false", the one with error text
        // gives "false", and the one with neither but a post id gives "success".
        Assert.Equal(["false", "false", "success"], shares);

        // The log-out failure of the service is logged and the activity is still told.
        _p.Adapter.SdkLogout();
        Assert.Equal(1, _p.CallsOf("SdkLogout"));
        Assert.True(_p.Lines.Contains(LogLevel.Error, "social log-out failed"));
    }

    [Fact]
    public void A_message_both_components_carry_runs_the_adapters_handling_once()
    {
        var sent = new List<string>();
        // Creates a new desk on each lookup, so a desk is found whenever the adapter asks.
        SdkApadter.findDesk = () => new GameObject("Desk").AddComponent<GameController>();
        SdkApadter.sendToDesk = (_, act) => sent.Add(act);
        PlatformMessages.Send(_p.Rig.AppObject.name, "OnLocation", "1,2");
        PlatformMessages.Send(_p.Rig.AppObject.name, "OnConnectDetail", "50/4G/2");
        PlatformMessages.Send(_p.Rig.AppObject.name, "OnSdkInitDone", "");
        PlatformMessages.Send(_p.Rig.AppObject.name, "OnMakePhotoDone", "/nowhere.png");
        _p.Frames(1);

        // Two messages lead to desk texts, location and connection detail. Handling by both
        // components would have made it four.
        Assert.Equal(2, sent.Count);
        Assert.Equal(1, _p.Rig.LoggedCount("OnMakePhotoDone:/nowhere.png"));
        Assert.False(_p.Lines.Contains(LogLevel.Warning, "no method OnSdkInitDone"));

        // The receiver drops what arrives while it holds no adapter.
        _p.Receiver.sdkApadter = null;
        PlatformMessages.Send(_p.Rig.AppObject.name, "OnLocation", "9,9");
        _p.Frames(1);
        // Still two, so the location sent after the adapter was detached went nowhere.
        Assert.Equal(2, sent.Count);
    }

    [Fact]
    public void Java_references_are_released_after_success_and_failure()
    {
        _p.StandIn.Handle("Shark", _ => throw new InvalidOperationException("boom"));
        var before = _p.StandIn.releases.Count;
        _p.Adapter.isAdTest();
        Assert.Throws<JavaCallException>(() => _p.Adapter.Shark());
        var released = _p.StandIn.releases.Skip(before).ToList();
        // Each bridge call takes two references, the player class and the current activity. Two
        // calls make four releases, and the throwing Shark call must contribute its two as well.
        Assert.Equal(4, released.Count);
        Assert.Equal(2, released.Count(r => r.ObjectName == "currentActivity"));
        // A null object name marks the reference to the class itself rather than to an object
        // obtained from it.
        Assert.Equal(2, released.Count(r => r.ObjectName == null && r.ClassName == Util.AndroidPlayerClass));
    }

    [Fact]
    public void Login_parameters_log_their_length_only_and_clipboard_copies_with_a_notice()
    {
        _p.Receiver.OnLoginParam("secret-token=abc");
        // "secret-token=abc" is 16 characters long; the length is logged in place of the text.
        Assert.True(_p.Rig.Logged("[OnLoginParam]  16 chars"));
        Assert.False(_p.Rig.Logged("secret-token"));

        _p.Adapter.copyTextToClipboard("10042");
        Assert.Equal("10042", Clipboard.text);
        Assert.True(_p.Rig.Logged("alert: "));
    }

    [Fact]
    public void The_capture_file_is_written_before_the_share_call()
    {
        var path = Util.GetPersistentAssetsPath(false) + SdkApadter.CaptureFileName;
        var seen = new List<bool>();
        _p.StandIn.Handle("ShareImgToWX", call =>
        {
            // Evaluated inside the share call, so it records whether the file existed and had
            // content at that very moment; checking afterwards would not prove the order.
            seen.Add(File.Exists((string)call.arguments[0]!) && new FileInfo(path).Length > 0);
            return null;
        });
        _p.Adapter.ShareImgToWX();
        // The capture waits for a frame, so nothing has been shared when the method returns.
        Assert.Empty(seen);
        _p.Frames(1);
        Assert.Equal([true], seen);
        Assert.Equal(0, _p.CallsOf("ShareImgToWXLine"));
        var png = File.ReadAllBytes(path);
        Assert.Equal(0x89, png[0]);
        // In a PNG the colour type sits at offset 25: 8 signature bytes, 8 of chunk length and
        // type, 4 of width, 4 of height and 1 of bit depth come before it.
        Assert.Equal(2, png[25]); // colour type 2: RGB without alpha
    }

    [Fact]
    public void Answers_of_the_desktop_table()
    {
        Assert.Equal("desktop", _p.Adapter.getPlatform());
        Assert.True(_p.Adapter.isAdTest());
        Assert.Empty(_p.Adapter.getAdTestDevices());
        var logins = new List<string>();
        _p.Adapter.WxLogin(logins.Add);
        _p.Adapter.ShareToWX("t", "d", "u", "i", false);
        _p.Adapter.GetLoginParam();
        _p.Adapter.launchAppDetail("app", "market");
        // The login answer is deferred: the callback has not run before the frame passes, and
        // afterwards it has received one empty code.
        Assert.Empty(logins);
        _p.Frames(1);
        Assert.Equal([""], logins);
        Assert.True(_p.Rig.Logged("alert: " + SdkApadter.ShareFailedText));
        Assert.True(_p.Rig.Logged("[OnLoginParam]  0 chars"));
        Assert.True(_p.Rig.Logged("launchAppDetail"));

        // A pick with no photo named stays unanswered.
        _p.Adapter.SdkGetGallyPhoto("http://127.0.0.1:1/up", null);
        _p.Frames(2);
        Assert.False(_p.Rig.Logged("OnMakePhotoDone:"));
    }

    [Fact]
    public void The_voice_calls_do_nothing_and_never_call_back()
    {
        var voice = _p.Rig.App.voiceManager!;
        Assert.Same(voice, VoiceManager.Instance);
        var called = 0;
        voice.Login("ann", 1);
        voice.RecordStartRequest();
        // All callbacks raise one shared counter, so a call from any of them breaks the final
        // zero.
        voice.RecordStopRequest(_ => called++, _ => called++, _ => called++);
        voice.RecordStartPlayRequest("a", _ => called++, _ => called++);
        voice.UploadFileRequest(_ => called++, _ => called++);
        voice.DownLoadFileRequest("a", _ => called++, _ => called++);
        voice.ImRecordVolume(3);
        voice.RecordStopPlayRequest();
        voice.Logout();
        // Gives a deferred callback several frames in which to show itself.
        _p.Frames(5);
        Assert.Equal(0, called);
        Assert.Equal(("", "", ""), (voice.filePath, voice.recordPath, voice.recordUrlPath));
    }

    [Fact]
    public void The_chat_plugin_does_nothing_before_init_and_answers_false_off_the_bridge()
    {
        Assert.False(WeChatPluginAndroid.IsWeChatInstalled());
        WeChatPluginAndroid.ShareText("a", "b");
        Assert.True(_p.Lines.Contains(LogLevel.Warning, "_shareText before Init"));
        // Before Init the call ends at the warning and does not reach the bridge.
        Assert.Equal(0, _p.CallsOf("_shareText"));

        WeChatPluginAndroid.Init("wx-app");
        Assert.Equal(1, _p.CallsOf("instance"));
        Assert.Equal(1, _p.CallsOf("_initWeChat"));
        Assert.False(WeChatPluginAndroid.IsWeChatInstalled());
        Assert.False(WeChatPluginAndroid.IsMomentsSupported());
        var picture = new Texture2D(2, 2);
        WeChatPluginAndroid.ShareImageWithTexture(picture, "t", "d");
        // Shared twice on purpose: the notice about a missing desktop answer must be logged once
        // for the method, not once per call.
        WeChatPluginAndroid.ShareImageWithTexture(picture, "t", "d");
        var share = _p.StandIn.calls.Last(c => c.method == "_shareImage");
        Assert.Equal(WeChatPluginAndroid.PluginClass, share.className);
        Assert.IsType<byte[]>(share.arguments[0]);
        Assert.Equal(1, _p.Rig.LoggedCount("no desktop answer for " + WeChatPluginAndroid.PluginClass + "._shareImage"));
    }

    [Fact]
    public void Area_names_come_from_the_shipped_lists()
    {
        var content = _p.Rig.Env.Content;
        // Five steps up lead from the build output folder (configuration and framework folders
        // under bin) past the test project and the tests folder to the repository root.
        var shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "Assets", "Corvanta", "json", "area.json");
        // The rig has its own content folder, so the shipped list must be copied there before the
        // first lookup.
        TestEnvironment.Write(Path.Combine(content, "json", "area.json"), File.ReadAllText(shipped));
        Assert.Equal("杭州市", Util.getAddressByLocaltion("330100"));
        Assert.Equal("广东省", Util.getAddressByLocaltion("440000"));
        var area = JsonNode.Parse(File.ReadAllText(shipped))!;
        // A floor rather than an exact count, so the lists may grow but a cut-down file fails.
        Assert.True(area["city"]!.AsArray().Count >= 20);
        Assert.True(area["province"]!.AsArray().Count >= 20);
    }
}
