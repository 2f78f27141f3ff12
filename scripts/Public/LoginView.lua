-- Welcome view (form 100). The view asks for "check" when its opening animation ends (each time the view opens):
-- sign in again with the saved sign-in when there is one; a first run waits for the player. The guest button
-- asks for "guest": sign in as the local guest. A web sign-in page hands its payload over as an action too
-- ("oauth2:" and what follows, or the bare payload once the browser bridge has cut the prefix): sign in with that
-- payload as the token.

local endpoints = require("Config/LocalEndpoints")
local Log = types.Corvanta.Engine.Log

local OAUTH_PREFIX = "oauth2:"

-- One sign-in at a time: a click while the saved sign-in runs does nothing.
local signingIn = false

local function validationUrl()
    local build = types.Ombrel.GameEntry.CorvantaData.BuildInfo
    return build.GameHost .. endpoints.validationPath
end

local function toLobby()
    -- Cleared on success too: the view comes back after a sign-out or a failed reconnect and must sign in again.
    signingIn = false
    types.Ombrel.GameApplication.instance.activityManager:SwitchMainActivity(nil)
end

local function signIn(token)
    if signingIn then
        return
    end
    signingIn = true
    self.uiBase:PresentConnectionHelper(function(go)
        local helper = types.Ombrel.EZLuaExtensions.GetComponentByName(go, "ConnectionHelper")
        if helper == nil then
            Log.Warning("sign-in overlay has no ConnectionHelper")
            signingIn = false
            return
        end
        helper.onSuccess = toLobby
        helper.onFail = function()
            signingIn = false
            local model = helper.validModel
            if model ~= nil then
                Log.Warning("sign-in refused: " .. tostring(model.code) .. " " .. tostring(model.error))
            else
                Log.Warning("sign-in failed")
            end
        end
        helper:ValidUserAndConnect(validationUrl(), token)
    end)
end

function start()
    local version = self.uiBase:GetText("Version")
    local data = types.Ombrel.GameEntry.CorvantaData
    local build = data ~= nil and data.BuildInfo or nil
    if version ~= nil and build ~= nil then
        version.text = "v" .. tostring(build.GameVersion)
    end
end

function doAction(act)
    if act == "check" then
        local saved = types.Ombrel.StoredToken.Read()
        if saved ~= "" then
            signIn(saved)
        else
            Log.Info("welcome: no saved sign-in; waiting for the player")
        end
        return
    end
    if act == "guest" then
        signIn(endpoints.guestToken)
        return
    end
    local payload = act
    if string.sub(act, 1, #OAUTH_PREFIX) == OAUTH_PREFIX then
        payload = string.sub(act, #OAUTH_PREFIX + 1)
    end
    if payload ~= "" then
        signIn(payload)
    end
end
