-- The VIP card offer (pop-up "Lobby/View/BlackCardPanel"), opened by the cannon when a player who is not VIP asks
-- for automatic fire: a title, the offer's text and a close button that asks for "close".

local LocalizationExtension = types.Ombrel.LocalizationExtension

function awake()
    local text = self.uiBase:GetText("Contents/Text")
    if text ~= nil then
        text.text = LocalizationExtension.GetString("Fish.needBuyBlackCard")
    end
end

function doAction(act)
    if act == "close" then
        self.uiBase:Close()
    end
end
