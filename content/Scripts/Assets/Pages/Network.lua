-- The network page: the TCP echo panel (plain TCP message link) and the gateway chat panel (a virtual connection
-- over the encrypted stream). Each link is opened with the page and closed with it.
local Ui = require("Assets.Ui")
local MessagePanel = require("Assets.MessagePanel")
local EchoLink = require("Assets.EchoLink")
local GatewayLink = require("Assets.GatewayLink")

local Network = { title = "Network" }

local panels = {}

function Network.open(root, area)
    local rects = Ui.split(area, 2, Ui.px(380))
    panels = {
        MessagePanel.Show(root, "EchoPanel", "TCP echo", rects[1], EchoLink),
        MessagePanel.Show(root, "GatewayPanel", "Gateway chat", rects[2], GatewayLink),
    }
end

function Network.update()
    for _, panel in ipairs(panels) do panel:Update() end
end

function Network.close()
    for _, panel in ipairs(panels) do panel:Close() end
    panels = {}
end

return Network
