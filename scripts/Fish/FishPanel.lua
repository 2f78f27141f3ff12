-- Fish lobby (form "Fish/FishPanel"): the left bar shows the signed-in player's coins and gems each time the
-- lobby shows, so a broke player sees the zero that the relief button answers.

local Player = types.Ombrel.Player

local function setText(path, value)
    local label = self.uiBase:GetText(path)
    if label ~= nil then
        label.text = value
    end
end

local function showFigures()
    local player = Player.current
    setText("LeftElement/Bar/Gold", player ~= nil and tostring(player.gold) or "0")
    setText("LeftElement/Bar/GemNum", player ~= nil and tostring(player.gem) or "0")
end

function awake()
    showFigures()
end

function onenable()
    showFigures()
end
