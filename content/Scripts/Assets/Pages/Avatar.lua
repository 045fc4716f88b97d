-- Avatar page: the role of the scene data idles and runs on each click (its TestRole), a sword hangs on its hand
-- bone by Pendant, its animation events arrive through eventFun, and a particle effect sized by ScaleParticle
-- (a copy of the scene data's effect) moves across a small camera view and hides its children while off screen.
local Ui = require("Assets.Ui")

local Page = { title = "Avatar" }

local SwordColor = Color(0.8, 0.82, 0.86, 1)
local ScaleRefName = "AvatarEffectScale"
local Sizes = { 1, 2, 3 }
-- The role's size on the page before the type scale, and the height it takes at that size (head to feet).
local RoleScale = 1.4
local RoleHeight = 200
-- The camera's texture, drawn scaled into its view.
local StageWidth, StageHeight = 320, 240

local state

-- A template of the scene data (inactive; copies are switched on).
local function template(name)
    local data = Scene.Find("SceneData")
    local found = data and data.Transform:Find(name)
    if found == nil then error("the scene data has no template " .. name) end
    return found.SceneObject
end

-- The role: a copy of the scene data's template, named so that its events carry "Hero"; its figure is centred
-- at (x, y) at the scale given.
local function showRole(root, x, y, scale)
    local role = UiTools.AddChild(root, template("Hero"))
    role.Name = "Hero"
    -- The model's origin is at its waist, a little above the middle of head to feet.
    Mathfun.SetPos2(role, x, y + 15 * scale)
    Mathfun.SetScalePos3(role, scale, scale, 1)
    EngineFun.SetActive(role, true)
    return role, EngineFun.GetChildObj(role, "Model").SceneObject
end

-- The sword waits in a holder; Pendant moves it onto the hand bone and it then swings with the arm.
local function hangSword(root, role, model)
    local holder = Ui.child(root, "WeaponBox", 0, 0)
    local sword = Ui.box(holder, "Sword", 0, 0, 8, 70, SwordColor, 23)
    local pendant = role:AddComponent(Pendant)
    pendant.PendantBox = holder
    pendant.HangingPoint = { "Body/ArmR/HandR/Sword" }
    pendant.Pendants = { sword }
    pendant.RoleRoot = model
    EngineFun.SetSceneObjectParent(sword.Transform, sword.Transform.Parent)
    Mathfun.SetTr2(sword.Transform, 0, -26)
    return pendant
end

-- A camera that draws into a texture shown on the page (centred at x, y, of the size given), looking at an
-- effect that goes back and forth.
local function buildStage(root, x, y, width, height)
    Ui.box(root, "EffectViewBack", x, y, width + 4, height + 4, Ui.colors.inset, 4)
    local view = UiTools.AddComponent(Ui.child(root, "EffectView", x, y), "TextureWidget")
    view.Width, view.Height, view.Depth = math.floor(width), math.floor(height), 5
    local target = RenderTexture(StageWidth, StageHeight)
    view.MainTexture = target

    local stage = Ui.child(root, "Stage", 0, 0)
    local eye = Ui.child(stage, "StageCamera", 0, 0)
    Mathfun.SetTr3(eye.Transform, 0, 0, -6)
    local camera = UiTools.AddComponent(eye, "Camera")
    camera.TargetTexture = target
    camera.BackgroundColor = Color(0.08, 0.09, 0.12, 1)

    local effect = UiTools.AddChild(stage, template("Effect"))
    effect.Name = "Effect"
    EngineFun.SetActive(effect, true)
    local scaler = effect:AddComponent(ScaleParticle)
    local glow = effect:GetComponent("SpriteRenderer")
    return effect, scaler, glow
end

local function resize()
    state.size = state.size % #Sizes + 1
    Mathfun.SetScalePos3(state.scaleRef, Sizes[state.size], 1, 1)
    state.scaler:SetScale(ScaleRefName, 2)
    state.sizeLabel.Text = "effect size: " .. tostring(Sizes[state.size] / 2)
end

-- Left panel: the role with its sword, what it plays and the events its clips send.
local function rolePanel(root, rect)
    local m = Ui.margin()
    local _, top = Ui.panel(root, "RolePanel", rect.x, rect.y, rect.width, rect.height, "Role · Pendant · events")
    top = rect.y + top
    local left, textWidth = rect.x - rect.width / 2 + m, rect.width - 2 * m
    local bottom = rect.y - rect.height / 2 + m
    local row = Ui.font("body") + Ui.px(10)

    Ui.label(root, "Hint", "click anywhere to run or idle", left, top - Ui.font("small") / 2,
        { size = "small", color = Ui.colors.dim, width = textWidth })
    state.event = Ui.label(root, "Event", "event: -", left, bottom + row / 2, { width = textWidth })
    state.clip = Ui.label(root, "Clip", "clip: -", left, bottom + row * 1.5, { width = textWidth })

    local roleTop, roleBottom = top - Ui.font("small") - m, bottom + 2 * row + m
    local scale = math.max(0.1, math.min(RoleScale * Ui.scale, (roleTop - roleBottom) / RoleHeight))
    state.role, state.model = showRole(root, rect.x, (roleTop + roleBottom) / 2, scale)
    state.anim = EngineFun.GetAnimation(state.role, "Model")
    hangSword(root, state.role, state.model)
end

-- Right panel: the camera's view of the effect, its size button and what the effect reports.
local function effectPanel(root, rect)
    local m = Ui.margin()
    local _, top = Ui.panel(root, "EffectPanel", rect.x, rect.y, rect.width, rect.height, "Effect · ScaleParticle")
    top = rect.y + top
    local left, textWidth = rect.x - rect.width / 2 + m, rect.width - 2 * m
    local bottom = rect.y - rect.height / 2 + m
    local row = Ui.font("small") + Ui.px(8)
    local buttonW, buttonH = Ui.px(200), Ui.px(44)

    -- From the bottom up: three lines of readings, the button, then the view takes what is left.
    state.sizeLabel = Ui.label(root, "Size", "effect size: -", left, bottom + row / 2, { size = "small", width = textWidth })
    state.shaderScale = Ui.label(root, "ShaderScale", "_Scale: -", left, bottom + row * 1.5, { size = "small", width = textWidth })
    state.shown = Ui.label(root, "EffectShown", "effect: -", left, bottom + row * 2.5, { size = "small", width = textWidth })
    local buttonY = bottom + 3 * row + m / 2 + buttonH / 2
    Ui.button(root, "Resize", "Resize effect", left + buttonW / 2, buttonY, buttonW, buttonH, resize)

    local viewTop, viewBottom = top, buttonY + buttonH / 2 + m
    local viewH = math.max(0, math.min(viewTop - viewBottom, textWidth * StageHeight / StageWidth))
    return buildStage(root, rect.x, (viewTop + viewBottom) / 2, viewH * StageWidth / StageHeight, viewH)
end

function Page.open(root, area)
    state = { t = 0, size = 0 }
    local rects = Ui.split(area, 2, Ui.px(360))
    rolePanel(root, rects[1])
    Game.onAnimationEvent = function(text, hero)
        state.event.Text = "event: " .. tostring(text) .. " (" .. tostring(hero) .. ")"
        if not state.eventLogged then
            state.eventLogged = true
            Log.Info("avatar: animation events arrive")
        end
    end

    state.scaleRef = Ui.child(root, ScaleRefName, 0, 0)
    state.effect, state.scaler, state.glow = effectPanel(root, rects[2])
    resize()
end

function Page.update()
    if state == nil then return end
    state.t = state.t + Time.DeltaTime
    Mathfun.SetTr2(state.effect.Transform, 6 * math.sin(state.t * 0.8), 0)
    local clip = state.anim.CurrentClip
    state.clip.Text = "clip: " .. (clip and clip.Name or "-")
    local visible = UiTools.GetActive(state.effect.Transform:GetChild(0).SceneObject)
    state.shown.Text = "effect: " .. (visible and "on screen" or "off screen, children hidden")
    -- The state's colour without a log line: the effect comes and goes every few seconds.
    state.shown.Color = Ui.statusColor(visible and "connected" or "idle")
    local s = state.glow.Material:GetVector("_Scale")
    state.shaderScale.Text = string.format("_Scale: (%.2f, %.2f, %.2f)", s.x, s.y, s.z)
end

function Page.close()
    Game.onAnimationEvent = nil
    state = nil
end

return Page
