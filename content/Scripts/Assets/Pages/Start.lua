-- The start page: the build's identity, which copy of the scripts runs, a frame counter and the "Restart"
-- button, which stays disabled from the click until the scripts have restarted.
local Ui = require("Assets.Ui")
local Restart = require("Assets.Restart")
local ContentInfo = require("Assets.ContentInfo")

local Start = { title = "Start" }

local P = {}

local function rows(panel, top, width, list)
    local m = Ui.margin()
    local row = Ui.font("body") + Ui.px(10)
    local labels = {}
    for i, text in ipairs(list) do
        labels[i] = Ui.label(panel, "Row" .. i, text, -width / 2 + m, top - row / 2 - (i - 1) * row, { width = width - 2 * m })
    end
    return labels, top - #list * row
end

function Start.open(root, area)
    P = {}
    local rects = Ui.split(area, 2, Ui.px(380))
    local build = rects[1]
    local panel, top = Ui.panel(root, "Build", build.x, build.y, build.width, build.height, "This build")
    local labels = rows(panel, top, build.width, {
        "versionA: " .. tostring(MainStart.versionA),
        "versionB: " .. tostring(MainStart.versionB),
        "channel: " .. MainStart.channel,
        "versionType: " .. MainStart.versionType,
        "first run: " .. tostring(Game.isFirst),
        "first login: " .. tostring(MainStart.IsFirstLogin),
        "scripts started at frame " .. tostring(Game.startFrame),
        "frame: " .. tostring(Game.frames),
    })
    P.frames = labels[#labels]

    local scripts = rects[2]
    local m = Ui.margin()
    panel, top = Ui.panel(root, "Scripts", scripts.x, scripts.y, scripts.width, scripts.height, "Scripts")
    local c = ContentInfo.color
    local row = Ui.font("body") + Ui.px(10)
    Ui.label(panel, "Content", ContentInfo.text, -scripts.width / 2 + m, top - row / 2,
        { width = scripts.width - 2 * m, color = Color(c[1], c[2], c[3], 1) })
    top = top - row - m / 2
    local width, height = Ui.px(180), Ui.px(44)
    P.restart = Ui.button(panel, "Restart", "Restart", -scripts.width / 2 + m + width / 2, top - height / 2, width, height,
        function() Restart.Request("asked on the start page") end)
    Start.update()
end

function Start.update()
    P.frames.Text = "frame: " .. Game.frames
    if Restart.pending and P.restart.enabled then
        P.restart.SetEnabled(false)
        P.restart.SetText("Restarting…")
    end
end

function Start.close()
    P = {}
end

return Start
