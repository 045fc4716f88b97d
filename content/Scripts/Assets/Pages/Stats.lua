-- The statistics page: the facts the statistics poster sends with every record, a "Send event" button that posts
-- a signed event to the log service, and a button whose click handler fails with a deliberate script error; the
-- error's log line, with its traceback, is posted as an event by the poster's log listener.
local Ui = require("Assets.Ui")

local Stats = { title = "Stats" }

local P = {}
local sent = 0
local raised = 0

-- Raised inside the click handler, which the host calls: the host logs the error with its traceback.
local function deliberateError()
    error("deliberate script error number " .. raised .. " from the Stats page")
end

local function describeService()
    local url = StatisticsFunc.URL
    if url == "" then return "log service: none set (nothing is posted)", "failed" end
    return "log service: " .. url, "connected"
end

function Stats.open(root, area)
    P = {}
    local rects = Ui.split(area, 2, Ui.px(380))
    local m = Ui.margin()
    local row = Ui.font("body") + Ui.px(10)

    local facts = rects[1]
    local panel, top = Ui.panel(root, "Facts", facts.x, facts.y, facts.width, facts.height, "Sent with every record")
    local list = {
        "os: " .. tostring(StatisticsFunc.op_sys),
        "system: " .. tostring(StatisticsFunc.sys_ver),
        "model: " .. tostring(StatisticsFunc.model),
        "resolution: " .. tostring(StatisticsFunc.resolution),
        "wifi: " .. tostring(StatisticsFunc.is_wifi),
        "device id: " .. tostring(StatisticsFunc.dev_id),
        "version type: " .. tostring(StatisticsFunc.versionType),
        "version A: " .. tostring(StatisticsFunc.versionA),
    }
    for i, text in ipairs(list) do
        Ui.label(panel, "Fact" .. i, text, -facts.width / 2 + m, top - row / 2 - (i - 1) * row, { width = facts.width - 2 * m })
    end

    local actions = rects[2]
    panel, top = Ui.panel(root, "Actions", actions.x, actions.y, actions.width, actions.height, "Log service")
    local left = -actions.width / 2 + m
    local text, state = describeService()
    P.service = Ui.status(panel, "Service", left, top - row / 2, { width = actions.width - 2 * m })
    Ui.setStatus(P.service, text, state)
    top = top - row - m / 2

    local width, height = Ui.px(220), Ui.px(44)
    Ui.button(panel, "SendEvent", "Send event", left + width / 2, top - height / 2, width, height, function()
        sent = sent + 1
        StatisticsFunc.SendEvent("stats-page", '{"page":"Stats","clicks":' .. sent .. ',"frame":' .. Game.frames .. '}', true)
        P.last.Text = "event " .. sent .. " sent at frame " .. Game.frames
    end)
    Ui.button(panel, "RaiseError", "Raise script error", left + width + m + width / 2, top - height / 2, width, height, function()
        raised = raised + 1
        P.last.Text = "script error " .. raised .. " raised at frame " .. Game.frames
        P.counts.Text = "events sent: " .. sent .. " · script errors raised: " .. raised
        deliberateError()
    end, { color = Color(0.7, 0.3, 0.25, 1) })
    top = top - height - m

    P.last = Ui.label(panel, "Last", "nothing sent yet", left, top - row / 2, { width = actions.width - 2 * m, color = Ui.colors.dim })
    P.counts = Ui.label(panel, "Counts", "", left, top - row * 3 / 2, { width = actions.width - 2 * m })
    if StatisticsFunc.URL ~= "" then
        Ui.label(panel, "Records", "the service lists what it received at " .. StatisticsFunc.URL .. "/", left, top - row * 5 / 2,
            { width = actions.width - 2 * m, size = "small", color = Ui.colors.dim })
    end
    Stats.update()
end

function Stats.update()
    if P.counts == nil then return end
    P.counts.Text = "events sent: " .. sent .. " · script errors raised: " .. raised
end

function Stats.close()
    P = {}
end

return Stats
