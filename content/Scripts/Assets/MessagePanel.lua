-- A panel of the network page that sends numbered greetings over a message link and lists what comes back. The
-- first greeting goes out as soon as the link is up, further ones from the panel's button.
-- The link is a table with Open(onLine) -> status text or nil and an error, Send(text) -> sent,
-- Update() -> status text and state ("connecting", "connected", "failed"), Close().
local Ui = require("Assets.Ui")

local MessagePanel = {}
MessagePanel.__index = MessagePanel

-- The host and port of a "host:port" server setting, or nil.
function MessagePanel.Address(value)
    local host, port = string.match(value, "^([^:]+):(%d+)$")
    if host == nil then return nil end
    return host, tonumber(port)
end

-- Builds the panel in `rect` ({ x, y, width, height } in root's space) and opens its link.
function MessagePanel.Show(root, name, title, rect, link)
    local self = setmetatable({ title = title, link = link, received = {}, sent = 0, lines = {} }, MessagePanel)
    local m = Ui.margin()
    local panel, top = Ui.panel(root, name, rect.x, rect.y, rect.width, rect.height, title)
    local left, textWidth = -rect.width / 2 + m, rect.width - 2 * m
    local row = Ui.font("body") + Ui.px(10)
    self.status = Ui.status(panel, "Status", left, top - row / 2, { width = textWidth })
    top = top - row - m / 2
    local buttonHeight = Ui.px(40)
    self.send = Ui.button(panel, "Send", "Send", left + Ui.px(70), top - buttonHeight / 2, Ui.px(140), buttonHeight,
        function() self:Greet() end, { enabled = false })
    top = top - buttonHeight - m / 2
    Ui.label(panel, "Received", "received", left, top - Ui.font("small") / 2, { size = "small", color = Ui.colors.dim })
    top = top - Ui.font("small") - m / 4
    -- As many lines as the panel has room for; each keeps to one line, cut at the panel's edge.
    local count = math.max(1, math.floor((top + rect.height / 2 - m) / row))
    for i = 1, count do
        self.lines[i] = Ui.label(panel, "Line" .. i, "", left, top - row / 2 - (i - 1) * row, { width = textWidth })
    end
    local status, problem = link.Open(function(line) self:Add(line) end)
    if status == nil then
        Ui.setStatus(self.status, problem, "failed")
        Log.Warning("network: " .. title .. ": " .. problem)
        self.link = nil
        return self
    end
    Ui.setStatus(self.status, status, "connecting")
    return self
end

function MessagePanel:Greet()
    if self.link ~= nil and self.link.Send("hello #" .. (self.sent + 1) .. " 你好") then
        self.sent = self.sent + 1
    end
end

function MessagePanel:Add(line)
    if #self.received == 0 then Log.Info("network: " .. self.title .. " echoed " .. line) end
    table.insert(self.received, 1, line)
    if #self.received > #self.lines then table.remove(self.received) end
    for i, label in ipairs(self.lines) do label.Text = self.received[i] or "" end
end

function MessagePanel:Update()
    if self.link == nil then return end
    local text, state = self.link.Update()
    if state ~= self.state then
        self.state = state
        self.send.SetEnabled(state == "connected")
        if state == "connected" then
            Log.Info("network: " .. self.title .. " connected")
            if self.sent == 0 then self:Greet() end
        elseif state == "failed" then
            Log.Warning("network: " .. self.title .. ": " .. text)
        end
    end
    Ui.setStatus(self.status, text .. " · " .. self.sent .. " sent", state)
end

-- The link belongs to the page that opened it.
function MessagePanel:Close()
    if self.link ~= nil then
        self.link.Close()
        self.link = nil
    end
end

return MessagePanel
