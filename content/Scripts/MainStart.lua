-- Start module of the sample game. The host runs it, calls main, then init with the boot component, the
-- first-run flag, target, versionA, versionB and runBitSize; afterwards the hooks below at every moment.
-- Modules whose names contain "Assets" are read from the scripts folder, so the game's own modules live there.

local Home = require("Assets.Home")
local ContentUpdate = require("Assets.Update")

Game = Game or {}

function main()
    Game.frames = 0
    Game.startedAt = os.clock()
end

function init(boot, isFirst, target, versionA, versionB, runBitSize)
    -- On a phone crash reporting takes the log listener before the first frame; taking it back keeps script
    -- errors reaching the log service.
    StatisticsFunc.Init()
    Game.boot = boot
    Game.isFirst = isFirst
    Game.target = target
    Game.versionA = versionA
    Game.versionB = versionB
    Game.runBitSize = runBitSize
    Game.startFrame = Time.FrameCount
    print(string.format("init: first=%s target=%d version=%d.%d bits=%d channel=%s type=%s",
        tostring(isFirst), target, versionA, versionB, runBitSize, MainStart.channel, MainStart.versionType))
    Home.Show()
    ContentUpdate.Start()
end

function update()
    Game.frames = Game.frames + 1
    ContentUpdate.Update()
    Home.Update()
end

function onApplicationFocus(hasFocus)
    print("focus: " .. tostring(hasFocus))
end

function onApplicationPause(paused)
    print("pause: " .. tostring(paused))
end

function showError(text)
    print("error shown: " .. tostring(text))
end

function closeSocket()
    Home.Close()
    print("boot component destroyed")
end

-- Animation events of the roles (text, the role's name); the page that shows a role listens.
function eventFun(text, heroName)
    if Game.onAnimationEvent then Game.onAnimationEvent(text, heroName) end
end
