-- A panel of the boot screen that talks to a plain TCP message server: each "Send" goes out as message 1.2 and
-- the server's echo is listed. The server's address comes from the environment variable GAME_SAMPLE_TCP_PEER
-- ("host:port"), which run.sh sets after starting the echo peer; without it the panel says so.
local EchoPanel = {}

local Schema = { ["1.2"] = { { name = "text", pos = 1, kind = "string" } } }
local TextColor = Color(0.92, 0.94, 0.96, 1)
local DimColor = Color(0.6, 0.65, 0.72, 1)
local PanelColor = Color(0.13, 0.16, 0.22, 1)
local ButtonColor = Color(0.2, 0.6, 0.45, 1)
local MaxLines = 6

local function address()
    local value = os.getenv("GAME_SAMPLE_TCP_PEER")
    if value == nil then return nil end
    local host, port = string.match(value, "^([^:]+):(%d+)$")
    if host == nil then return nil end
    return host, tonumber(port)
end

function EchoPanel.Show(root, ui)
    local panel = ui.child(root, "EchoPanel", 320, 160)
    ui.box(panel, "Back", 0, 0, 600, 320, PanelColor, 0)
    ui.label(panel, "Title", "TCP echo", 32, -280, 120, TextColor)
    EchoPanel.status = ui.label(panel, "Status", "", 22, -280, 75, DimColor)
    EchoPanel.lines = {}
    for i = 1, MaxLines do
        EchoPanel.lines[i] = ui.label(panel, "Line" .. i, "", 22, -280, 40 - (i - 1) * 30, TextColor)
    end
    EchoPanel.received = {}
    EchoPanel.sent = 0

    local host, port = address()
    if host == nil then
        EchoPanel.status.Text = "no echo server (GAME_SAMPLE_TCP_PEER is not set)"
        return
    end
    local conn = TCPConn()
    conn:Init(Schema, Schema, function(key, t) EchoPanel.Add(key .. ": " .. t.text) end)
    conn:Connect(host, port)
    EchoPanel.conn = conn
    EchoPanel.status.Text = "connecting to " .. host .. ":" .. port

    local button = ui.box(panel, "Send", 200, 120, 140, 48, ButtonColor, 5)
    ui.label(button, "Text", "Send", 26, -30, 0, TextColor)
    ClickListener.Get(button).OnClick = function()
        if EchoPanel.conn ~= nil and EchoPanel.conn.Connected then
            EchoPanel.sent = EchoPanel.sent + 1
            EchoPanel.conn:Send("1.2", { text = "hello #" .. EchoPanel.sent .. " 你好" })
        end
    end
end

function EchoPanel.Add(line)
    table.insert(EchoPanel.received, 1, line)
    if #EchoPanel.received > MaxLines then table.remove(EchoPanel.received) end
    for i = 1, MaxLines do EchoPanel.lines[i].Text = EchoPanel.received[i] or "" end
end

function EchoPanel.Update()
    local conn = EchoPanel.conn
    if conn == nil then return end
    conn:Process()
    if conn.ErrorMessage ~= nil then
        EchoPanel.status.Text = "error: " .. conn.ErrorMessage
    elseif conn.Connected then
        EchoPanel.status.Text = "connected, " .. EchoPanel.sent .. " sent"
    end
end

-- Before the scripts restart: the connection belongs to this start of the scripts.
function EchoPanel.Close()
    if EchoPanel.conn ~= nil then
        EchoPanel.conn:Dispose()
        EchoPanel.conn = nil
    end
end

return EchoPanel
