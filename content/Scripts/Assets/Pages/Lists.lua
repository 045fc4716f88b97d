-- Two recycling scroll tables: a server list of 100 000 entries and a 4-column item grid. Only the rows in view
-- (and a margin) exist; dragging, the wheel and the jump buttons move the view and the table refills the rows
-- that come into range through its callback.
local Page = { title = "Lists" }

local TextColor = Color(0.92, 0.94, 0.96, 1)
local DimColor = Color(0.6, 0.65, 0.72, 1)
local RowColor = Color(0.17, 0.21, 0.29, 1)
local CellColor = Color(0.22, 0.3, 0.42, 1)
local ButtonColor = Color(0.2, 0.45, 0.8, 1)
local BackColor = Color(0.1, 0.12, 0.17, 1)

local Servers = 100000
local Items = 2400
local Regions = { "Asia", "Europe", "America", "Oceania" }
local Kinds = { "Sword", "Shield", "Potion", "Scroll", "Ring", "Bow" }

local function place(obj, x, y)
    obj.Transform.LocalPosition = Vector3(x, y, 0)
    return obj
end

local function sprite(parent, name, x, y, width, height, color, depth)
    local obj = place(UiTools.AddChild(parent, name), x, y)
    local s = obj:AddComponent("SpriteWidget")
    s.Width, s.Height, s.Color, s.Depth = width, height, color, depth
    return obj, s
end

local function label(parent, name, text, x, y, size, color, width)
    local obj = place(UiTools.AddChild(parent, name), x, y)
    local l = obj:AddComponent("LabelWidget")
    l.Pivot = WidgetPivot.Left
    l.Width, l.Height = width or 400, size + 8
    l.Overflow = LabelOverflow.ClampContent
    l.FontSize, l.Color, l.Depth, l.Text = size, color, 12, text
    return l
end

-- A scroll view of the given size at (x, y) with a table below it; the template's pivot is its centre.
local function scrollTable(parent, name, x, y, width, height, columns, count, itemW, itemH, template, fill)
    local view = place(UiTools.AddChild(parent, name), x, y)
    local panel = view:AddComponent("ClipPanel")
    panel.Clipping = PanelClipping.SoftClip
    panel.ClipSoftness = Vector2(4, 4)
    panel.BaseClipRegion = Vector4(0, 0, width, height)
    panel.Depth = 3
    local scroll = view:AddComponent("ScrollArea")
    scroll.MovementKind = ScrollArea.Movement.Vertical
    -- The table clamps its own end; the content bounds of a recycled list are only the rows in view.
    scroll.RestrictWithinPanel = false
    sprite(parent, name .. "Back", x, y, width, height, BackColor, 1)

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

local function button(parent, name, text, x, y, onClick)
    local obj = sprite(parent, name, x, y, 150, 44, ButtonColor, 5)
    local l = label(obj, "Text", text, -64, 0, 20, TextColor, 130)
    l.Depth = 13
    ClickListener.Get(obj).OnClick = onClick
    return obj
end

function Page.open(root, area)
    Page.root = root
    local paneH = math.max(240, area.height - 120)
    local serverW = math.min(560, area.width * 0.5 - 40)
    local gridW = math.min(4 * 110, area.width * 0.5 - 40)
    local leftX = -area.width * 0.25
    local rightX = area.width * 0.25
    local top = area.height * 0.5 - 30

    label(root, "ServersTitle", "Servers · 服务器 (" .. Servers .. ")", leftX - serverW * 0.5, top, 24, TextColor, serverW)
    label(root, "ItemsTitle", "Items · 物品 (" .. Items .. ")", rightX - gridW * 0.5, top, 24, TextColor, gridW)
    Page.status = label(root, "Status", "", leftX - serverW * 0.5, -area.height * 0.5 + 20, 18, DimColor, area.width - 80)

    local rowTemplate = sprite(root, "RowTemplate", 0, 0, serverW - 8, 40, RowColor, 4)
    label(rowTemplate, "Name", "", -serverW * 0.5 + 14, 6, 18, TextColor, serverW - 40)
    label(rowTemplate, "Info", "", -serverW * 0.5 + 14, -11, 14, DimColor, serverW - 40)
    rowTemplate:SetActive(false)

    local cellTemplate = sprite(root, "CellTemplate", 0, 0, gridW / 4 - 10, 90, CellColor, 4)
    label(cellTemplate, "Kind", "", -gridW / 8 + 8, 18, 16, TextColor, gridW / 4 - 16)
    label(cellTemplate, "Level", "", -gridW / 8 + 8, -14, 14, DimColor, gridW / 4 - 16)
    cellTemplate:SetActive(false)

    Page.servers = scrollTable(root, "ServerView", leftX, 0, serverW, paneH, 1, Servers, serverW - 8, 40, rowTemplate,
        function(item, index)
            item.Transform:Find("Name"):GetComponent("LabelWidget").Text =
                string.format("#%06d  %s-%d", index + 1, Regions[index % #Regions + 1], index // 100 + 1)
            item.Transform:Find("Info"):GetComponent("LabelWidget").Text =
                string.format("ping %d ms · %d players", 20 + (index * 37) % 180, (index * 7919) % 5000)
            Page.filled = (Page.filled or 0) + 1
        end)
    Page.grid = scrollTable(root, "GridView", rightX, 0, gridW, paneH, 4, Items, gridW / 4 - 10, 90, cellTemplate,
        function(item, index)
            item.Transform:Find("Kind"):GetComponent("LabelWidget").Text = Kinds[index % #Kinds + 1] .. " " .. (index + 1)
            item.Transform:Find("Level"):GetComponent("LabelWidget").Text = "Lv " .. (index % 60 + 1)
            Page.filled = (Page.filled or 0) + 1
        end)

    local by = -area.height * 0.5 + 60
    button(root, "Top", "Top", leftX - 170, by, function() Page.servers.table:MoveToIndex(0, 8) end)
    button(root, "Jump", "Jump", leftX, by, function()
        Page.jumpTo = math.random(0, Servers - 1)
        Page.servers.table:MoveToIndex(Page.jumpTo, 8)
    end)
    button(root, "End", "End", leftX + 170, by, function() Page.servers.table:MoveToIndex(Servers - 1, 8) end)
    button(root, "GridTop", "Top", rightX - 85, by, function() Page.grid.table:MoveToIndex(0, 8) end)
    button(root, "GridEnd", "End", rightX + 85, by, function() Page.grid.table:MoveToIndex(Items - 1, 8) end)
end

function Page.update()
    if Page.servers == nil then return end
    keepInside(Page.servers)
    keepInside(Page.grid)
    local rc = Page.servers.table:GetRC()
    local first = math.floor(Page.servers.table:GetOffset().y / 44)
    Page.status.Text = string.format("server list: line %d of %d · rows filled by the callback: %d%s",
        math.max(0, first) + 1, math.floor(rc.y), Page.filled or 0,
        Page.jumpTo and (" · jumped to #" .. string.format("%06d", Page.jumpTo + 1)) or "")
end

function Page.close()
    Page.servers, Page.grid, Page.jumpTo, Page.filled = nil, nil, nil, nil
end

return Page
