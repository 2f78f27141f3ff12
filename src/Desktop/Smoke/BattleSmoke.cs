using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;

namespace Corvanta.Desktop;

/// <summary>
/// The battle road, played as a player: the welcome view's guest button, the lobby, its fish button, the loading
/// step and the running battle in a room of the in-process local server. Stop "enter" is the battle started with
/// its loop on the server's turns, the room's players known and a bot's talk relayed through the room and run at
/// its turn; stop "sea" is the table full of fish on their paths with the loading bar gone; stop "capture" is a
/// bomb fish the server catches for a bot's seat, played with its blast chain. The server's test controls make
/// the bot talk and catch (the peer acts, not the player).
/// </summary>
internal sealed class BattleSmoke
{
    private const int Budget = 1800;
    private const int StopFrames = 600;

    private readonly DesktopOptions _options;
    private readonly GameRun _game;
    private readonly SmokeStops _stops;
    private readonly SmokePointer _pointer;
    private readonly ScriptedPointerInput _input;
    private readonly List<TalkCmd> _talks = [];
    private readonly List<FishCaptureCmd> _captures = [];
    private readonly List<EmotionCmd> _emotions = [];

    public BattleSmoke(DesktopOptions options, GameRun game, SmokeStops stops, ScriptedPointerInput input)
    {
        _options = options;
        _game = game;
        _stops = stops;
        _pointer = new SmokePointer(input, stops);
        _input = input;
    }

    /// <summary>Runs the road; true when both battle stops were reached.</summary>
    public bool Run()
    {
        BattleController.CommandExecuted += OnExecuted;
        try
        {
            _stops.Drive(Script());
        }
        finally
        {
            BattleController.CommandExecuted -= OnExecuted;
        }

        Log.Info("[RoadSmoke]ran " + _stops.Frame + " frames");
        return !_stops.Failed && _stops.HasReached("enter") && _stops.HasReached("sea") && _stops.HasReached("fire") && _stops.HasReached("capture") && _stops.HasReached("seats") && _stops.HasReached("reward") && _stops.HasReached("lobby-again") && _stops.HasReached("effects");
    }

    private void OnExecuted(BattleCmdData cmd)
    {
        if (cmd is TalkCmd talk)
        {
            _talks.Add(talk);
        }
        else if (cmd is FishCaptureCmd capture)
        {
            _captures.Add(capture);
        }
        else if (cmd is EmotionCmd emotion)
        {
            _emotions.Add(emotion);
        }
    }

    private IEnumerable<int> Script()
    {
        var budget = _options.Frames ?? Budget;
        WelcomeView? welcome = null;
        foreach (var f in _stops.Wait("welcome", () => (welcome = SmokeStops.Shown<WelcomeView>()) != null, budget, "the welcome view was not shown"))
        {
            yield return f;
        }

        if (_stops.Failed || !_pointer.Click("guest", welcome!.transform.Find("GuestButton") as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("lobby", RoadSmoke.LobbyReached, budget, "not up after the guest click"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }

        var lobby = SmokeStops.Shown<MainView>();
        _stops.Reach("lobby", ("frame", _stops.Frame), ("player", Player.current?.pid));
        if (!_pointer.Click("fish", lobby?.transform.Find("Games/FishButton") as RectTransform))
        {
            yield break;
        }

        foreach (var f in FishLobbyQuickStart(budget))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        var panelAsset = AssetUtility.GetUIFormAsset(ProcedureFish.ProgressPanelPath);
        foreach (var f in _stops.Wait("enter", () => BattleController.instance is { IsSubscribed: true } && GameEntry.UI?.HasUIForm(panelAsset) != true, budget, "the battle did not start after the fish button"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        var battle = BattleController.instance!;
        var room = _game.Server?.Battle.RoomOf(Player.current!.pid);
        if (!_stops.Check("enter", room != null, "the local server has no room for the player"))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("enter", () => battle.KnownPlayers > 0, StopFrames, "no player list arrived"))
        {
            yield return f;
        }

        var talkTurn = room!.Turn;
        _game.Server!.Controls.BotTalk(room.Mwid, "hello from a bot");
        foreach (var f in _stops.Wait("enter", () => _talks.Count > 0, StopFrames, "the bot's talk was not relayed and run"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        var talk = _talks[0];
        var bot = room.Seats.First(s => s is { IsBot: true })!;
        if (!_stops.Check("enter", talk.gunID == bot.Pos && talk.loopCount >= talkTurn && Math.Abs(battle.CurLoopCount - room.Turn) <= 20,
                "the talk ran at loop " + talk.loopCount + " for seat " + talk.gunID + "; the bot sits at " + bot.Pos + ", the room's turn is " + room.Turn + " and the client's " + battle.CurLoopCount))
        {
            yield break;
        }

        _stops.Reach("enter", ("frame", _stops.Frame), ("turn", battle.CurLoopCount), ("server_turn", room.Turn), ("players", battle.KnownPlayers), ("relayed", talk.text.Length > 0 ? "talk@" + talk.loopCount + "/seat" + talk.gunID : "none"));

        // Let the sea fill: fish of the start data and of a few "turn" pushes swim on screen.
        foreach (var f in _stops.Wait("sea", () => OnScreen(battle).Count >= 10 && OnScreen(battle).Select(b => b.mIntFishType).Distinct().Count() >= 6, StopFrames, "fewer than 10 fish of 6 kinds on screen"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(60))
        {
            yield return f;
        }

        var fish = OnScreen(battle);
        _stops.Reach("sea", ("frame", _stops.Frame), ("fish", battle.mObjectManager.FishDic.Count), ("on_screen", fish.Count), ("types", string.Join(",", fish.Select(b => b.mIntFishType).Distinct().Order())));
        foreach (var f in Fire(battle))
        {
            yield return f;
        }

        foreach (var f in CaptureStop(battle, room))
        {
            yield return f;
        }

        foreach (var f in EffectsStop(battle, room))
        {
            yield return f;
        }

        foreach (var f in Seats())
        {
            yield return f;
        }

        foreach (var f in Reward())
        {
            yield return f;
        }

        foreach (var stop in new[] { LotteryStop(), FishListStop(), CannonStop(), CardStop(room) })
        {
            if (_stops.Failed)
            {
                yield break;
            }

            foreach (var f in stop)
            {
                yield return f;
            }
        }

        foreach (var f in LobbyAgain())
        {
            yield return f;
        }

        yield return 0;
    }

    // Stop "fire": taps on the sea (on fish, and one toward a side wall) fire the own cannon; its bullets fly,
    // reflect and net, and the hits go out as reports. A tap that lands on the panel instead of the sea fails.
    private IEnumerable<int> Fire(BattleController battle)
    {
        foreach (var f in _stops.Wait("fire", () => GunActor.selfGun is { LinkDataBox: not null, BulletLevel: > 0 }, StopFrames, "the own cannon has no coin box or shot value"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        var gun = GunActor.selfGun!;
        var shotsBefore = gun.ShotsFired;
        var reportsBefore = ZoneCollideSystem.ReportsSent;
        var reflectionsBefore = BulletActor.TotalReflections;

        // Toward the wall first: a bullet at a flat angle over the sea meets the side border and comes back.
        var gunAt = GunActor.ScreenOf(gun.transform);
        if (!TapSea(new Vector2(gunAt.x + 560f, gunAt.y + 300f)))
        {
            yield break;
        }

        foreach (var f in SmokeStops.Frames(15))
        {
            yield return f;
        }

        for (var tap = 0; tap < 12 && ZoneCollideSystem.ReportsSent == reportsBefore; tap++)
        {
            var target = OnScreen(battle).Select(b => gun.WorldToScreen(b.transform.position)).FirstOrDefault(p => p.y > 260f && p.y < 560f && p.x > 160f && p.x < 1174f);
            if (target == default || !TapSea(new Vector2(target.x, target.y)))
            {
                yield break;
            }

            foreach (var f in SmokeStops.Frames(24))
            {
                yield return f;
            }
        }

        // One more shot so that a bullet is in flight while the net of the last hit still plays.
        TapSea(new Vector2(gunAt.x + 120f, gunAt.y + 420f));
        foreach (var f in SmokeStops.Frames(6))
        {
            yield return f;
        }

        var shots = gun.ShotsFired - shotsBefore;
        var hits = ZoneCollideSystem.ReportsSent - reportsBefore;
        if (!_stops.Check("fire", shots > 0 && _game.Server?.Battle.RoomOf(Player.current!.pid) != null, "the taps on the sea fired no shot")
            || !_stops.Check("fire", hits > 0, "no bullet of the " + shots + " shots reported a hit"))
        {
            yield break;
        }

        var rotation = (gun.GunBody ? gun.GunBody!.transform : gun.transform).localEulerAngles.z;
        _stops.Reach("fire", ("frame", _stops.Frame), ("shots", shots), ("reflections", BulletActor.TotalReflections - reflectionsBefore), ("hits", hits),
            ("in_flight", battle.mObjectManager.Bullets.Count), ("turned", Math.Round(rotation, 1)), ("coins", gun.LinkDataBox!.coin));
    }

    // A tap on the sea: nothing of the UI may take it, or the cannon would never see it.
    private bool TapSea(Vector2 at)
    {
        if (EventSystem.current is { } events && events.RaycastAll(at) is { Count: > 0 } hits && hits[0].gameObject is { } top && top.tag != "JumpFont")
        {
            _stops.Miss("fire", "the tap at " + at + " meant for the sea lands on '" + top.name + "'");
            return false;
        }

        Log.Info(SmokeStops.Tag + "tap fire at (" + (int)at.x + ", " + (int)at.y + ") on the sea");
        _input.EnqueueClick(at);
        return true;
    }

    // The lottery at the own side: its counts read from the server, then the handle clicked slides it out.
    private IEnumerable<int> LotteryStop()
    {
        BattleUIMainPanel? panel = null;
        foreach (var f in _stops.Wait("lottery", () => (panel = BattleUIMainPanel.instance) != null && panel.GoldFishNum is { text.Length: > 0 }, StopFrames, "the lottery's counts did not arrive"))
        {
            yield return f;
        }

        if (_stops.Failed || !_pointer.Click("lottery", panel!.LotteryBtn?.transform as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("lottery", () => panel.isPopGlodFish && panel.LotteryInfo is { gameObject.activeInHierarchy: true }, 60, "the handle did not slide the lottery out"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }

        var player = Player.current!;
        _stops.Reach("lottery", ("need", player.NeedFishNum), ("fish", player.CurFishNum), ("pool", player.CurFishCoin), ("shown", panel.GoldFishNum!.text));
        _pointer.Click("lottery", panel.LotteryBtn!.transform as RectTransform);
        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }
    }

    // The side menu's fish list button opens the value list; its close button closes it again.
    private IEnumerable<int> FishListStop()
    {
        var panel = BattleUIMainPanel.instance!;
        var menu = panel.transform.Find("UIPanel/Menus/MenuBtn") as RectTransform;
        if (!_pointer.Click("fishlist", menu))
        {
            yield break;
        }

        var button = panel.transform.Find("UIPanel/Menus/offer/FishListBtn") as RectTransform;
        foreach (var f in _stops.Wait("fishlist", () => button != null && button.gameObject.activeInHierarchy && !_pointer.Busy, 60, "the menu did not open"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(30))
        {
            yield return f;
        }

        if (_stops.Failed || !_pointer.Click("fishlist", button))
        {
            yield break;
        }

        FishListView? list = null;
        foreach (var f in _stops.Wait("fishlist", () => (list = SmokeStops.Shown<FishListView>()) != null && list.mGrid != null && list.mGrid.transform.childCount >= 39, StopFrames, "the fish list did not fill"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }

        var items = list!.mGrid!.GetComponentsInChildren<fishItem>();
        _stops.Reach("fishlist", ("items", items.Length), ("first", items.Length > 0 ? items[0].num?.text : null), ("last", items.Length > 0 ? items[^1].num?.text : null));
        if (!_pointer.Click("fishlist", list.CloseBtn?.transform as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("fishlist", () => SmokeStops.Shown<FishListView>() == null, 90, "the fish list did not close"))
        {
            yield return f;
        }

        _pointer.Click("fishlist", menu);
        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }
    }

    // The own cannon's menu opens the skin view; its shop tab shows the cards, and the close button closes it.
    private IEnumerable<int> CannonStop()
    {
        var gun = GunActor.selfGun;
        if (!_pointer.Click("cannon", gun?.MoreInfo?.transform as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("cannon", () => gun!.changeBtn is { activeInHierarchy: true } && !_pointer.Busy, 60, "the cannon's menu did not open"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(30))
        {
            yield return f;
        }

        if (_stops.Failed || !_pointer.Click("cannon", gun!.changeBtn!.transform as RectTransform))
        {
            yield break;
        }

        CannonView? view = null;
        foreach (var f in _stops.Wait("cannon", () => (view = SmokeStops.Shown<CannonView>()) != null && view.itemLst.Count > 0, StopFrames, "the skin view showed no cards"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }

        var shown = view!.itemLst.Count(c => c.gameObject.activeSelf);
        _stops.Reach("cannon", ("cards", shown), ("owned", view.itemLst.Count(c => c.gameObject.activeSelf && c.state > 0)), ("for_sale", view.itemLst.Count(c => c.gameObject.activeSelf && c.state <= 0)));
        if (!_pointer.Click("cannon", view.transform.Find("Contents/closeBtn") as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("cannon", () => SmokeStops.Shown<CannonView>() == null, 90, "the skin view did not close"))
        {
            yield return f;
        }
    }

    // A bot's cannon's info button opens its player card; an emotion button sends one and hides the card.
    private IEnumerable<int> CardStop(Corvanta.LocalServer.Game.Battle.BattleRoom room)
    {
        var battle = BattleController.instance!;
        var bot = room.Seats.FirstOrDefault(s => s is { IsBot: true });
        var gun = bot is null ? null : battle.mObjectManager.GetGunById(bot.Pid);
        if (!_pointer.Click("card", gun?.transform.Find("InfoBtn") as RectTransform))
        {
            yield break;
        }

        var card = battle.mPlayerInfo;
        foreach (var f in _stops.Wait("card", () => card is { gameObject.activeInHierarchy: true, CostDict.Count: > 0 }, StopFrames, "the bot's card did not open"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }

        _stops.Reach("card", ("emotions", card!.CostDict.Count), ("name", card.NameTxt?.text), ("vip", card.vipObj != null && card.vipObj.activeSelf ? card.vipTxt?.text : "none"));
        var before = _emotions.Count;
        if (!_pointer.Click("card", card.transform.Find("Contents/Faces/1") as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("card", () => !card.gameObject.activeSelf && _emotions.Count > before, StopFrames, "the emotion was not sent and relayed"))
        {
            yield return f;
        }
    }

    // Stop "capture": the server (the peer, through its controls) puts a bomb fish in the sea and, once it swims
    // on screen among other fish, catches it for a bot's seat; the client plays the capture and draws the chain.
    private IEnumerable<int> CaptureStop(BattleController battle, Corvanta.LocalServer.Game.Battle.BattleRoom room)
    {
        var controls = _game.Server!.Controls;
        controls.SetCaptureScale(30);
        var bot = room.Seats.First(s => s is { IsBot: true })!;
        var bomb = controls.SpawnFish(room.Mwid, 33);
        foreach (var f in _stops.Wait("capture", () => battle.mObjectManager.GetFishById(bomb) is { } b && OnScreen(battle).Contains(b) && MathF.Abs(b.transform.position.x) < 4.5f && OnScreen(battle).Count >= 6, Budget, "the bomb fish did not swim on screen"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        var before = _captures.Count;
        if (!_stops.Check("capture", controls.CatchFish(room.Mwid, bomb, bot.Pos), "the server could not catch the bomb fish"))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("capture", () => _captures.Skip(before).Any(c => c.fishId.Contains(bomb)) && battle.mboomfisheffects.Count > 0, StopFrames, "the bomb's capture was not played with its chain"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        foreach (var f in SmokeStops.Frames(12))
        {
            yield return f;
        }

        var played = _captures.Skip(before).First(c => c.fishId.Contains(bomb));
        _stops.Reach("capture", ("frame", _stops.Frame), ("captures", _captures.Count), ("segments", battle.mboomfisheffects.Count), ("seat", played.gunId), ("victims", played.bfIds?.Count ?? 0), ("bomb_gone", battle.mObjectManager.GetFishById(bomb) == null));
    }


    // The seats: the own cannon and the bots' with their coin boxes; the player opens the gun-level panel.
    private IEnumerable<int> Seats()
    {
        if (_stops.Failed)
        {
            yield break;
        }

        BattleUIMainPanel? panel = null;
        foreach (var f in _stops.Wait("seats", () => (panel = BattleUIMainPanel.instance) is { hasData: true, mySide: >= 0 } && panel.mIsHaveGun.Count(h => h) >= 3, StopFrames, "the seats were not filled"))
        {
            yield return f;
        }

        // A normal room opens the gun-level panel by itself once the side is known; the player closes it first.
        if (_stops.Failed)
        {
            yield break;
        }

        if (panel!.GunLUIsOpen)
        {
            if (!_pointer.Click("seats", panel.GunLvUpBtn?.transform as RectTransform))
            {
                yield break;
            }

            foreach (var f in _stops.Wait("seats", () => !panel.GunLUIsOpen, 60, "the gun-level panel did not close"))
            {
                yield return f;
            }

            foreach (var f in SmokeStops.Frames(30))
            {
                yield return f;
            }
        }

        if (_stops.Failed || !_pointer.Click("seats", panel.GunLvUpBtn?.transform as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("seats", () => panel.GunLUIsOpen && panel.GunLevelInfo is { } info && info.gameObject.activeSelf, 60, "the gun-level panel did not open"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }

        var seats = string.Join(",", Enumerable.Range(0, 4).Where(i => panel.mIsHaveGun[i]));
        _stops.Reach("seats", ("frame", _stops.Frame), ("seats", seats), ("side", panel.mySide), ("boxes", panel.DataBoxElements.Count(b => b != null)), ("own_coins", panel.OwnBox()?.coin));
    }

    // A reward as the player earns one here: the unlock button of the gun-level panel; the server's bonus flies to
    // the own seat and pops its number, and the own box is credited when the flight starts. How many sprites fly
    // depends on the shot value of the level the seats stop left the cannon at, so any sprite in the air counts.
    private IEnumerable<int> Reward()
    {
        if (_stops.Failed || BattleUIMainPanel.instance is not { } panel)
        {
            yield break;
        }

        var level = Player.current?.MaxGunLv ?? 0;
        if (!_pointer.Click("reward", panel.gunLevel?.transform as RectTransform))
        {
            yield break;
        }

        GetCoinEffect? flight = null;
        foreach (var f in _stops.Wait("reward", () => (flight = InTheAir()) != null && flight.CreatedCoinNum >= 1, StopFrames, "no reward flight took off after the unlock"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        var pops = UnityObjects<JumpFont>().Count(p => p.gameObject.activeInHierarchy);
        if (!_stops.Check("reward", pops > 0, "no number pop beside the flight"))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("reward", () => Player.current?.MaxGunLv > level, StopFrames, "the unlock's account update did not arrive"))
        {
            yield return f;
        }

        _stops.Reach("reward", ("frame", _stops.Frame), ("flights", UnityObjects<GetCoinEffect>().Count(g => g.canPlay)), ("sprites", flight!.CreatedCoinNum), ("credited", flight.AddConis), ("pops", pops), ("unlock", Player.current?.MaxGunLv));
    }

    // Out again: the side menu's button opens it, its exit button leaves, and the lobby comes back.
    private IEnumerable<int> LobbyAgain()
    {
        if (_stops.Failed || BattleUIMainPanel.instance is not { } panel)
        {
            yield break;
        }

        if (!_pointer.Click("lobby-again", panel.OpenMenuBtn as RectTransform))
        {
            yield break;
        }

        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }

        if (!_stops.Check("lobby-again", panel.MenuIsOpen, "the side menu did not open") || !_pointer.Click("lobby-again", panel.ExitBtn?.transform as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("lobby-again", () => BattleController.instance == null && RoadSmoke.LobbyReached(), _options.Frames ?? Budget, "the lobby did not come back after the exit"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(30))
        {
            yield return f;
        }

        _stops.Reach("lobby-again", ("frame", _stops.Frame), ("player", Player.current?.pid));
    }

    private static GetCoinEffect? InTheAir() => UnityObjects<GetCoinEffect>().FirstOrDefault(g => g.canPlay);

    private static List<T> UnityObjects<T>()
        where T : Component => Corvanta.Engine.Object.FindAll<T>().ToList();

    // Stop "effects": the server's tide sweeps the sea, a bot's emotion flies to the player's cannon, the aim skill
    // locks a fish touched on screen, and the player's shots at a big fish the server adds end in its catch: the
    // gold-fish banner at the own seat, the sea shaking. Lightning bolts and shakes of every seat are counted.
    private IEnumerable<int> EffectsStop(BattleController battle, LocalServer.Game.Battle.BattleRoom room)
    {
        const string stop = "effects";
        var panel = BattleUIMainPanel.instance;
        if (!_stops.Check(stop, panel != null && panel.mTideEffect != null, "the battle panel has no tide wave"))
        {
            yield break;
        }

        var bolts = 0;
        var shakes = 0;
        var shaking = false;
        void Watch()
        {
            bolts = Math.Max(bolts, battle.mAliveLights.Count + battle.mDeathLights.Count);
            if (shakeCamera.isshakeCamera && !shaking)
            {
                shakes++;
            }

            shaking = shakeCamera.isshakeCamera;
        }

        var background = battle.mSceneBg ? battle.mSceneBg!.sprite?.name : null;
        _game.Server!.Controls.FishTide();
        foreach (var f in _stops.Wait(stop, () => panel!.mTideEffect!.activeSelf, StopFrames, "the tide's wave did not sweep"))
        {
            Watch();
            yield return f;
        }

        foreach (var f in _stops.Wait(stop, () => !panel!.mTideEffect!.activeSelf && battle.mSceneBg!.sprite?.name != background, StopFrames, "the tide's sweep did not change the background"))
        {
            Watch();
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        var tide = background + "->" + battle.mSceneBg!.sprite?.name;
        _game.Server.Controls.BotEmotion(room.Mwid, Player.current!.pid, "3");
        foreach (var f in _stops.Wait(stop, () => panel!.GiftsShown > 0, StopFrames, "the bot's emotion gift did not fly"))
        {
            Watch();
            yield return f;
        }

        var aimButton = panel!.nBottomElement ? panel.nBottomElement!.Find("SkillBox/AimSkillBtn") as RectTransform : null;
        if (_stops.Failed || !_pointer.Click(stop, aimButton))
        {
            yield break;
        }

        foreach (var f in _stops.Wait(stop, () => battle.IsAimSkill && battle.mAddAim, StopFrames, "the aim skill did not start"))
        {
            Watch();
            yield return f;
        }

        // The server (the peer) lets every hit on a listed fish catch it, so the player's shots end in a catch.
        _game.Server.Controls.SetCaptureScale(1000);
        var fishId = _game.Server.Controls.SpawnFish(room.Mwid, 20);
        BattleFish? big = null;
        foreach (var f in _stops.Wait(stop, () => (big = battle.mObjectManager.GetFishById(fishId)) != null && OnScreen(battle).Contains(big), StopFrames, "the big fish did not swim on screen"))
        {
            Watch();
            yield return f;
        }

        if (_stops.Failed || !TapFish(stop, big!))
        {
            yield break;
        }

        foreach (var f in _stops.Wait(stop, () => battle.mAddAim!.fishId == fishId, StopFrames, "the touched fish was not locked"))
        {
            Watch();
            yield return f;
        }

        var aim = fishId;
        GoldFishEffect? banner = null;
        for (var i = 0; i < StopFrames * 3 && banner == null && !_stops.Failed; i++)
        {
            Watch();
            banner = panel.UIPanel ? panel.UIPanel!.GetComponentsInChildren<GoldFishEffect>().FirstOrDefault(b => b.transform.localScale.x > 0.5f) : null;
            if (i % 20 == 0 && battle.mObjectManager.GetFishById(fishId) is { } target && OnScreen(battle).Contains(target) && !TapFish(stop, target))
            {
                yield break;
            }

            yield return i;
        }

        if (!_stops.Check(stop, banner != null, "no gold-fish banner showed after the shots at fish " + fishId))
        {
            yield break;
        }

        // While the banner counts, the marker locks another fish the player touches, for the picture.
        var other = OnScreen(battle).FirstOrDefault(b => b.Id != fishId && b.mIntFishType > 8 && MathF.Abs(b.transform.position.x) < 5f && MathF.Abs(b.transform.position.y) < 2.8f);
        if (other != null && TapFish(stop, other))
        {
            foreach (var f in _stops.Wait(stop, () => battle.mAddAim!.fishId == other.Id, 60, "the second touched fish was not locked"))
            {
                Watch();
                yield return f;
            }

            aim = other.Id;
        }

        // Until the banner's count-up (0.8 s after it opened) has begun.
        foreach (var f in SmokeStops.Frames(50))
        {
            Watch();
            yield return f;
        }

        var banners = panel.UIPanel!.GetComponentsInChildren<GoldFishEffect>().Length;
        _stops.Reach(stop, ("frame", _stops.Frame), ("tide", tide), ("gift", panel.GiftsShown), ("aim", aim), ("bolts", bolts), ("banners", banners), ("banner_at", ((RectTransform)banner!.transform).anchoredPosition.ToString()), ("shakes", shakes));
    }

    // A touch on the sea reaches the cannon, not the UI: the fish under the point is what it touches.
    private bool TapFish(string stop, BattleFish fish)
    {
        var camera = Corvanta.Engine.Object.FindFirst<shakeCamera>()?.cam;
        if (camera == null || !camera || !fish)
        {
            _stops.Miss(stop, "no battle camera or fish to touch");
            return false;
        }

        var at = camera.WorldToScreenPoint(fish.transform.position);
        Log.Info(SmokeStops.Tag + "tap " + stop + " on fish " + fish.Id + " at (" + ((int)at.x).ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + ((int)at.y).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        _input.EnqueueClick(new Vector2(at.x, at.y));
        return true;
    }
    // The fish button opens the fish lobby; its quick start, once the shot values are in, enters the battle.
    private IEnumerable<int> FishLobbyQuickStart(int budget)
    {
        FishView? fishLobby = null;
        foreach (var f in _stops.Wait("fish", () => (fishLobby = SmokeStops.Shown<FishView>()) != null && fishLobby.StrongestShot() != null, budget, "the fish lobby did not open with its shot values"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        foreach (var f in SmokeStops.Frames(30))
        {
            yield return f;
        }

        _pointer.Click("fish", fishLobby!.transform.Find("ButtomElement/QuickBeginBtn") as RectTransform);
    }

    private static List<BattleFish> OnScreen(BattleController battle)
    {
        var list = new List<BattleFish>();
        foreach (var (_, fish) in battle.mObjectManager.FishDic)
        {
            var at = fish.transform.position;
            if (fish.gameObject.activeInHierarchy && MathF.Abs(at.x) < 6.3f && MathF.Abs(at.y) < 3.5f)
            {
                list.Add(fish);
            }
        }

        return list;
    }
}
