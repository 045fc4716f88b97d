-- The sample game's boot screen: title, build identity, first-run flag, frame counter and a restart button,
-- with a scrolling list below them that shows the toolkit at work (Latin and CJK text, clipping, springs).
local BootScreen = {}

local WHITE = Color(1, 1, 1, 1)
local GREY = Color(0.7, 0.74, 0.8, 1)
local ACCENT = Color(0.95, 0.7, 0.2, 1)

local function place(obj, x, y)
    obj.Transform.LocalPosition = Vector3(x, y, 0)
    return obj
end

local function sprite(parent, name, x, y, width, height, color, depth)
    local obj = place(UiTools.AddChild(parent, name), x, y)
    local s = UiTools.AddComponent(obj, "SpriteWidget")
    s.Width = width
    s.Height = height
    s.Color = color
    s.Depth = depth or 0
    return s
end

local function label(parent, name, text, x, y, size, color, width)
    local obj = place(UiTools.AddChild(parent, name), x, y)
    local l = UiTools.AddComponent(obj, "LabelWidget")
    l.Width = width or 700
    l.Height = size + 10
    l.FontSize = size
    l.Overflow = LabelOverflow.ClampContent
    l.Text = text
    l.Color = color or WHITE
    l.Depth = 5
    return l
end

local function list(parent, x, y, width, height, rows)
    local view = place(UiTools.AddChild(parent, "List"), x, y)
    local panel = UiTools.AddComponent(view, "ClipPanel")
    panel.Clipping = PanelClipping.SoftClip
    panel.ClipSoftness = Vector2(0, 0)
    panel.BaseClipRegion = Vector4(0, 0, width, height)
    panel.Depth = 1
    local scroll = UiTools.AddComponent(view, "ScrollArea")
    scroll.MovementKind = ScrollArea.Movement.Vertical
    sprite(parent, "ListBack", x, y, width, height, Color(0.16, 0.18, 0.22, 1), -1)
    for i, text in ipairs(rows) do
        local rowY = height / 2 - 30 - (i - 1) * 56
        local row = sprite(view, "Row" .. i, 0, rowY, width - 20, 48, Color(0.24, 0.28, 0.36, 1), 1)
        label(row.SceneObject, "Text", text, 0, 0, 22, WHITE, width - 60)
        ClickListener.Get(row.SceneObject).OnClick = function(go)
            BootScreen.status.Text = "selected: " .. text
        end
    end
    return scroll
end

function BootScreen.Show(game)
    BootScreen.game = game
    -- A restart runs the scripts again from the start; the screen of the run before goes first.
    Scene.DestroyNow(Scene.Find("/UI Root"))
    local root = SceneObject("UI Root")
    BootScreen.root = root
    sprite(root, "Background", 0, 0, 2000, 2000, Color(0.1, 0.11, 0.14, 1), -10)

    label(root, "Title", "Game Client · 游戏客户端", 0, 300, 40, ACCENT)
    label(root, "Build", string.format("version %d.%d  ·  channel %s  ·  type %s", game.versionA, game.versionB,
        tostring(MainStart.channel), tostring(MainStart.versionType)), 0, 250, 22, GREY)
    label(root, "First", "first start of this build: " .. tostring(game.isFirst), 0, 215, 22, GREY)
    BootScreen.frames = label(root, "Frames", "frame 0", 0, 180, 22, GREY)
    BootScreen.status = label(root, "Status", "drag the list, click a row", 0, -300, 22, WHITE)

    list(root, 0, -40, 520, 360, {
        "Latin text: The quick brown fox",
        "中文文本：敏捷的棕色狐狸",
        "日本語のテキスト",
        "繁體中文：遊戲開始",
        "Clip panels hide what scrolls out",
        "Momentum carries a thrown list",
        "Pulled past an end, it springs back",
        "Rows are click listeners",
        "列表可以拖动和点击",
        "The end of the list",
    })

    local button = sprite(root, "RestartButton", 420, 300, 180, 56, Color(0.2, 0.45, 0.8, 1), 2)
    UiTools.AddComponent(button.SceneObject, "Button")
    label(button.SceneObject, "Text", "Restart 重启", 0, 0, 24, WHITE, 170)
    ClickListener.Get(button.SceneObject).OnClick = function(go)
        BootScreen.status.Text = "restarting…"
        MainStart.Restart()
    end
    local pulse = TweenScale.Begin(button.SceneObject, 0.8, Vector3(1.08, 1.08, 1))
    pulse.Style = PlayStyle.PingPong
    pulse.Method = EaseMethod.EaseInOut
end

function BootScreen.Update(game)
    if BootScreen.frames then BootScreen.frames.Text = "frame " .. game.frames end
end

return BootScreen
