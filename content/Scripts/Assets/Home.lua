-- The home screen: a title bar with the build's identity, a row of tabs (one per page of the page list) and the
-- content area, where one page is open at a time. A page is a module of Assets/Pages returning
-- { title = ..., open = function(root, area) end, update = function() end, close = function() end }; root is a
-- fresh object at the content area's centre and area its { width, height }. When the window's size changes the
-- screen is laid out again and the open page reopens in the new area.
local Ui = require("Assets.Ui")
local Restart = require("Assets.Restart")
local PageList = require("Assets.Pages.PageList")

local Home = {}

local RootName = "Home"
-- A new window size is taken once it has held this long, so that dragging a window edge does not rebuild the
-- screen at every frame.
local ResizeSettleSeconds = 0.25

local H = {}

local function loadPages()
    local entries = {}
    for i, name in ipairs(PageList) do
        local ok, page = pcall(require, "Assets.Pages." .. name)
        if ok and type(page) == "table" and type(page.open) == "function" then
            entries[i] = { name = name, title = page.title or name, page = page }
        else
            local problem = ok and "the module returns no page" or tostring(page)
            Log.Error("home: page " .. name .. " does not load: " .. problem)
            entries[i] = { name = name, title = name, problem = problem }
        end
    end
    return entries
end

local function identity()
    return string.format("version %d.%d · %s · %s", MainStart.versionA, MainStart.versionB,
        MainStart.channel, MainStart.versionType)
end

-- Tabs fill rows of equal tabs no narrower than a minimum; more pages make more rows.
local function tabRows(count, width)
    local m = Ui.margin()
    local perRow = math.max(1, math.floor((width - m) / (Ui.px(128) + m / 2)))
    perRow = math.min(perRow, count)
    local rows = math.max(1, math.ceil(count / perRow))
    local tabWidth = math.min(Ui.px(200), math.floor((width - m - perRow * m / 2) / perRow))
    return perRow, rows, tabWidth
end

local function build()
    local width, height = Screen.Width, Screen.Height
    H.width, H.height = width, height
    Ui.SetScale(height)
    local m = Ui.margin()
    local root = SceneObject(RootName)
    H.root = root
    Ui.box(root, "Background", 0, 0, width, height, Ui.colors.background, -10)

    local barHeight = Ui.px(60)
    local barY = height / 2 - barHeight / 2
    Ui.box(root, "TitleBar", 0, barY, width, barHeight, Ui.colors.bar, -5)
    Ui.label(root, "Title", "Sample Game · 示例游戏", -width / 2 + m, barY, { size = "title", color = Ui.colors.title })
    H.identity = Ui.label(root, "Identity", identity(), width / 2 - m, barY,
        { size = "small", color = Ui.colors.dim, align = "right" })

    local perRow, rows, tabWidth = tabRows(#H.entries, width)
    local tabHeight = Ui.px(42)
    local tabsTop = height / 2 - barHeight - m / 2
    local tabs = Ui.child(root, "Tabs")
    H.tabs = {}
    H.tabCentres = {}
    for i, entry in ipairs(H.entries) do
        local row, column = (i - 1) // perRow, (i - 1) % perRow
        local x = -width / 2 + m + column * (tabWidth + m / 2) + tabWidth / 2
        local y = tabsTop - row * (tabHeight + m / 2) - tabHeight / 2
        H.tabs[i] = Ui.button(tabs, entry.name, entry.title, x, y, tabWidth, tabHeight,
            function() Home.Open(i) end, { color = Ui.colors.tab })
        H.tabCentres[i] = string.format("%s %d,%d", entry.name, math.floor(width / 2 + x), math.floor(height / 2 - y))
    end

    local contentTop = tabsTop - rows * (tabHeight + m / 2)
    local contentBottom = -height / 2 + m
    H.area = { width = math.max(0, width - 2 * m), height = math.max(0, contentTop - contentBottom) }
    local content = Ui.child(root, "Content", 0, (contentTop + contentBottom) / 2)
    local clip = UiTools.AddComponent(content, "ClipPanel")
    clip.Clipping = PanelClipping.SoftClip
    clip.BaseClipRegion = Vector4(0, 0, H.area.width, H.area.height)
    clip.ClipSoftness = Vector2(2, 2)
    clip.Depth = 1
    H.content = content
    -- Where each tab is on the screen (pixels from the top left), for whoever drives the window from outside.
    Log.Info("home: " .. width .. "x" .. height .. ", tabs at " .. table.concat(H.tabCentres, "; "))
end

local function showTabs()
    for i, tab in ipairs(H.tabs) do
        tab.SetColor(i == H.current and Ui.colors.tabActive or Ui.colors.tab)
    end
end

local function closePage()
    local open = H.open
    if open == nil then return end
    H.open = nil
    if open.entry.page and open.alive then
        local ok, err = pcall(open.entry.page.close)
        if not ok then Log.Error("home: page " .. open.entry.name .. " failed to close: " .. tostring(err)) end
    end
    Scene.DestroyNow(open.root)
end

-- A page that failed shows why in its place; its hooks are not called again.
local function showProblem(open, problem)
    open.alive = false
    Ui.label(open.root, "Problem", problem, -H.area.width / 2 + Ui.margin(), 0,
        { color = Ui.statusColor("failed"), width = H.area.width - 2 * Ui.margin(), lines = 6 })
end

function Home.Open(index)
    local entry = H.entries[index]
    if entry == nil then return end
    closePage()
    H.current = index
    showTabs()
    local open = { entry = entry, root = Ui.child(H.content, entry.name), alive = true }
    H.open = open
    if entry.problem then
        showProblem(open, "this page does not load: " .. entry.problem)
        return
    end
    local ok, err = pcall(entry.page.open, open.root, { width = H.area.width, height = H.area.height })
    if not ok then
        Log.Error("home: page " .. entry.name .. " failed to open: " .. tostring(err))
        showProblem(open, "this page failed to open: " .. tostring(err))
        return
    end
    Log.Info("home: page " .. entry.name .. " opened")
end

-- Builds the screen and opens the first page; a screen left by the previous start of the scripts goes first.
function Home.Show()
    local old = Scene.Find(RootName)
    if old ~= nil then Scene.DestroyNow(old) end
    H = { entries = loadPages() }
    build()
    Home.Open(1)
end

local function relayout()
    local current = H.current
    closePage()
    Scene.DestroyNow(H.root)
    build()
    Home.Open(current or 1)
end

local function watchSize()
    local width, height = Screen.Width, Screen.Height
    if width == H.width and height == H.height then
        H.resizedTo = nil
        return
    end
    local now = Time.RealTimeSinceStart
    if H.resizedTo ~= width .. "x" .. height then
        H.resizedTo = width .. "x" .. height
        H.resizedAt = now
    elseif H.resizedAt ~= nil and now - H.resizedAt >= ResizeSettleSeconds then
        H.resizedTo = nil
        relayout()
    end
end

function Home.Update()
    if H.root == nil then return end
    watchSize()
    H.identity.Text = Restart.pending and "restarting…" or identity()
    local open = H.open
    if open == nil or not open.alive or open.entry.page.update == nil then return end
    local ok, err = pcall(open.entry.page.update)
    if not ok then
        Log.Error("home: page " .. open.entry.name .. " failed: " .. tostring(err))
        showProblem(open, "this page stopped: " .. tostring(err))
    end
end

-- Before the scripts go away: the open page releases what it holds.
function Home.Close()
    closePage()
end

return Home
