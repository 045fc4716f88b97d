-- The one way the scripts restart themselves. The host restarts them a second after the request; until then
-- the scripts go on running, so a second request would start a second restart: it is refused instead, and
-- whatever offers a restart shows it as pending.
local Restart = { pending = false }

-- Asks the host for a restart; false when one is already pending.
function Restart.Request(reason)
    if Restart.pending then return false end
    Restart.pending = true
    Log.Info("restart: " .. reason)
    MainStart.mainStart:Restart()
    return true
end

return Restart
