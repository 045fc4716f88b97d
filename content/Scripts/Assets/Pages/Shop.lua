-- The shop page: the store (connect, query the products, buy, consume, every answer listed) and the device
-- services (paste the clipboard, the time zone, a notification five seconds ahead).
local Ui = require("Assets.Ui")

local Shop = { title = "Shop" }

-- The sample's products; the store answers with their titles and prices.
local ProductIds = { "gems_60", "gems_330", "starter_pack" }
local ResultLines = 6
local NotificationDelay = 5

-- What the store told us; kept while the scripts run, so it survives closing the page.
local S = { connected = nil, products = {}, owned = {}, results = {}, notificationId = 0 }
local P = {}

-- A store answer: "key=value" pairs joined by "&", values percent-encoded.
local function parse(text)
    local t = {}
    for k, v in string.gmatch(text, "([^&=]+)=([^&]*)") do
        t[k] = (v:gsub("%%(%x%x)", function(h) return string.char(tonumber(h, 16)) end))
    end
    return t
end

local function addResult(line)
    table.insert(S.results, 1, line)
    if #S.results > ResultLines then S.results[#S.results] = nil end
end

local function describe(answer)
    local what, code = answer.what, tonumber(answer.code)
    local product = answer.productId and (" " .. answer.productId) or ""
    if code ~= 0 then return what .. product .. ": failed (" .. tostring(answer.code) .. ") " .. (answer.msg or "") end
    if what == "buy" then return "bought" .. product .. " · order " .. answer.orderId .. " · token received" end
    if what == "consume" then return "consumed" .. product end
    if what == "product" then return "product" .. product .. " · " .. answer.price end
    if what == "query" then return "query: " .. answer.found .. " found" .. (answer.unknown ~= "" and (", unknown " .. answer.unknown) or "") end
    return what .. ": ok"
end

local function onResult(text)
    local answer = parse(text)
    if answer.what == nil or tonumber(answer.code) == nil then
        addResult("unreadable answer from the store")
        return
    end
    local ok = tonumber(answer.code) == 0
    if answer.what == "start" then
        S.connected = ok
        S.startError = answer.msg
    elseif answer.what == "product" then
        S.products[answer.productId] = { title = answer.title, price = answer.price }
    elseif answer.what == "buy" and (ok or tonumber(answer.code) == 7) then
        S.owned[answer.productId] = true
    elseif answer.what == "consume" and ok then
        S.owned[answer.productId] = nil
    end
    addResult(describe(answer))
end

local function storePanel(root, rect)
    local m = Ui.margin()
    local panel, top = Ui.panel(root, "Store", rect.x, rect.y, rect.width, rect.height, "Store")
    local left, textWidth = -rect.width / 2 + m, rect.width - 2 * m
    local row = Ui.font("body") + Ui.px(12)
    P.status = Ui.status(panel, "Status", left, top - row / 2, { width = textWidth })
    top = top - row - m / 2
    local bw, bh = Ui.px(120), Ui.px(38)
    P.query = Ui.button(panel, "Query", "Query", left + Ui.px(80), top - bh / 2, Ui.px(160), bh, function()
        P.pay:QueryByProductIdList(table.concat(ProductIds, ","))
    end)
    top = top - bh - m / 2
    P.rows = {}
    for i, id in ipairs(ProductIds) do
        local y = top - bh / 2
        local r = { id = id }
        r.label = Ui.label(panel, "Product" .. i, id, left, y, { width = textWidth - 2 * bw - 2 * m })
        r.buy = Ui.button(panel, "Buy" .. i, "Buy", rect.width / 2 - m - bw * 1.5 - m / 2, y, bw, bh, function()
            P.pay:Buy(id, "sample-order-" .. os.time())
        end)
        r.consume = Ui.button(panel, "Consume" .. i, "Consume", rect.width / 2 - m - bw / 2, y, bw, bh, function()
            P.pay:Consumption("inapp", id)
        end)
        P.rows[i] = r
        top = top - bh - Ui.px(8)
    end
    top = top - m / 2
    Ui.label(panel, "ResultsHeading", "Store answers", left, top - row / 2, { color = Ui.colors.heading })
    top = top - row
    P.results = Ui.label(panel, "Results", "", left, top - ResultLines * (Ui.font("small") + 2) / 2,
        { width = textWidth, lines = ResultLines, size = "small", color = Ui.colors.dim })
end

-- A device call whose failure shows on the page instead of stopping it.
local function ask(f, ...)
    local ok, result = pcall(f, ...)
    if ok then return result end
    return nil, tostring(result):match("^[^\n]*")
end

local function devicePanel(root, rect)
    local m = Ui.margin()
    local panel, top = Ui.panel(root, "Device", rect.x, rect.y, rect.width, rect.height, "Device")
    local left, textWidth = -rect.width / 2 + m, rect.width - 2 * m
    local row = Ui.font("body") + Ui.px(12)
    local bw, bh = Ui.px(170), Ui.px(38)

    local zone, zoneError = ask(TimeZone.GetTimeZone)
    Ui.label(panel, "TimeZone", "time zone: " .. (zone or ("unknown: " .. zoneError)), left, top - row / 2, { width = textWidth })
    top = top - row - m / 2

    Ui.button(panel, "Paste", "Paste", left + bw / 2, top - bh / 2, bw, bh, function()
        local text, err = ask(ClipboardManager.GetClipboardText)
        if text == nil then
            Ui.setStatus(P.pasted, "the clipboard could not be read: " .. err, "failed")
        elseif text == "" then
            Ui.setStatus(P.pasted, "(the clipboard is empty)", "idle")
        else
            Ui.setStatus(P.pasted, "pasted: " .. text, "connected")
        end
    end)
    top = top - bh - m / 2
    P.pasted = Ui.status(panel, "Pasted", left, top - row, { width = textWidth, lines = 2 })
    Ui.setStatus(P.pasted, "copy some text, then press Paste", "idle")
    top = top - 2 * row - m

    Ui.button(panel, "Notify", "Notify in " .. NotificationDelay .. " s", left + bw / 2, top - bh / 2, bw, bh, function()
        S.notificationId = S.notificationId + 1
        local _, err = ask(LocalNotification.SetCustomNotification, S.notificationId,
            "Your energy is full again (" .. S.notificationId .. ").", NotificationDelay, "Sample Game")
        if err then
            Ui.setStatus(P.notified, "the notification failed: " .. err, "failed")
        else
            Ui.setStatus(P.notified, "notification " .. S.notificationId .. " due at " .. os.date("%H:%M:%S", os.time() + NotificationDelay), "connecting")
        end
    end)
    top = top - bh - m / 2
    P.notified = Ui.status(panel, "Notified", left, top - row / 2, { width = textWidth })
    Ui.setStatus(P.notified, "no notification scheduled", "idle")
end

function Shop.open(root, area)
    P = {}
    local rects = Ui.split(area, 2, Ui.px(420))
    storePanel(root, rects[1])
    devicePanel(root, rects[2])
    -- The desktop store needs no licence key.
    P.pay = Ostra.PaymentPlatform.GooglePay.Init("")
    P.pay.onResultsHandle = onResult
    if S.connected == nil or not P.pay:isStart() then
        S.connected = nil
        P.pay:StartPay()
    end
    Shop.update()
end

function Shop.update()
    P.pay:update()
    if S.connected == nil then
        Ui.setStatus(P.status, "connecting to the store...", "connecting")
    elseif S.connected then
        Ui.setStatus(P.status, "connected to the store", "connected")
    else
        Ui.setStatus(P.status, "store unavailable: " .. (S.startError or ""), "failed")
    end
    local connected = S.connected == true
    if P.query.enabled ~= connected then P.query.SetEnabled(connected) end
    for _, r in ipairs(P.rows) do
        local product = S.products[r.id]
        local owned = S.owned[r.id] == true
        local text = product and (product.title .. " · " .. product.price) or (r.id .. " (not queried)")
        r.label.Text = owned and (text .. " · owned") or text
        local canBuy, canConsume = connected and product ~= nil and not owned, connected and owned
        if r.buy.enabled ~= canBuy then r.buy.SetEnabled(canBuy) end
        if r.consume.enabled ~= canConsume then r.consume.SetEnabled(canConsume) end
    end
    P.results.Text = table.concat(S.results, "\n")
end

function Shop.close()
    -- Answers that come while the page is closed wait in the bridge for its next opening.
    if P.pay then P.pay.onResultsHandle = nil end
    P = {}
end

return Shop
