-- The one way the scripts restart themselves. The host restarts them a second after the request; until then
-- the scripts go on running, so a second request would start a second restart: it is refused instead, and
-- whatever offers a restart shows it as pending. Connections and other host objects are not released by the
-- restart itself, so whatever holds them lets go when the restart is asked for.
local Restart = { pending = false }

local beforeRestart = {}

-- Calls `release` once when a restart is asked for, before the host is asked.
function Restart.OnRequest(release)
    beforeRestart[#beforeRestart + 1] = release
end

-- Asks the host for a restart; false when one is already pending.
function Restart.Request(reason)
    if Restart.pending then return false end
    Restart.pending = true
    Log.Info("restart: " .. reason)
    for _, release in ipairs(beforeRestart) do
        local ok, err = pcall(release)
        if not ok then Log.Error("restart: releasing before the restart failed: " .. tostring(err)) end
    end
    MainStart.mainStart:Restart()
    return true
end

return Restart
