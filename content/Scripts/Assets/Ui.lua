-- Shared look of the sample game: one type scale, margins, colours, and the widget helpers every page builds
-- with (labels, boxes, buttons with pressed and disabled states, status texts coloured by state).
-- Positions are in the parent's space (UI space: y up); sizes follow the scale set by the home screen.
local Ui = {}

Ui.scale = 1

-- The type scale: every text in the game is one of these sizes (before scaling).
local FontSizes = { title = 30, heading = 24, body = 19, small = 15 }

Ui.colors = {
    background = Color(0.07, 0.08, 0.11, 1),
    bar = Color(0.1, 0.12, 0.17, 1),
    panel = Color(0.13, 0.16, 0.22, 1),
    inset = Color(0.1, 0.12, 0.17, 1),
    title = Color(1, 0.85, 0.1, 1),
    heading = Color(0.55, 0.8, 1, 1),
    text = Color(0.92, 0.94, 0.96, 1),
    dim = Color(0.6, 0.65, 0.72, 1),
    button = Color(0.2, 0.45, 0.8, 1),
    pressed = Color(0.13, 0.3, 0.55, 1),
    disabled = Color(0.26, 0.29, 0.35, 1),
    disabledText = Color(0.5, 0.53, 0.58, 1),
    tab = Color(0.16, 0.19, 0.26, 1),
    tabActive = Color(0.2, 0.45, 0.8, 1),
    barBack = Color(0.22, 0.26, 0.34, 1),
    barFill = Color(0.3, 0.75, 0.4, 1),
}

-- Status texts are coloured by the state they report.
local StatusColors = {
    idle = Color(0.6, 0.65, 0.72, 1),
    connecting = Color(1, 0.75, 0.3, 1),
    connected = Color(0.45, 0.82, 0.55, 1),
    failed = Color(1, 0.45, 0.4, 1),
}

-- The scale follows the window's height, within limits, so text stays readable in a small window and does not
-- look lost in a large one.
function Ui.SetScale(screenHeight)
    Ui.scale = math.max(0.75, math.min(1.5, screenHeight / 720))
end

-- A length in scaled pixels.
function Ui.px(n)
    return math.floor(n * Ui.scale + 0.5)
end

function Ui.font(kind)
    return Ui.px(FontSizes[kind] or FontSizes.body)
end

-- The space between a panel's edge and its content, and between rows.
function Ui.margin()
    return Ui.px(16)
end

function Ui.statusColor(state)
    return StatusColors[state] or StatusColors.idle
end

function Ui.child(parent, name, x, y)
    local obj = UiTools.AddChild(parent, name)
    obj.Transform.LocalPosition = Vector3(x or 0, y or 0, 0)
    return obj
end

-- A box of colour centred at (x, y).
function Ui.box(parent, name, x, y, width, height, color, depth)
    local obj = Ui.child(parent, name, x, y)
    local sprite = UiTools.AddComponent(obj, "SpriteWidget")
    sprite.Width = math.max(0, math.floor(width))
    sprite.Height = math.max(0, math.floor(height))
    sprite.Color = color
    sprite.Depth = depth or 0
    return obj, sprite
end

-- A label whose left edge is at x and whose middle is at y. Options: size (a type-scale name), color, width
-- (the text wraps at it; without it the label takes its text's size), lines (the most lines shown; the rest
-- is clipped), align ("left", "center", "right" about x).
function Ui.label(parent, name, text, x, y, options)
    options = options or {}
    local widget = UiTools.AddComponent(Ui.child(parent, name, x, y), "LabelWidget")
    local size = Ui.font(options.size)
    widget.FontSize = size
    widget.Color = options.color or Ui.colors.text
    widget.Depth = options.depth or 10
    local align = options.align or "left"
    widget.Pivot = align == "center" and WidgetPivot.Center or align == "right" and WidgetPivot.Right or WidgetPivot.Left
    if options.width then
        widget.Width = math.max(1, math.floor(options.width))
        widget.Height = (options.lines or 1) * size + ((options.lines or 1) - 1) * 2
        widget.SpacingY = 2
        widget.Overflow = LabelOverflow.ClampContent
    else
        widget.Overflow = LabelOverflow.ResizeFreely
    end
    widget.Text = text or ""
    return widget
end

-- A status label: its text and its colour come together from a state (see Ui.statusColor).
function Ui.status(parent, name, x, y, options)
    local widget = Ui.label(parent, name, "", x, y, options)
    widget.Color = Ui.statusColor("idle")
    return widget
end

function Ui.setStatus(widget, text, state)
    widget.Text = text
    widget.Color = Ui.statusColor(state)
end

-- A button centred at (x, y) with a caption; onClick runs on a click while the button is enabled. It darkens
-- while pressed and greys out (caption too) while disabled. Returns a handle with SetEnabled, SetText, object.
function Ui.button(parent, name, text, x, y, width, height, onClick, options)
    options = options or {}
    local color = options.color or Ui.colors.button
    local obj, sprite = Ui.box(parent, name, x, y, width, height, color, options.depth or 5)
    local tint = UiTools.AddComponent(obj, "Button")
    tint.DefaultColor = color
    tint.PressedColor = options.pressedColor or Ui.colors.pressed
    tint.DisabledColor = Ui.colors.disabled
    local caption = Ui.label(obj, "Text", text, 0, 0, { size = options.size or "body", align = "center", depth = (options.depth or 5) + 5 })
    local handle = { object = obj, enabled = true, caption = caption }
    function handle.SetEnabled(enabled)
        handle.enabled = enabled
        tint.IsEnabled = enabled
        caption.Color = enabled and Ui.colors.text or Ui.colors.disabledText
    end
    function handle.SetText(value)
        caption.Text = value
    end
    -- The resting colour, for buttons that show a state (a selected tab).
    function handle.SetColor(value)
        tint.DefaultColor = value
        if handle.enabled then sprite.Color = value end
    end
    ClickListener.Get(obj).OnClick = function()
        if handle.enabled and onClick then onClick() end
    end
    if options.enabled == false then handle.SetEnabled(false) end
    return handle
end

-- A progress bar centred at (x, y); returns the toolkit's bar (Value from 0 to 1).
function Ui.progress(parent, name, x, y, width, height)
    local obj = Ui.child(parent, name, x, y)
    Ui.box(obj, "Back", 0, 0, width, height, Ui.colors.barBack, 4)
    local _, fill = Ui.box(obj, "Fill", 0, 0, width, height, Ui.colors.barFill, 6)
    local bar = UiTools.AddComponent(obj, "ProgressBar")
    bar.Foreground = fill
    bar.Value = 0
    return bar
end

-- Splits an area (origin at its centre) into `count` equal panels side by side when each gets at least
-- `minWidth`, else one above the other. Returns their rectangles { x, y, width, height } (x, y: centres).
function Ui.split(area, count, minWidth)
    local gap = Ui.margin()
    local rects = {}
    local sideBySide = (area.width - (count - 1) * gap) / count >= minWidth
    for i = 1, count do
        if sideBySide then
            local width = (area.width - (count - 1) * gap) / count
            rects[i] = { x = -area.width / 2 + (i - 1) * (width + gap) + width / 2, y = 0, width = width, height = area.height }
        else
            local height = (area.height - (count - 1) * gap) / count
            rects[i] = { x = 0, y = area.height / 2 - (i - 1) * (height + gap) - height / 2, width = area.width, height = height }
        end
    end
    return rects
end

-- A panel: a box of colour with a heading at its top left. Returns the panel's object (origin at its centre)
-- and the top of the space below the heading, in the panel's space.
function Ui.panel(parent, name, x, y, width, height, heading)
    local obj = Ui.box(parent, name, x, y, width, height, Ui.colors.panel, 0)
    local m = Ui.margin()
    local top = height / 2 - m
    if heading then
        Ui.label(obj, "Heading", heading, -width / 2 + m, top - Ui.font("heading") / 2,
            { size = "heading", color = Ui.colors.heading, width = width - 2 * m })
        top = top - Ui.font("heading") - m / 2
    end
    return obj, top
end

return Ui
