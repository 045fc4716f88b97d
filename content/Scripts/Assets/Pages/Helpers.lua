-- Helpers page: boxes placed and stepped by Mathfun, a label whose backing is sized by FontInfo, a button that
-- flies along a Bezier arc (TweenBezier.Begin) and a dice roll from the 64-bit Mersenne Twister with its seed.
-- The widgets sit on the page's root (their names are the page's interface) and are laid out over two panels.
local Ui = require("Assets.Ui")

local Page = { title = "Helpers" }

local BoxColors = { Color(0.9, 0.4, 0.3, 1), Color(0.3, 0.75, 0.45, 1), Color(0.35, 0.55, 0.95, 1), Color(0.95, 0.8, 0.25, 1) }
local Speed = 3
local FlightSeconds = 0.8
local MeasuredSample = "FontInfo 测量 width"

local state

-- A new target for a moving box, drawn from the page's generator so a run repeats from its seed.
local function newTarget(mover)
    mover.tx = state.left + state.mt:Real2() * state.width
    mover.ty = state.bottom + state.mt:Real2() * state.height
end

local function roll()
    state.dice.Text = "dice: " .. tostring(state.mt:Int63() % 6 + 1)
    Log.Info("helpers: dice rolled")
end

-- The button flies an arc to one side and back on the next click; it stays disabled while in the air so that
-- a second click cannot start an arc from mid-flight and carry it off its panel.
local function fly()
    local go = state.fly.object
    local p = go.Transform.LocalPosition
    local side = state.flyBack and -1 or 1
    local reach, rise = Ui.px(240) * side, Ui.px(160)
    state.flyBack = not state.flyBack
    state.landing = { x = p.x + reach, y = p.y }
    state.fly.SetEnabled(false)
    TweenBezier.Begin(go, FlightSeconds, Bezier(p, p + Vector3(reach / 2, rise, 0), p + Vector3(reach, 0, 0)))
end

-- Left panel: a field where the boxes wander, and the flying button below it.
local function motionPanel(root, rect)
    local m = Ui.margin()
    local _, top = Ui.panel(root, "MotionPanel", rect.x, rect.y, rect.width, rect.height, "Mathfun · Bezier")
    top = rect.y + top
    local left, right, bottom = rect.x - rect.width / 2 + m, rect.x + rect.width / 2 - m, rect.y - rect.height / 2 + m
    local buttonW, buttonH = Ui.px(200), Ui.px(44)

    local fieldTop, fieldBottom = top, bottom + buttonH + m
    Ui.box(root, "Field", (left + right) / 2, (fieldTop + fieldBottom) / 2, right - left, fieldTop - fieldBottom, Ui.colors.inset, 1)
    local size = Ui.px(24)
    state.left, state.bottom = left + size, fieldBottom + size
    state.width, state.height = math.max(0, right - left - 2 * size), math.max(0, fieldTop - fieldBottom - 2 * size)

    -- Moving boxes: placed by InitAssAddPos, stepped toward their targets by GetCurPostion every frame.
    for i, color in ipairs(BoxColors) do
        local obj = Ui.box(root, "Mover" .. i, 0, 0, size, size, color, 3)
        Mathfun.InitAssAddPos(obj, root, state.left + (i - 1) * 2 * size, state.bottom, 0, 1, -1)
        local mover = { obj = obj }
        newTarget(mover)
        state.movers[i] = mover
    end

    state.fly = Ui.button(root, "Fly", "Fly (Bezier)", left + buttonW / 2, bottom + buttonH / 2, buttonW, buttonH, fly)
end

-- Right panel: the measured label, then the seed and the dice.
local function textPanel(root, rect)
    local m = Ui.margin()
    local _, top = Ui.panel(root, "TextPanel", rect.x, rect.y, rect.width, rect.height, "FontInfo · MT19937")
    top = rect.y + top
    local left = rect.x - rect.width / 2 + m
    local textWidth = rect.width - 2 * m

    -- A label whose backing box is as wide as FontInfo measures its text.
    local info = root:AddComponent(FontInfo)
    info.font = DynamicFont.Default
    info.fontsize = Ui.font("heading")
    local width = info:GetWidth(MeasuredSample)
    local backH = Ui.font("heading") + Ui.px(16)
    local y = top - backH / 2
    Ui.box(root, "MeasuredBack", left + width / 2, y, width, backH, Ui.colors.barBack, 1)
    Ui.label(root, "Measured", MeasuredSample, left, y, { size = "heading" })
    y = y - backH / 2 - m / 2 - Ui.font("small") / 2
    Ui.label(root, "MeasuredWidth", "GetWidth: " .. tostring(width) .. " px", left, y,
        { size = "small", color = Ui.colors.dim, width = textWidth })

    y = y - Ui.font("small") / 2 - 2 * m - Ui.font("body") / 2
    Ui.label(root, "Seed", "seed: " .. tostring(state.seed), left, y, { color = Ui.colors.dim, width = textWidth })
    local buttonW, buttonH = Ui.px(120), Ui.px(44)
    y = y - Ui.font("body") / 2 - m - buttonH / 2
    state.dice = Ui.label(root, "Dice", "dice: -", left, y, { size = "title", color = Ui.colors.title })
    Ui.button(root, "Roll", "Roll", left + Ui.px(150) + buttonW / 2, y, buttonW, buttonH, roll)
end

function Page.open(root, area)
    state = { movers = {}, flyBack = false }
    state.seed = os.time()
    state.mt = MersenneTwister.MT19937()
    state.mt:Seed(state.seed)

    local rects = Ui.split(area, 2, Ui.px(360))
    motionPanel(root, rects[1])
    textPanel(root, rects[2])
    roll()
end

function Page.update()
    if state == nil then return end
    for _, mover in ipairs(state.movers) do
        local t = mover.obj.Transform
        if Mathfun.GetDistanceT2V(t, mover.tx, mover.ty) <= Speed * Speed then newTarget(mover) end
        local x, y = Mathfun.GetCurPostion(t, mover.tx, mover.ty, Speed)
        Mathfun.SetTr2(t, x, y)
    end
    if state.landing and Mathfun.GetDistanceT2V(state.fly.object.Transform, state.landing.x, state.landing.y) < 0.25 then
        state.landing = nil
        state.fly.SetEnabled(true)
    end
end

function Page.close()
    state = nil
end

return Page
