-- The plain TCP message link of the network page's echo panel: message 1.2 to the TCP message server at
-- GameServers.TcpEcho, whose echo comes back as the same message.
local MessagePanel = require("Assets.MessagePanel")
local Schema = { ["1.2"] = { { name = "text", pos = 1, kind = "string" } } }

local EchoLink = {}

function EchoLink.Open(onLine)
    local host, port = MessagePanel.Address(GameServers.TcpEcho)
    if host == nil then return nil, "no echo server (server.tcp_echo is not set)" end
    local conn = TCPConn()
    conn:Init(Schema, Schema, function(key, t) onLine(key .. ": " .. t.text) end)
    conn:Connect(host, port)
    EchoLink.conn = conn
    return "connecting to " .. host .. ":" .. port
end

function EchoLink.Send(text)
    if not EchoLink.conn.Connected then return false end
    EchoLink.conn:Send("1.2", { text = text })
    return true
end

function EchoLink.Update()
    local conn = EchoLink.conn
    conn:Process()
    if conn.ErrorMessage ~= nil then return "error: " .. conn.ErrorMessage, "failed" end
    if conn.Connected then return "connected", "connected" end
    return "connecting", "connecting"
end

function EchoLink.Close()
    EchoLink.conn:Dispose()
end

return EchoLink
