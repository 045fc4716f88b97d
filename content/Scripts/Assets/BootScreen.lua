-- The sample game's boot screen: the title, the build identity, the first-run flag, a frame counter and a
-- "Restart" button; on the right the network panels.
local MessagePanel = require("Assets.MessagePanel")
local EchoLink = require("Assets.EchoLink")
local GatewayLink = require("Assets.GatewayLink")

local BootScreen = {}

local RootName = "BootScreen"
local TitleColor = Color(1, 0.85, 0.1, 1)
local TextColor = Color(0.92, 0.94, 0.96, 1)
local PanelColor = Color(0.13, 0.16, 0.22, 1)
local ButtonColor = Color(0.2, 0.45, 0.8, 1)
local DisabledColor = Color(0.3, 0.33, 0.4, 1)

local function child(parent, name, x, y)
    local obj = UiTools.AddChild(parent, name)
    obj.Transform.LocalPosition = Vector3(x, y, 0)
    return obj
end

local function label(parent, name, text, size, x, y, color)
    local widget = UiTools.AddComponent(child(parent, name, x, y), "LabelWidget")
    widget.Overflow = LabelOverflow.ResizeFreely
    widget.Pivot = WidgetPivot.Left
    widget.FontSize = size
    widget.Color = color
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

-- Builds the screen; a screen left by the previous start of the scripts is removed first.
function BootScreen.Show(game)
    local old = Scene.Find(RootName)
    if old ~= nil then Scene.DestroyNow(old) end

    local root = SceneObject(RootName)
    BootScreen.root = root
    box(root, "Panel", -320, 0, 600, 640, PanelColor, 0)

    label(root, "Title", "Sample Game · 示例游戏", 56, -580, 250, TitleColor)
    local rows = {
        { "versionA", tostring(MainStart.versionA) },
        { "versionB", tostring(MainStart.versionB) },
        { "channel", MainStart.channel },
        { "versionType", MainStart.versionType },
        { "first run", tostring(game.isFirst) },
        { "first login", tostring(MainStart.IsFirstLogin) },
        { "scripts started at frame", tostring(Time.FrameCount) },
    }
    for i, row in ipairs(rows) do
        label(root, "Row" .. i, row[1] .. ": " .. row[2], 26, -580, 170 - (i - 1) * 40, TextColor)
    end
    BootScreen.frames = label(root, "Frames", "frame: 0", 26, -580, 170 - #rows * 40, TextColor)

    local button, buttonSprite = box(root, "Restart", -320, -250, 240, 64, ButtonColor, 5)
    label(button, "Text", "Restart", 30, -56, 0, TextColor)
    BootScreen.restartButton = buttonSprite
    ClickListener.Get(button).OnClick = BootScreen.Restart

    local ui = { child = child, label = label, box = box }
    BootScreen.panels = {
        MessagePanel.Show(root, ui, "EchoPanel", "TCP echo", 320, 262, EchoLink),
        MessagePanel.Show(root, ui, "GatewayPanel", "Gateway chat", 320, 78, GatewayLink),
    }
end

function BootScreen.Update(game)
    for _, panel in ipairs(BootScreen.panels or {}) do panel:Update() end
    if BootScreen.frames ~= nil and BootScreen.frames.Text ~= "restarting..." then
        BootScreen.frames.Text = "frame: " .. game.frames
    end
end

-- Every Restart call makes a restart of its own, so a second one is not asked for while one is pending; the
-- button shows itself off until the scripts start again.
function BootScreen.Restart()
    if BootScreen.restartPending then return end
    BootScreen.restartPending = true
    if BootScreen.restartButton ~= nil then BootScreen.restartButton.Color = DisabledColor end
    if BootScreen.frames ~= nil then BootScreen.frames.Text = "restarting..." end
    BootScreen.Close()
    MainStart.mainStart:Restart()
end

function BootScreen.Close()
    for _, panel in ipairs(BootScreen.panels or {}) do panel:Close() end
end

return BootScreen
