-- Lobby (form 200): shows the signed-in player's name, id and gold; the game entries only answer with a tip
-- until their rooms are wired.

local Log = types.Corvanta.Engine.Log
local Player = types.Ombrel.Player
local GlobeUtiles = types.Ombrel.GlobeUtiles
local Util = types.Ombrel.Util

local GAME_NAMES = {
    fish = "Fish Arena",
    cards = "Card Tables",
    casino = "Casino",
    mahjong = "Mahjong",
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
    showPlayer()
end

function onenable()
    showPlayer()
end

function doAction(act)
    local game = string.match(act, "^game:(%a+)$")
    if game == "fish" and Player.current ~= nil then
        -- The arena asks the server for its room when it starts (no start data from here).
        Player.current.mGameType = 1
        Util.SwitchBattleActivity()
        return
    end
    if game ~= nil and GAME_NAMES[game] ~= nil then
        GlobeUtiles.CreateTip(GAME_NAMES[game] .. " opens soon", 2.0)
    end
end
