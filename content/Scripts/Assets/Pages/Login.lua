-- The login page: the publisher SDK's login road through its stand-in library. The account panel initialises
-- the SDK and logs in (a login before the initialisation result only initialises), the payment panel buys one
-- product; each shows the code and message of its last result.
local Ui = require("Assets.Ui")

local Login = { title = "Login" }

local P = {}

local Product = { zone = "1", id = "gem_60", name = "60 Gems", price = 600, rate = 10 }

local function show(label, what, code, msg)
    if label == nil then return end
    local state = code == 0 and "connected" or "failed"
    Ui.setStatus(label.code, string.format("%s: code %d", what, code), state)
    label.msg.Text = (msg == nil or msg == "") and "(no message)" or msg
end

local function resultRows(panel, name, top, width)
    local m = Ui.margin()
    local row = Ui.font("body") + Ui.px(10)
    local code = Ui.status(panel, name .. "Code", -width / 2 + m, top - row / 2, { width = width - 2 * m })
    -- A label of several lines is placed by its centre: its top sits just below the code's row.
    local msgH = Ui.textHeight(3, "small")
    local msg = Ui.label(panel, name .. "Msg", "", -width / 2 + m, top - row - msgH / 2,
        { size = "small", color = Ui.colors.dim, width = width - 2 * m, lines = 3 })
    return { code = code, msg = msg }, top - row - msgH - m
end

local function refreshState()
    if P.state == nil then return end
    local inited, logged = OrbexSDKFunc.isInited, OrbexSDKFunc.IsLogined()
    local text = "SDK: " .. (inited and "initialised" or "not initialised") .. " · " .. (logged and "logged in" or "logged out")
    Ui.setStatus(P.state, text, logged and "connected" or inited and "connecting" or "idle")
    P.init.SetEnabled(not inited)
    P.login.SetEnabled(not logged)
    P.logout.SetEnabled(logged)
end

-- The callbacks stay registered for the process; while the page is closed they only note the result.
local function registerCallbacks()
    OrbexSDKFunc.OninitComplete(function(code)
        show(P.initResult, "init", code, nil)
        refreshState()
    end)
    OrbexSDKFunc.OnLoginComplete(function(code, msg)
        show(P.loginResult, "login", code, msg)
        refreshState()
    end)
    OrbexSDKFunc.OnLogoutComplete(function(code)
        show(P.loginResult, "logout", 0, "logged out (" .. code .. ")")
        refreshState()
    end)
    OrbexSDKFunc.OnPayComplete(function(code, msg)
        show(P.payResult, "pay", code, msg)
    end)
end

function Login.open(root, area)
    P = {}
    registerCallbacks()
    local m = Ui.margin()
    local rects = Ui.split(area, 2, Ui.px(380))
    local bw, bh = Ui.px(150), Ui.px(44)

    local account = rects[1]
    local panel, top = Ui.panel(root, "Account", account.x, account.y, account.width, account.height, "Publisher account")
    local row = Ui.font("body") + Ui.px(10)
    P.state = Ui.status(panel, "State", -account.width / 2 + m, top - row / 2, { width = account.width - 2 * m })
    top = top - row - m / 2
    local left = -account.width / 2 + m + bw / 2
    P.init = Ui.button(panel, "Init", "Init SDK", left, top - bh / 2, bw, bh,
        function() OrbexSDKFunc.InitOXSDK("Sample Game", true) end)
    P.login = Ui.button(panel, "LogIn", "Log in", left + bw + m / 2, top - bh / 2, bw, bh,
        function() OrbexSDKFunc.Login(false) end)
    P.logout = Ui.button(panel, "Switch", "Switch user", left + 2 * (bw + m / 2), top - bh / 2, bw, bh,
        function() OrbexSDKFunc.SwitchUser() end)
    top = top - bh - m
    P.initResult, top = resultRows(panel, "Init", top, account.width)
    P.loginResult = resultRows(panel, "Login", top, account.width)
    Ui.setStatus(P.initResult.code, "init: no result yet", "idle")
    Ui.setStatus(P.loginResult.code, "login: no result yet", "idle")

    local shop = rects[2]
    panel, top = Ui.panel(root, "Payment", shop.x, shop.y, shop.width, shop.height, "Payment")
    Ui.label(panel, "Product", string.format("%s · price %d · zone %s", Product.name, Product.price, Product.zone),
        -shop.width / 2 + m, top - row / 2, { width = shop.width - 2 * m })
    top = top - row - m / 2
    P.pay = Ui.button(panel, "Pay", "Pay", -shop.width / 2 + m + bw / 2, top - bh / 2, bw, bh, function()
        OrbexSDKFunc.Pay(Product.zone, Product.id, Product.name, Product.price, Product.rate, "sample-order")
    end)
    top = top - bh - m
    P.payResult = resultRows(panel, "PayResult", top, shop.width)
    Ui.setStatus(P.payResult.code, "pay: no result yet", "idle")
    refreshState()
end

function Login.close()
    P = {}
end

return Login
