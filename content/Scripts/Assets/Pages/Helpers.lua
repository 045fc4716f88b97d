-- Helpers page: boxes placed and stepped by Mathfun, a label whose backing is sized by FontInfo, a button that
-- flies along a Bezier arc (TweenBezier.Begin) and a dice roll from the 64-bit Mersenne Twister with its seed.
local Page = { title = "Helpers" }

local TextColor = Color(0.92, 0.94, 0.96, 1)
local BoxColors = { Color(0.9, 0.4, 0.3, 1), Color(0.3, 0.75, 0.45, 1), Color(0.35, 0.55, 0.95, 1), Color(0.95, 0.8, 0.25, 1) }
local ButtonColor = Color(0.2, 0.45, 0.8, 1)
local BackColor = Color(0.18, 0.22, 0.3, 1)
local Speed = 3

local state

local function child(parent, name, x, y)
    local obj = UiTools.AddChild(parent, name)
    Mathfun.SetPos2(obj, x, y)
    return obj
end

local function label(parent, name, text, size, x, y)
    local widget = UiTools.AddComponent(child(parent, name, x, y), "LabelWidget")
    widget.Overflow = LabelOverflow.ResizeFreely
    widget.Pivot = WidgetPivot.Left
    widget.FontSize = size
    widget.Color = TextColor
    widget.Depth = 10
    widget.Text = text
    return widget
end

local function box(parent, name, x, y, width, height, color, depth)
    local obj = child(parent, name, x, y)
    local sprite = UiTools.AddComponent(obj, "SpriteWidget")
    sprite.Width = width
    sprite.Height = height
    sprite.Color = color
    sprite.Depth = depth
    return obj, sprite
end

local function button(parent, name, text, x, y, onClick)
    local obj = box(parent, name, x, y, 200, 56, ButtonColor, 5)
    label(obj, "Text", text, 26, -80, 0)
    ClickListener.Get(obj).OnClick = onClick
    return obj
end

-- A new target for a moving box, drawn from the page's generator so a run repeats from its seed.
local function newTarget(mover)
    mover.tx = state.left + state.mt:Real2() * state.width
    mover.ty = state.bottom + state.mt:Real2() * state.height
end

local function roll()
    state.dice.Text = "dice: " .. tostring(state.mt:Int63() % 6 + 1)
    Log.Info("helpers: dice rolled")
end

local function fly(go)
    local p = go.Transform.LocalPosition
    local curve = Bezier(p, p + Vector3(120, 160, 0), p + Vector3(240, 0, 0))
    if state.flyBack then curve = Bezier(p, p + Vector3(-120, 160, 0), p + Vector3(-240, 0, 0)) end
    state.flyBack = not state.flyBack
    TweenBezier.Begin(go, 0.8, curve)
end

function Page.open(root, area)
    state = { root = root, movers = {}, flyBack = false }
    local w, h = area.width, area.height
    state.left, state.bottom, state.width, state.height = -w / 2 + 40, -h / 2 + 40, w / 2 - 80, h / 2 - 80

    state.seed = os.time()
    state.mt = MersenneTwister.MT19937()
    state.mt:Seed(state.seed)

    label(root, "Title", "Mathfun · FontInfo · Bezier · MT19937", 30, -w / 2 + 30, h / 2 - 40)

    -- Moving boxes: placed by InitAssAddPos, stepped toward their targets by GetCurPostion every frame.
    for i, color in ipairs(BoxColors) do
        local obj = UiTools.AddChild(root, "Mover" .. i)
        local sprite = UiTools.AddComponent(obj, "SpriteWidget")
        sprite.Width, sprite.Height, sprite.Color, sprite.Depth = 24, 24, color, 3
        Mathfun.InitAssAddPos(obj, root, state.left + i * 40, state.bottom + 40, 0, 1, -1)
        local mover = { obj = obj }
        newTarget(mover)
        state.movers[i] = mover
    end

    -- A label whose backing box is as wide as FontInfo measures its text.
    local sample = "FontInfo 测量 width"
    local info = root:AddComponent(FontInfo)
    info.font = DynamicFont.Default
    info.fontsize = 28
    local width = info:GetWidth(sample)
    local x, y = 30, h / 2 - 120
    local _, back = box(root, "MeasuredBack", x + width / 2, y, width, 40, BackColor, 1)
    state.measured = label(root, "Measured", sample, 28, x, y)
    label(root, "MeasuredWidth", "GetWidth: " .. tostring(width) .. " px", 22, x, y - 40)
    state.back = back

    button(root, "Fly", "Fly (Bezier)", 130, -40, fly)

    label(root, "Seed", "seed: " .. tostring(state.seed), 24, 30, -140)
    state.dice = label(root, "Dice", "dice: -", 40, 30, -190)
    button(root, "Roll", "Roll", 330, -190, roll)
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
end

function Page.close()
    state = nil
end

return Page
