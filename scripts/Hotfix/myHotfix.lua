-- Sample hot-fix module: replaces one method that does nothing by design (the application's advertising
-- set-up step) with a patch that only writes a trace, which shows that patches are signed, verified and
-- installed. An unknown class or method is logged and skipped, so the module is harmless on any build.

local Log = types.Corvanta.Engine.Log

local filled = hotfix.patch("Ombrel.GameApplication", {
    InitAdsManager = function(self)
        Log.Info("hot-fix: InitAdsManager patched")
    end,
})

Log.Info("hot-fix module installed " .. tostring(filled) .. " patch(es)")
