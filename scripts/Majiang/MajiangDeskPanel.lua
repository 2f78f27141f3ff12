-- The mahjong desk (form "Majiang/MajiangDeskPanel"). The host hands this script one room command per frame and
-- the player's tile taps as text actions; the script keeps the table on screen and sends the ready and play
-- requests. The round itself is the server's: it deals, draws, checks every play and ends the round.

local Log = types.Corvanta.Engine.Log
local Vector3 = types.Corvanta.Engine.Vector3
local Engine = types.Corvanta.Engine.Object
local Player = types.Ombrel.Player
local EZ = types.Ombrel.EZLuaExtensions
local Json = require("Majiang/Json")
local LocalGames = require("Config/LocalGames")

local SETTINGS = LocalGames.mahjong or {}
local PLAY_ROUTE = SETTINGS.playRoute or "game.deskHandler.play"

local TILE_W = 0.72
local RIVER_W = 0.72
local RIVER_D = 0.97
local RIVER_ROW = 6
local SEATS = 4

-- Wall order of the faces, for sorting the hand.
local ORDER = {}
do
    local n = 0
    for _, suit in ipairs({ "char", "dot", "bamboo" }) do
        for i = 1, 9 do
            n = n + 1
            ORDER[suit .. "_" .. i] = n
        end
    end
    for _, f in ipairs({ "wind_east", "wind_south", "wind_west", "wind_north", "dragon_red", "dragon_green", "dragon_white" }) do
        n = n + 1
        ORDER[f] = n
    end
end

local desk = self.uiBase
local stage, hand, drawnBox
local rivers, seats = {}, {}

-- The table as the script sees it.
local state = {
    seat = 0,       -- own position
    turn = -1,      -- whose turn
    drawn = false,  -- the turn's holder has drawn
    pending = false, -- a play was sent and not yet answered
    tiles = {},     -- own hand: { face, name } in shown order
    counts = {},    -- tiles held by each other seat
    discards = {},  -- faces discarded per seat
    serial = 0,
}

local function controller()
    return desk:GetController()
end

local function find(path)
    return desk.transform:Find(path)
end

local function setText(path, value)
    local label = desk:GetText(path)
    if label ~= nil then
        label.text = value
    end
end

local function relSeat(pos)
    return (pos - state.seat) % SEATS
end

local function clearChildren(t)
    if t ~= nil then
        stage:ClearTiles(t)
    end
end

local function nextName(prefix)
    state.serial = state.serial + 1
    return prefix .. state.serial
end

local function layoutHand()
    clearChildren(hand)
    local count = #state.tiles
    local start = -((count - 1) * TILE_W) / 2
    for i, tile in ipairs(state.tiles) do
        local x = start + (i - 1) * TILE_W
        if tile.drawn then
            x = x + 0.3
        end
        tile.name = nextName("h")
        stage:MakeTile(tile.face, tile.name, hand, Vector3(x, 0, 0), Vector3(-18, 0, 0))
    end
end

local function sortHand()
    table.sort(state.tiles, function(a, b)
        return (ORDER[a.face] or 99) < (ORDER[b.face] or 99)
    end)
end

local function layoutSeat(rel)
    local t = seats[rel]
    clearChildren(t)
    local count = state.counts[rel] or 0
    local start = -((count - 1) * 0.6) / 2
    for i = 1, count do
        stage:MakeTile("back", nextName("s"), t, Vector3(start + (i - 1) * 0.6, 0, 0), Vector3(0, 0, 0))
    end
end

local function addDiscard(rel, face)
    local list = state.discards[rel]
    list[#list + 1] = face
    local i = #list - 1
    local col, row = i % RIVER_ROW, i // RIVER_ROW
    local x = (col - (RIVER_ROW - 1) / 2) * RIVER_W
    stage:MakeTile(face, nextName("r"), rivers[rel], Vector3(x, 0, -row * RIVER_D), Vector3(90, 0, 0))
end

local function showTurn()
    if state.turn < 0 then
        setText("Top/Turn", "")
    elseif state.turn == state.seat then
        setText("Top/Turn", "Your turn")
        setText("Tip", state.drawn and "Tap a tile, or drag it up, to play it" or "")
    else
        setText("Top/Turn", "Seat " .. tostring(state.turn + 1) .. " to play")
        setText("Tip", "")
    end
end

local function showWall(left)
    setText("Top/Wall", "Wall: " .. tostring(left or 0))
end

local function showRoom()
    local ctl = controller()
    local room = ctl ~= nil and ctl.roomInfo or nil
    if room == nil then
        setText("Top/Room", "")
        return
    end
    setText("Top/Room", "Room " .. tostring(room.roomId) .. "  base " .. tostring(room.df))
    for i = 0, room.playerList.Count - 1 do
        local p = room.playerList[i]
        if p.pos >= 0 then
            local rel = relSeat(p.pos)
            setText("Seat" .. rel .. "/Name", p.name)
            setText("Seat" .. rel .. "/Score", tostring(p.score))
        end
    end
end

local function clearTable()
    state.turn = -1
    state.drawn = false
    state.pending = false
    state.tiles = {}
    for rel = 0, SEATS - 1 do
        state.counts[rel] = 0
        state.discards[rel] = {}
        clearChildren(rivers[rel])
        clearChildren(seats[rel])
    end
    clearChildren(hand)
    local ending = find("End")
    if ending ~= nil then
        ending.gameObject:SetActive(false)
    end
    setText("Tip", "")
    showTurn()
end

local function dealHand(faces, seat)
    state.seat = seat or 0
    state.tiles = {}
    for k = 1, (faces.n or #faces) do
        state.tiles[#state.tiles + 1] = { face = faces[k] }
    end
    sortHand()
    layoutHand()
    for rel = 1, SEATS - 1 do
        state.counts[rel] = 13
        layoutSeat(rel)
    end
    showRoom()
end

local function onStart(cmd)
    clearTable()
    dealHand(cmd.card or {}, cmd.pos)
    showWall(cmd.leftCard)
    Player.current.canDropPai = true
end

local function onDeal(cmd)
    state.turn = cmd.pos
    state.drawn = true
    if cmd.pos == state.seat then
        if cmd.card ~= nil then
            sortHand()
            state.tiles[#state.tiles + 1] = { face = cmd.card, drawn = true }
            layoutHand()
        end
    else
        local rel = relSeat(cmd.pos)
        state.counts[rel] = (state.counts[rel] or 0) + 1
        layoutSeat(rel)
    end
    showWall(cmd.leftCard)
    showTurn()
end

local function onDiscard(cmd)
    local rel = relSeat(cmd.pos)
    if cmd.pos == state.seat then
        for i, tile in ipairs(state.tiles) do
            if tile.face == cmd.card then
                table.remove(state.tiles, i)
                break
            end
        end
        for _, tile in ipairs(state.tiles) do
            tile.drawn = nil
        end
        sortHand()
        layoutHand()
        state.pending = false
    else
        state.counts[rel] = math.max(0, (state.counts[rel] or 0) - 1)
        layoutSeat(rel)
    end
    addDiscard(rel, cmd.card)
    state.drawn = false
    showTurn()
end

local function onEnd(cmd)
    state.turn = -1
    state.drawn = false
    showTurn()
    local lines = {}
    if cmd.winner == nil or cmd.winner < 0 then
        lines[1] = "The wall is empty: a draw."
    elseif cmd.winner == state.seat then
        lines[1] = "You win!"
    else
        lines[1] = "Seat " .. tostring(cmd.winner + 1) .. " wins."
    end
    local scores = cmd.scores or {}
    for k = 1, (scores.n or #scores) do
        local s = scores[k]
        if s.pos ~= nil then
            setText("Seat" .. relSeat(s.pos) .. "/Score", tostring(s.score))
            if s.pos == state.seat then
                lines[#lines + 1] = "Your score: " .. tostring(s.score) .. " (" .. (s.delta >= 0 and "+" or "") .. tostring(s.delta) .. ")"
            end
        end
    end
    setText("End/Detail", table.concat(lines, "\n"))
    local ending = find("End")
    if ending ~= nil then
        ending.gameObject:SetActive(true)
    end
end

-- A game in progress, from the entry data's "game": the hand, every river, the turn.
local function onReconnect(data)
    clearTable()
    local game = data.game or {}
    state.seat = game.pos or 0
    dealHand(game.hand or {}, game.pos)
    local discards = game.discards or {}
    for pos = 0, SEATS - 1 do
        local list = discards[pos + 1] or {}
        for k = 1, (list.n or #list) do
            addDiscard(relSeat(pos), list[k])
        end
    end
    state.turn = game.turn or -1
    state.drawn = game.drawn == true
    if state.drawn and state.turn ~= state.seat then
        local rel = relSeat(state.turn)
        state.counts[rel] = state.counts[rel] + 1
        layoutSeat(rel)
    end
    showWall(game.leftCard)
    showTurn()
end

-- A tapped or dragged tile: played when it is our turn, we have drawn and it is a hand tile.
local function onPlay(name)
    if state.turn ~= state.seat or not state.drawn or state.pending then
        layoutHand()
        return
    end
    local tile
    for _, t in ipairs(state.tiles) do
        if t.name == name then
            tile = t
            break
        end
    end
    if tile == nil then
        return
    end
    state.pending = true
    local conn = types.Ombrel.GameApplication.instance.connection
    conn:RequestByJsonStr(PLAY_ROUTE, Json.encode({ card = tile.face }), function(reply)
        local answer = reply ~= nil and Json.decode(reply:ToJsonString()) or nil
        if answer == nil or answer.code ~= 200 then
            Log.Warning("mahjong: the play of " .. tile.face .. " was refused")
            state.pending = false
            layoutHand()
        end
    end, true)
end

local WORDS = {
    init = clearTable,
    clear = clearTable,
    ready = function()
        clearTable()
        showRoom()
        setText("Tip", "Waiting for the other players")
        controller():NotifyServerIsReady()
    end,
    again = function()
        clearTable()
        setText("Tip", "Waiting for the other players")
        controller():NotifyServerIsReady()
    end,
    exit = function()
        desk:Close()
    end,
}

local ACTIONS = {
    start = onStart,
    deal = onDeal,
    wait = function(cmd)
        state.turn = cmd.pos
        showTurn()
    end,
    next = function(cmd)
        state.turn = cmd.pos
        showTurn()
    end,
    op = function(cmd)
        if cmd.op == "discard" then
            onDiscard(cmd)
        end
    end,
    ["end"] = onEnd,
    plist = function()
        showRoom()
    end,
    reconnect = function(cmd)
        onReconnect(cmd.data or {})
    end,
    dapai = function(cmd)
        onPlay(cmd.obj)
    end,
    replay = function()
        setText("Tip", "Replays are not shown on this desk")
    end,
    failconnect = function()
        Log.Warning("mahjong: the connection was given up")
    end,
}

function awake()
    local node = find("Desk3D")
    stage = node ~= nil and EZ.GetComponentByName(node.gameObject, "DeskStage") or nil
    hand = find("Desk3D/Hand")
    for rel = 0, SEATS - 1 do
        rivers[rel] = find("Desk3D/River" .. rel)
        seats[rel] = find("Desk3D/Seat" .. rel)
        state.counts[rel] = 0
        state.discards[rel] = {}
    end
    Log.Info("mahjong desk script bound")
end

function doAction(act)
    local ctl = controller()
    if ctl ~= nil then
        -- The host keeps every command for us; nothing here looks back, so the history is let go.
        ctl.gameCmdQueue:Clear()
    end
    if stage == nil then
        Log.Error("mahjong: the desk has no 3-D stage")
        return
    end
    local word = WORDS[act]
    if word ~= nil then
        word()
        return
    end
    local cmd = Json.decode(act)
    if type(cmd) ~= "table" then
        Log.Warning("mahjong: an action that is neither a word nor JSON: " .. tostring(act))
        return
    end
    local handler = ACTIONS[cmd.type]
    if handler ~= nil then
        handler(cmd)
    elseif cmd.type == nil and cmd.scores ~= nil then
        -- The room-end record the account brings back after a reconnect.
        onEnd(cmd)
    end
end
