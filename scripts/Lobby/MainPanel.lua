-- Lobby (form 200): a placeholder until the lobby's own script arrives; it only notes that it is shown.

local Log = types.Corvanta.Engine.Log

function awake()
    Log.Info("lobby script bound")
end

function onenable()
    Log.Info("lobby shown again")
end
