-- Lobby (form 200): shows the signed-in player's name, id and gold; the card tables' entry opens bull poker and
-- the casino entry the fruit machine; the entries not wired yet answer with a tip. The menu row opens the
-- notices, the events pages and the sign-out alert.

local Log = types.Corvanta.Engine.Log
local Player = types.Ombrel.Player
local GlobeUtiles = types.Ombrel.GlobeUtiles
local LocalGames = require("Config/LocalGames")

-- The two fish entries open the fish lobby with the game type its quick start sends.
local FISH_GAME_TYPES = {
    fish = 1,
    vipfish = 2,
}

local GAME_NAMES = {
    fish = "Fish Arena",
    cards = "Card Tables",
    casino = "Casino",
    mahjong = "Mahjong",
}

local UIManager = function()
    return types.Ombrel.GameApplication.instance.uiManager
end

local function signOut()
    local player = Player.current
    if player ~= nil then
        player:Logout()
    end
    types.Ombrel.GameApplication.instance.activityManager:SwitchLoginActivity()
end

local MENU = {
    notice = function()
        UIManager():Notice("Daily bonus is waiting in the shop.", true, nil)
    end,
    events = function()
        UIManager():CreateGameView("Public/ListView")
    end,
    signout = function()
        UIManager():ConfirmLua("Sign out", "Sign out and return to the welcome view?", signOut, nil, true, false)
    end,
}

local function setText(path, value)
    local label = self.uiBase:GetText(path)
    if label == nil then
        Log.Warning("lobby: no text at " .. path)
        return
    end
    label.text = value
end

local function showPlayer()
    local player = Player.current
    if player == nil then
        setText("TopBar/Name", "-")
        setText("TopBar/GoldBox/Gold", "0")
        return
    end
    setText("TopBar/Name", player.Name)
    setText("TopBar/Id", "ID " .. tostring(player.pid))
    setText("TopBar/GoldBox/Gold", tostring(player.gold))
end

function awake()
    Log.Info("lobby script bound")
    -- The prize icons' sprite set, read ahead so the first prize shows its icons.
    GlobeUtiles.preLoadUISpritePrefab("Prize")
    showPlayer()
end

function onenable()
    showPlayer()
end

-- The card tables' entry opens the bull-poker table named in the games table.
local function openCards()
    local niuniu = LocalGames.tables and LocalGames.tables.niuniu
    if niuniu == nil or niuniu.view == nil then
        Log.Error("lobby: no bull-poker view in Config/LocalGames")
        return
    end
    self.uiBase:PresentModalViewByPath(niuniu.view, nil)
end

-- The mahjong entry: the room overlay joins a gold room of the first level, then the desk enters it.
local function openMahjong()
    local mahjong = LocalGames.mahjong
    if mahjong == nil then
        Log.Error("lobby: no mahjong section in Config/LocalGames")
        return
    end
    self.uiBase:PresentModalViewToGame(function(go)
        local helper = types.Ombrel.EZLuaExtensions.GetComponentByName(go, "GameHelper")
        helper:JoinGoldRoom(mahjong.levels[1].level, mahjong.gameType, function(intent)
            UIManager():CreateGameView("Majiang/MajiangDeskPanel", nil, function(deskGo)
                local desk = types.Ombrel.EZLuaExtensions.GetComponentByName(deskGo, "DeskView")
                desk:EnterRoom(intent.data, intent.notifyReceiver)
            end)
        end, nil)
    end)
end

-- The casino tables named in the games table: "fruits" (the casino entry) and "texas" (the banker table).
local function openTable(name)
    local tbl = LocalGames.tables and LocalGames.tables[name]
    if tbl == nil or tbl.view == nil then
        Log.Error("lobby: no " .. name .. " view in Config/LocalGames")
        return
    end
    self.uiBase:PresentModalViewByPath(tbl.view, nil)
end

-- Platform buttons: the head picks a photo that becomes the avatar, share sends a screen capture, copy puts the
-- player id on the clipboard, and the advert button offers a rewarded advert.
local platform = {}

local function sdk()
    local app = types.Ombrel.GameApplication.instance
    return app ~= nil and app.sdkApadter or nil
end

function platform.avatar(adapter)
    local endpoints = require("Config/LocalEndpoints")
    local url = types.Ombrel.GameEntry.CorvantaData.BuildInfo.GameHost .. endpoints.photoUploadPath
    adapter:SdkGetGallyPhoto(url, function(picture)
        local head = self.uiBase:GetChild("TopBar/Head")
        local loader = head ~= nil and types.Ombrel.EZLuaExtensions.GetComponentByName(head.gameObject, "UITexLoader") or nil
        if loader ~= nil then
            loader:setPath(picture)
        end
    end)
end

function platform.share(adapter)
    types.Corvanta.Engine.KeyValueStore.SetInt("SHARE_TYPE", 1)
    adapter:ShareImgToWX()
end

function platform.copyid(adapter)
    local player = Player.current
    adapter:copyTextToClipboard(player ~= nil and tostring(player.pid) or "")
end

function platform.rewarded(adapter)
    adapter:ShowRewardedAd(function(result)
        if result == "Success" then
            GlobeUtiles.CreateTip("Reward granted", 2.0)
        else
            GlobeUtiles.CreateTip("None ADS", 2.0)
        end
    end)
end

local function platformAction(act)
    local button = string.match(act, "^platform:(%a+)$")
    if button == nil or platform[button] == nil then
        return false
    end
    local adapter = sdk()
    if adapter == nil then
        Log.Warning("lobby: no SDK adapter for " .. button)
    else
        platform[button](adapter)
    end
    return true
end

-- Pop-up samples: the welcome gift and prizes of 2, 3 and 4 parts from fixture texts.
local PRIZES = {
    prize2 = '{"count":2,"normal":{"name":"Prize/gold","num":5000},"vip":{"name":"Prize/gem","num":20}}',
    prize3 = '{"count":3,"normal":{"name":"Prize/gold","num":5000},"extra":{"name":"Prize/gcard","num":2},'
        .. '"vip":{"name":"Prize/gem","num":20}}',
    prize4 = '{"count":4,"normal":{"name":"Prize/gold","num":5000},"extra":{"name":"Prize/gcard","num":2},'
        .. '"vip":{"name":"Prize/gem","num":20},"vip9":{"name":"Prize/box","num":1,"vipLv":10}}',
}

local function popupAction(act)
    local popup = string.match(act, "^popup:(%w+)$")
    if popup == nil then
        return false
    end
    if popup == "welcome" then
        UIManager():CreateGameView("LevelUpGiftPanel", nil, function(go)
            local view = types.Ombrel.EZLuaExtensions.GetComponentByName(go, "LevelUpGiftView")
            if view ~= nil then
                view:SetInfo(1, 5000, 0, 0)
            end
        end)
    elseif PRIZES[popup] ~= nil then
        GlobeUtiles.CreateShowPrizeView(PRIZES[popup], function()
            Log.Info("lobby: prize claimed")
        end)
    end
    return true
end

function doAction(act)
    if platformAction(act) or popupAction(act) then
        return
    end
    if act == "game:cards" then
        openCards()
        return
    end
    if act == "game:mahjong" then
        openMahjong()
        return
    end
    if act == "game:casino" then
        openTable("fruits")
        return
    end
    if act == "game:banker" then
        openTable("texas")
        return
    end
    local menu = MENU[act]
    if menu ~= nil then
        menu()
        return
    end
    local game = string.match(act, "^game:(%a+)$")
    local fishType = FISH_GAME_TYPES[game]
    if fishType ~= nil and Player.current ~= nil then
        -- The fish lobby's quick start reads the game type: 1 the plain arena, 2 the VIP pool.
        Player.current.mGameType = fishType
        UIManager():CreateGameView("Fish/FishPanel", nil, nil)
        return
    end
    if game ~= nil and GAME_NAMES[game] ~= nil then
        GlobeUtiles.CreateTip(GAME_NAMES[game] .. " opens soon", 2.0)
    end
end
