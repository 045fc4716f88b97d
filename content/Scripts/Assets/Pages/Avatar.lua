-- Avatar page: the role of the scene data idles and runs on each click (its TestRole), a sword hangs on its hand
-- bone by Pendant, its animation events arrive through eventFun, and a particle effect sized by ScaleParticle
-- (a copy of the scene data's effect) moves across a small camera view and hides its children while off screen.
local Page = { title = "Avatar" }

local TextColor = Color(0.92, 0.94, 0.96, 1)
local ButtonColor = Color(0.2, 0.45, 0.8, 1)
local SwordColor = Color(0.8, 0.82, 0.86, 1)
local ScaleRefName = "AvatarEffectScale"
local Sizes = { 1, 2, 3 }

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
    widget.Depth = 30
    widget.Text = text
    return widget
end

local function box(parent, name, x, y, width, height, color, depth)
    local obj = child(parent, name, x, y)
    local sprite = UiTools.AddComponent(obj, "SpriteWidget")
    sprite.Width, sprite.Height, sprite.Color, sprite.Depth = width, height, color, depth
    return obj, sprite
end

-- A template of the scene data (inactive; copies are switched on).
local function template(name)
    local data = Scene.Find("SceneData")
    local found = data and data.Transform:Find(name)
    if found == nil then error("the scene data has no template " .. name) end
    return found.SceneObject
end

-- The role: a copy of the scene data's template, named so that its events carry "Hero".
local function showRole(root)
    local role = UiTools.AddChild(root, template("Hero"))
    role.Name = "Hero"
    Mathfun.SetPos2(role, -260, -40)
    Mathfun.SetScalePos3(role, 1.4, 1.4, 1)
    EngineFun.SetActive(role, true)
    return role, EngineFun.GetChildObj(role, "Model").SceneObject
end

-- The sword waits in a holder; Pendant moves it onto the hand bone and it then swings with the arm.
local function hangSword(root, role, model)
    local holder = child(root, "WeaponBox", -420, -200)
    local sword = box(holder, "Sword", 0, 0, 8, 70, SwordColor, 23)
    local pendant = role:AddComponent(Pendant)
    pendant.PendantBox = holder
    pendant.HangingPoint = { "Body/ArmR/HandR/Sword" }
    pendant.Pendants = { sword }
    pendant.RoleRoot = model
    EngineFun.SetSceneObjectParent(sword.Transform, sword.Transform.Parent)
    Mathfun.SetTr2(sword.Transform, 0, -26)
    return pendant
end

-- A camera that draws into a texture shown on the page, looking at an effect that goes back and forth.
local function buildStage(root)
    local view = UiTools.AddComponent(child(root, "EffectView", 250, -30), "TextureWidget")
    view.Width, view.Height, view.Depth = 320, 240, 5
    local target = RenderTexture(320, 240)
    view.MainTexture = target

    local stage = child(root, "Stage", 0, 0)
    local eye = child(stage, "StageCamera", 0, 0)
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

function Page.open(root, area)
    state = { t = 0, size = 0 }
    local w, h = area.width, area.height
    label(root, "Title", "Avatar: click anywhere to run or idle", 30, -w / 2 + 30, h / 2 - 40)
    state.role, state.model = showRole(root)
    state.anim = EngineFun.GetAnimation(state.role, "Model")
    hangSword(root, state.role, state.model)
    state.clip = label(root, "Clip", "clip: -", 24, -w / 2 + 30, h / 2 - 90)
    state.event = label(root, "Event", "event: -", 24, -w / 2 + 30, h / 2 - 125)
    Game.onAnimationEvent = function(text, hero)
        state.event.Text = "event: " .. tostring(text) .. " (" .. tostring(hero) .. ")"
        if not state.eventLogged then
            state.eventLogged = true
            Log.Info("avatar: animation events arrive")
        end
    end

    state.scaleRef = child(root, ScaleRefName, 0, 0)
    state.effect, state.scaler, state.glow = buildStage(root)
    state.shown = label(root, "EffectShown", "effect: -", 22, 100, -180)
    state.shaderScale = label(root, "ShaderScale", "_Scale: -", 22, 100, -210)
    local button = box(root, "Resize", 250, 130, 200, 50, ButtonColor, 6)
    label(button, "Text", "Resize effect", 24, -80, 0)
    ClickListener.Get(button).OnClick = resize
    state.sizeLabel = label(root, "Size", "effect size: -", 22, 100, -240)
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
    local s = state.glow.Material:GetVector("_Scale")
    state.shaderScale.Text = string.format("_Scale: (%.2f, %.2f, %.2f)", s.x, s.y, s.z)
end

function Page.close()
    Game.onAnimationEvent = nil
    state = nil
end

return Page
