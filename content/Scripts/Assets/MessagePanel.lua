-- A boot-screen panel that sends numbered greetings over a message link and lists what comes back.
-- The link is a table with Open() -> status text or nil and an error, Send(text), Update() -> status text, Close().
local MessagePanel = {}
MessagePanel.__index = MessagePanel

local TextColor = Color(0.92, 0.94, 0.96, 1)
local DimColor = Color(0.6, 0.65, 0.72, 1)
local PanelColor = Color(0.13, 0.16, 0.22, 1)
local ButtonColor = Color(0.2, 0.6, 0.45, 1)
local MaxLines = 3
local Width, Height = 600, 176

-- The host and port of a "host:port" server setting, or nil.
function MessagePanel.Address(value)
    local host, port = string.match(value, "^([^:]+):(%d+)$")
    if host == nil then return nil end
    return host, tonumber(port)
end

function MessagePanel.Show(root, ui, name, title, x, y, link)
    local self = setmetatable({ link = link, received = {}, sent = 0, lines = {} }, MessagePanel)
    local panel = ui.child(root, name, x, y)
    ui.box(panel, "Back", 0, 0, Width, Height, PanelColor, 0)
    ui.label(panel, "Title", title, 28, -280, 60, TextColor)
    self.status = ui.label(panel, "Status", "", 20, -280, 22, DimColor)
    for i = 1, MaxLines do
        self.lines[i] = ui.label(panel, "Line" .. i, "", 20, -280, -12 - (i - 1) * 26, TextColor)
    end
    local status, problem = link.Open(function(line) self:Add(line) end)
    if status == nil then
        self.status.Text = problem
        self.link = nil
        return self
    end
    self.status.Text = status
    local button = ui.box(panel, "Send", 210, 52, 140, 44, ButtonColor, 5)
    ui.label(button, "Text", "Send", 24, -28, 0, TextColor)
    ClickListener.Get(button).OnClick = function()
        if self.link ~= nil and self.link.Send("hello #" .. (self.sent + 1) .. " 你好") then
            self.sent = self.sent + 1
        end
    end
    return self
end

function MessagePanel:Add(line)
    table.insert(self.received, 1, line)
    if #self.received > MaxLines then table.remove(self.received) end
    for i = 1, MaxLines do self.lines[i].Text = self.received[i] or "" end
end

function MessagePanel:Update()
    if self.link == nil then return end
    self.status.Text = self.link.Update() .. ", " .. self.sent .. " sent"
end

-- Before the scripts restart: the link belongs to this start of the scripts.
function MessagePanel:Close()
    if self.link ~= nil then
        self.link.Close()
        self.link = nil
    end
end

return MessagePanel
