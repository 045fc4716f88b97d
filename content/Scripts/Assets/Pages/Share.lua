-- The share page: shares a screenshot of the game through the sharing SDK on the boot object and shows what the
-- SDK took last, its title and a thumbnail of its image, beside the status of the answer.
local Ui = require("Assets.Ui")

local Share = { title = "Share" }

local P = {}

local StatusNames = { [1] = "success", [2] = "cancelled", [3] = "failed" }
local Platform = 22

local function showLast()
    local sdk = ShareFunc.ssdk
    local item = sdk ~= nil and sdk.LastShared or nil
    if item == nil or P.title == nil then return end
    P.title.Text = "title: " .. tostring(item.Content.Title) .. " · platform " .. Platform
    if item.ImageBytes == nil or item.RequestId == P.shownRequest then return end
    P.shownRequest = item.RequestId
    local ok, texture = pcall(TextureAsset.Decode, item.ImageBytes, "shared screenshot")
    if not ok then
        P.title.Text = "the shared image cannot be shown: " .. tostring(texture)
        return
    end
    -- The thumbnail keeps the screenshot's proportions inside its box.
    local scale = math.min(P.box.width / texture.Width, P.box.height / texture.Height)
    -- The previous thumbnail's pixels are let go with it.
    if P.thumb.MainTexture ~= nil then Scene.DestroyNow(P.thumb.MainTexture) end
    P.thumb.MainTexture = texture
    P.thumb.Width = math.floor(texture.Width * scale)
    P.thumb.Height = math.floor(texture.Height * scale)
end

local function onShared(status)
    if P.status == nil then return end
    Ui.setStatus(P.status, string.format("share: status %d (%s)", status, StatusNames[status] or "?"),
        status == 1 and "connected" or "failed")
    showLast()
end

function Share.open(root, area)
    P = {}
    ShareFunc.SetConfigInfo(MainStart.mainStart)
    local m = Ui.margin()
    local rects = Ui.split(area, 2, Ui.px(380))
    local row = Ui.font("body") + Ui.px(10)
    local bw, bh = Ui.px(220), Ui.px(44)

    local left = rects[1]
    local panel, top = Ui.panel(root, "Sharing", left.x, left.y, left.width, left.height, "Share a screenshot")
    P.share = Ui.button(panel, "Screenshot", "Share screenshot", -left.width / 2 + m + bw / 2, top - bh / 2, bw, bh, function()
        Ui.setStatus(P.status, "share: waiting for the answer…", "connecting")
        ShareFunc.ShareScreenIamge(Platform, onShared, "Sample Game", "https://example.com/game", "A moment of the sample game",
            "https://example.com/game", "https://example.com", "shared from the sample game")
    end)
    top = top - bh - m
    P.status = Ui.status(panel, "Status", -left.width / 2 + m, top - row / 2, { width = left.width - 2 * m })
    Ui.setStatus(P.status, ShareFunc.ssdk ~= nil and "share: nothing shared yet" or "share: no sharing SDK on the boot object",
        ShareFunc.ssdk ~= nil and "idle" or "failed")
    P.share.SetEnabled(ShareFunc.ssdk ~= nil)

    local right = rects[2]
    panel, top = Ui.panel(root, "LastShared", right.x, right.y, right.width, right.height, "Last shared")
    P.title = Ui.label(panel, "Title", "title: -", -right.width / 2 + m, top - row / 2, { width = right.width - 2 * m })
    top = top - row - m / 2
    P.box = { width = right.width - 2 * m, height = math.max(Ui.px(60), top - (-right.height / 2 + m)) }
    local thumbObject = Ui.child(panel, "Thumbnail", 0, top - P.box.height / 2)
    P.thumb = UiTools.AddComponent(thumbObject, "TextureWidget")
    P.thumb.Width = 0
    P.thumb.Height = 0
    P.thumb.Depth = 8
    showLast()
end

function Share.close()
    P = {}
end

return Share
