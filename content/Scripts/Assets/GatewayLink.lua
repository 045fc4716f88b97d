-- The gateway link of the network page's chat panel: a virtual connection to the gateway's echo service (remote 1)
-- at GameServers.Gateway, over the encrypted reconnecting stream; message 1.2 goes out and comes back.
local MessagePanel = require("Assets.MessagePanel")
local Schema = { ["1.2"] = { { name = "text", pos = 1, kind = "string" } } }
local EchoRemote = 1

local GatewayLink = {}

local StatusNames = { "Disconnected", "Connected", "ConnectFailed", "TryReconn", "TryReconnFailed" }
local States = { Connected = "connected", ConnectFailed = "failed", TryReconnFailed = "failed" }

local function statusName(status)
    for _, name in ipairs(StatusNames) do
        if Network.NetworkStatus[name] == status then return name end
    end
    return tostring(status)
end

function GatewayLink.Open(onLine)
    local host, port = MessagePanel.Address(GameServers.Gateway)
    if host == nil then return nil, "no gateway (server.gateway is not set)" end
    local ok, net = pcall(function() return Network.Network() end)
    if not ok then return nil, "the gateway classes are not in this build" end
    net:Connect(host, port)
    GatewayLink.net = net
    GatewayLink.onLine = onLine
    return "connecting to " .. host .. ":" .. port
end

function GatewayLink.Send(text)
    local vc = GatewayLink.vc
    if vc == nil then return false end
    vc:Send("1.2", { text = text })
    return true
end

function GatewayLink.Update()
    local net = GatewayLink.net
    if GatewayLink.vc == nil and net.Status == Network.NetworkStatus.Connected then
        GatewayLink.vc = net:Dail(Schema, Schema, EchoRemote, function(key, t) GatewayLink.onLine(key .. ": " .. t.text) end)
    end
    if GatewayLink.vc ~= nil then GatewayLink.vc:Process() end
    return statusName(net.Status), States[statusName(net.Status)] or "connecting"
end

function GatewayLink.Close()
    GatewayLink.net:Close(function() end)
    GatewayLink.vc = nil
end

return GatewayLink
