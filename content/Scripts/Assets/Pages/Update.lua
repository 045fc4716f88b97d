-- The update page: which copy of the scripts runs, the content version in use and the server's, the update's
-- progress and status; "Check again" asks the server once more when the update is not busy.
local Ui = require("Assets.Ui")
local Restart = require("Assets.Restart")
local ContentInfo = require("Assets.ContentInfo")
local ContentUpdate = require("Assets.Update")

local Update = { title = "Update" }

local P = {}

function Update.open(root, area)
    P = {}
    local m = Ui.margin()
    local width = math.min(area.width, Ui.px(760))
    local panel, top = Ui.panel(root, "Panel", 0, 0, width, area.height, "Content update")
    local left, textWidth = -width / 2 + m, width - 2 * m
    local row = Ui.font("body") + Ui.px(10)
    local c = ContentInfo.color
    Ui.label(panel, "Content", ContentInfo.text, left, top - row / 2, { width = textWidth, color = Color(c[1], c[2], c[3], 1) })
    top = top - row
    P.version = Ui.label(panel, "Version", "", left, top - row / 2, { width = textWidth })
    top = top - row
    -- A failure's text can be long: it wraps over up to three lines.
    P.status = Ui.status(panel, "Status", left, top - 1.5 * row, { width = textWidth, lines = 3 })
    top = top - 3 * row - m / 2
    local barHeight = Ui.px(20)
    P.bar = Ui.progress(panel, "Bar", 0, top - barHeight / 2, textWidth, barHeight)
    top = top - barHeight - m
    local buttonWidth, buttonHeight = Ui.px(180), Ui.px(44)
    P.again = Ui.button(panel, "Again", "Check again", left + buttonWidth / 2, top - buttonHeight / 2, buttonWidth, buttonHeight,
        function() ContentUpdate.Start() end)
    Update.update()
end

function Update.update()
    local state = ContentUpdate.State()
    local version = "content version " .. state.current
    if state.server then version = version .. " · server " .. state.server end
    P.version.Text = version
    Ui.setStatus(P.status, state.text, state.state)
    P.bar.Value = state.progress
    local canCheck = not ContentUpdate.IsBusy() and not Restart.pending and state.step ~= "off"
    if canCheck ~= P.again.enabled then P.again.SetEnabled(canCheck) end
end

function Update.close()
    P = {}
end

return Update
