-- The map page: the map scene (a height-map terrain, a fan of lines, a road of map segments), loaded beside the
-- home screen and shown through its camera's texture; and the store product-list export.
local Ui = require("Assets.Ui")

local Map = { title = "Map" }

local SceneName = "Map"
-- Loading a scene with nothing in it takes the map away again.
local NoScene = "Home"
local CameraName = "MapCamera"
local ViewAspect = 16 / 9

-- The product list in the store console's import layout; the free gift (price "0") is left out of the file.
local Products = {
    { "gems_60", "published", "managed_by_android", "false", "en-US; 60 Gems; A handful of gems", "false", "0.99", "0.99" },
    { "gems_330", "published", "managed_by_android", "false", "en-US; 330 Gems; A bag of gems", "false", "4.99", "4.99" },
    { "starter_pack", "published", "managed_by_android", "false", "en-US; Starter Pack; Gems and a sword", "false", "1.99", "1.99" },
    { "daily_gift", "published", "managed_by_android", "false", "en-US; Daily Gift; Free every day", "false", "0", "0" },
    { "gems_2000", "published", "managed_by_android", "false", "en-US; 2000 Gems; A chest of gems", "false", "19.99", "19.99" },
}

local P = {}

local function saveCsv()
    local ok, err = pcall(CsvHelper.SaveCSV, Products)
    if ok then
        Ui.setStatus(P.csvStatus, "wrote " .. (#Products - 1) .. " products (the free gift is left out) to " .. CsvHelper.fullPath, "connected")
    else
        Ui.setStatus(P.csvStatus, "the product list was not written: " .. tostring(err), "failed")
    end
end

function Map.open(root, area)
    P = { root = root }
    -- The home screen stays while the map scene loads beside it.
    Scene.KeepAcrossLoads(root.Transform.Root.SceneObject)
    Scene.LoadScene(SceneName)

    local m = Ui.margin()
    local sideW = math.max(Ui.px(260), math.min(Ui.px(380), area.width * 0.3))
    local viewW = area.width - sideW - 3 * m
    local viewH = math.min(area.height - 2 * m, viewW / ViewAspect)
    viewW = viewH * ViewAspect
    local viewX = -area.width / 2 + m + viewW / 2

    Ui.box(root, "ViewBack", viewX, 0, viewW + 4, viewH + 4, Ui.colors.inset, 1)
    local viewObj = Ui.child(root, "View", viewX, 0)
    local view = UiTools.AddComponent(viewObj, "TextureWidget")
    view.Width = math.floor(viewW)
    view.Height = math.floor(viewH)
    view.Depth = 2
    P.view = view

    local sideX = area.width / 2 - m - sideW / 2
    local panel, top = Ui.panel(root, "Side", sideX, 0, sideW, area.height - 2 * m, "Map · 地图")
    local left = -sideW / 2 + m
    local textW = sideW - 2 * m
    -- Rows from the top down; a label of several lines is placed by its centre.
    local statusY = top - Ui.font("body") / 2
    P.sceneStatus = Ui.status(panel, "SceneStatus", left, statusY, { width = textW })
    Ui.setStatus(P.sceneStatus, "loading the map scene…", "connecting")
    local aboutTop = statusY - Ui.font("body") / 2 - m / 2
    local aboutH = Ui.textHeight(5, "small")
    Ui.label(panel, "About", "Terrain from a grey-scale height map, a fan of lines drawn after the scene, and a road of map segments found through their index by x.",
        left, aboutTop - aboutH / 2, { size = "small", color = Ui.colors.dim, width = textW, lines = 5 })

    local buttonH = Ui.px(44)
    local buttonY = aboutTop - aboutH - m - buttonH / 2
    Ui.button(panel, "SaveCsv", "Write product list", 0, buttonY, textW, buttonH, saveCsv)
    local csvTop = buttonY - buttonH / 2 - m / 2
    P.csvStatus = Ui.status(panel, "CsvStatus", left, csvTop - Ui.textHeight(5, "small") / 2,
        { size = "small", width = textW, lines = 5 })
    Ui.setStatus(P.csvStatus, "the store console's import file (CSV)", "idle")
end

function Map.update()
    if P.view == nil or P.shown then return end
    local cameraObj = Scene.Find(CameraName)
    if cameraObj == nil then return end
    P.view.MainTexture = cameraObj:GetComponent("Camera").TargetTexture
    P.shown = true
    Ui.setStatus(P.sceneStatus, "map scene loaded", "connected")
end

function Map.close()
    Scene.LoadScene(NoScene)
    P = {}
end

return Map
