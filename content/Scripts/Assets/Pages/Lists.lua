-- Two recycling scroll tables: a server list of 100 000 entries and a 4-column item grid. Only the rows in view
-- (and a margin) exist; dragging, the wheel and the jump buttons move the view and the table refills the rows
-- that come into range through its callback.
local Page = { title = "Lists" }

local Ui = require("Assets.Ui")

local RowColor = Color(0.17, 0.21, 0.29, 1)
local CellColor = Color(0.22, 0.3, 0.42, 1)

local Servers = 100000
local Items = 2400
local Regions = { "Asia", "Europe", "America", "Oceania" }
local Kinds = { "Sword", "Shield", "Potion", "Scroll", "Ring", "Bow" }

local function sprite(parent, name, x, y, width, height, color, depth)
    return Ui.box(parent, name, x, y, width, height, color, depth)
end

local function label(parent, name, text, x, y, size, color, width)
    return Ui.label(parent, name, text, x, y, { size = size, color = color, width = width, depth = 12 })
end

-- A scroll view of the given size at (x, y) with a table below it; the template's pivot is its centre.
local function scrollTable(parent, name, x, y, width, height, columns, count, itemW, itemH, template, fill)
    local view = Ui.child(parent, name, x, y)
    local panel = view:AddComponent("ClipPanel")
    panel.Clipping = PanelClipping.SoftClip
    panel.ClipSoftness = Vector2(4, 4)
    panel.BaseClipRegion = Vector4(0, 0, width, height)
    panel.Depth = 3
    local scroll = view:AddComponent("ScrollArea")
    scroll.MovementKind = ScrollArea.Movement.Vertical
    -- The table clamps its own end; the content bounds of a recycled list are only the rows in view.
    scroll.RestrictWithinPanel = false
    sprite(parent, name .. "Back", x, y, width, height, Ui.colors.inset, 1)

    local table = UiTools.AddChild(view, "Table"):AddComponent(UITableEx)
    table.columns = columns
    table.itemSize = Vector2(itemW, itemH)
    table.padding = Vector2(4, 4)
    table.itemTemplate = template
    table.count = count
    table.onInitializeItem = fill
    return { table = table, scroll = scroll, count = count }
end

-- Keeps a view inside its list after a drag or fling: past the start it springs back to the top, past the end
-- MoveBy clamps it to the last line.
local function keepInside(list)
    if list.scroll.IsDragging then return end
    local offset = list.table:GetOffset()
    local last = list.table:GetMaxMomentumum().y - list.table:GetScrollPositionByIndex(0).y
    if offset.y < -0.5 then
        list.scroll:StopMomentum()
        list.table:MoveBy(Vector2(0, 0), 12)
    elseif offset.y > last + 0.5 then
        list.scroll:StopMomentum()
        list.table:MoveBy(Vector2(0, last), 12)
    end
end

function Page.open(root, area)
    Page.root = root
    local m = Ui.margin()
    local buttonH = Ui.px(44)
    local headH = Ui.font("heading") + m
    local paneH = math.max(Ui.px(200), area.height - headH - buttonH - Ui.font("small") - 3 * m)
    local serverW = math.min(Ui.px(560), area.width * 0.5 - 2 * m)
    local gridW = math.min(Ui.px(4 * 120), area.width * 0.5 - 2 * m)
    local leftX = -area.width * 0.25
    local rightX = area.width * 0.25
    local top = area.height * 0.5 - Ui.font("heading") / 2
    local paneY = top - headH / 2 - paneH / 2
    local by = paneY - paneH / 2 - m - buttonH / 2

    label(root, "ServersTitle", "Servers · 服务器 (" .. Servers .. ")", leftX - serverW * 0.5, top, "heading", Ui.colors.heading, serverW)
    label(root, "ItemsTitle", "Items · 物品 (" .. Items .. ")", rightX - gridW * 0.5, top, "heading", Ui.colors.heading, gridW)
    Page.status = label(root, "Status", "", -area.width * 0.5 + m, -area.height * 0.5 + Ui.font("small") / 2, "small",
        Ui.colors.dim, area.width - 2 * m)

    local rowH = Ui.px(48)
    local rowTemplate = sprite(root, "RowTemplate", 0, 0, serverW - 8, rowH, RowColor, 4)
    label(rowTemplate, "Name", "", -serverW * 0.5 + m, rowH * 0.22, "body", Ui.colors.text, serverW - 2 * m)
    label(rowTemplate, "Info", "", -serverW * 0.5 + m, -rowH * 0.25, "small", Ui.colors.dim, serverW - 2 * m)
    rowTemplate:SetActive(false)

    local cellW, cellH = gridW / 4 - 8, Ui.px(96)
    local cellTemplate = sprite(root, "CellTemplate", 0, 0, cellW, cellH, CellColor, 4)
    label(cellTemplate, "Kind", "", -cellW / 2 + 6, cellH * 0.18, "small", Ui.colors.text, cellW - 12)
    label(cellTemplate, "Level", "", -cellW / 2 + 6, -cellH * 0.18, "small", Ui.colors.dim, cellW - 12)
    cellTemplate:SetActive(false)
    Page.rowStep = rowH + 4

    Page.servers = scrollTable(root, "ServerView", leftX, paneY, serverW, paneH, 1, Servers, serverW - 8, rowH, rowTemplate,
        function(item, index)
            item.Transform:Find("Name").SceneObject:GetComponent("LabelWidget").Text =
                string.format("#%06d  %s-%d", index + 1, Regions[index % #Regions + 1], index // 100 + 1)
            item.Transform:Find("Info").SceneObject:GetComponent("LabelWidget").Text =
                string.format("ping %d ms · %d players", 20 + (index * 37) % 180, (index * 7919) % 5000)
            Page.filled = (Page.filled or 0) + 1
        end)
    Page.grid = scrollTable(root, "GridView", rightX, paneY, gridW, paneH, 4, Items, cellW, cellH, cellTemplate,
        function(item, index)
            item.Transform:Find("Kind").SceneObject:GetComponent("LabelWidget").Text = Kinds[index % #Kinds + 1] .. " " .. (index + 1)
            item.Transform:Find("Level").SceneObject:GetComponent("LabelWidget").Text = "Lv " .. (index % 60 + 1)
            Page.filled = (Page.filled or 0) + 1
        end)

    local bw = Ui.px(120)
    Ui.button(root, "Top", "Top", leftX - bw - m, by, bw, buttonH, function() Page.servers.table:MoveToIndex(0, 8) end)
    Ui.button(root, "Jump", "Jump", leftX, by, bw, buttonH, function()
        Page.jumpTo = math.random(0, Servers - 1)
        Page.servers.table:MoveToIndex(Page.jumpTo, 8)
    end)
    Ui.button(root, "End", "End", leftX + bw + m, by, bw, buttonH, function() Page.servers.table:MoveToIndex(Servers - 1, 8) end)
    Ui.button(root, "GridTop", "Top", rightX - bw / 2 - m / 2, by, bw, buttonH, function() Page.grid.table:MoveToIndex(0, 8) end)
    Ui.button(root, "GridEnd", "End", rightX + bw / 2 + m / 2, by, bw, buttonH, function() Page.grid.table:MoveToIndex(Items - 1, 8) end)
end

function Page.update()
    if Page.servers == nil then return end
    keepInside(Page.servers)
    keepInside(Page.grid)
    local rc = Page.servers.table:GetRC()
    local first = math.floor(Page.servers.table:GetOffset().y / Page.rowStep + 0.5)
    Page.status.Text = string.format("server list: line %d of %d · rows filled by the callback: %d%s",
        math.max(0, first) + 1, math.floor(rc.y), Page.filled or 0,
        Page.jumpTo and (" · jumped to #" .. string.format("%06d", Page.jumpTo + 1)) or "")
end

function Page.close()
    Page.servers, Page.grid, Page.jumpTo, Page.filled, Page.status = nil, nil, nil, nil, nil
end

return Page
