-- The sample game's boot screen: title, build identity, first-run flag, frame counter and a restart button.
local BootScreen = {}

function BootScreen.Show(game)
    BootScreen.game = game
end

function BootScreen.Update(game)
end

return BootScreen
