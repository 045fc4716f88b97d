-- The sample game's content update. On a device it asks the content server for its newest content version; when
-- that is above the version in use (the one in "CookieInfo", or the build's versionB) it downloads that version's
-- archive with a progress bar, unpacks it into a staging folder, checks that every module in it reads and
-- compiles, moves the files into the scripts' folder by a list file, records the version in "CookieInfo" and
-- restarts the scripts onto it. A failure stays on the panel and the running scripts go on.
local BootScreen = require("Assets.BootScreen")
local ContentInfo = require("Assets.ContentInfo")
local DVFile = Ostra.IO.DVFile

local Update = {}

local RootName = "UpdatePanel"
local PanelColor = Color(0.13, 0.16, 0.22, 1)
local TitleColor = Color(0.55, 0.8, 1, 1)
local TextColor = Color(0.92, 0.94, 0.96, 1)
local FailColor = Color(1, 0.45, 0.4, 1)
local BarWidth = 540
-- A failed extraction never sets Assist.Compress.over (the cause is in the log), so the wait has an end.
local UnzipSeconds = 10

local S = {}

local function place(obj, x, y)
    obj.Transform.LocalPosition = Vector3(x, y, 0)
    return obj
end

local function sprite(parent, name, x, y, width, height, color, depth)
    local s = UiTools.AddComponent(place(UiTools.AddChild(parent, name), x, y), "SpriteWidget")
    s.Width = width
    s.Height = height
    s.Color = color
    s.Depth = depth
    return s
end

local function label(parent, name, text, x, y, size, color)
    local l = UiTools.AddComponent(place(UiTools.AddChild(parent, name), x, y), "LabelWidget")
    l.Pivot = WidgetPivot.Left
    l.Width = BarWidth
    l.Height = size + 10
    l.FontSize = size
    l.Overflow = LabelOverflow.ClampContent
    l.Color = color
    l.Depth = 12
    l.Text = text
    return l
end

local function status(text, color)
    S.statusText = text
    if S.status then
        S.status.Text = text
        S.status.Color = color or TextColor
    end
end

-- A failure: the whole text on the panel; the log gets a line without server addresses.
local function fail(shown, logged)
    S.step = "failed"
    status(shown, FailColor)
    Log.Warning("update: " .. (logged or shown))
end

-- A fetch's error text for the log: its cause, with server addresses left out.
local function cause(err)
    return (err:gsub("%a[%w+.-]*://[^%s%)]+", "<server>"):gsub("[%w.-]+:%d+", "<server>"))
end

local function isIOS()
    return Application.Platform == HostPlatform.IOS
end

local function resName()
    return isIOS() and "ResourcesIOS" or "ResourcesAndroid"
end

-- The loader reads Android files through fetches, so a module there is named by a "file://" address.
local function moduleAddress(path)
    return isIOS() and path or "file://" .. path
end

-- Decimal digits as a 32-bit signed whole number, the only versions the boot reads; nil otherwise.
local function int32(digits)
    local value = digits and math.tointeger(tonumber(digits))
    if value and value >= -0x80000000 and value <= 0x7fffffff then return value end
    return nil
end

-- The version in a "CookieInfo" text, read as the boot reads it: the integer between the last "=" and the
-- next ","; nil when there is none.
function Update.CookieVersion(text)
    local tail = text:match("=([^=]*)$") or text
    return int32(tail:match("^%s*([%+%-]?%d+)%s*,"))
end

function Update.CookieText(version)
    return "return {ver = " .. version .. ",}"
end

-- The content version in use: the downloaded one when it is above the build's own.
function Update.CurrentVersion()
    local downloaded = Update.CookieVersion(Preferences.GetString("CookieInfo", ""))
    if downloaded and downloaded > MainStart.versionB then return downloaded end
    return MainStart.versionB
end

-- The extracted-file list of the unzip helper. Its stored form is a chunk whose entries are not escaped, so it
-- is read by position and split, never run.
function Update.ExtractedFiles()
    local stored = Preferences.GetString("DownAssetList", "")
    local files = {}
    if #stored < 11 then return files end
    local body = stored:sub(10, -3)
    local pos = 1
    while true do
        local i, j = body:find('","', pos, true)
        local piece = i and body:sub(pos, i - 1) or body:sub(pos)
        if piece ~= "" then files[#files + 1] = piece end
        if not i then return files end
        pos = j + 1
    end
end

local function build(game)
    local old = Scene.Find(RootName)
    if old ~= nil then Scene.DestroyNow(old) end
    local root = SceneObject(RootName)
    sprite(root, "Panel", 320, -170, 600, 300, PanelColor, 0)
    label(root, "Title", "Content update", 50, -50, 32, TitleColor)
    local c = ContentInfo.color
    S.content = label(root, "Content", ContentInfo.text, 50, -95, 24, Color(c[1], c[2], c[3], 1))
    S.version = label(root, "Version", "", 50, -135, 22, TextColor)
    S.status = label(root, "Status", "", 50, -170, 22, TextColor)
    sprite(root, "BarBack", 320, -230, BarWidth, 24, Color(0.22, 0.26, 0.34, 1), 4)
    local fill = sprite(root, "BarFill", 320, -230, BarWidth, 24, Color(0.3, 0.75, 0.4, 1), 6)
    S.bar = UiTools.AddComponent(root, "ProgressBar")
    S.bar.Foreground = fill
    S.bar.Value = 0
    S.root = root
end

local function showVersion()
    if not S.version then return end
    local text = "content version " .. Update.CurrentVersion()
    if S.serverVersion then text = text .. " · server " .. S.serverVersion end
    S.version.Text = text
end

local function begin()
    if not Application.IsMobilePlatform then
        S.step = "off"
        return status("content updates are applied on devices only")
    end
    local base = GameServers.ContentUrl
    if base == "" then
        S.step = "off"
        return status("no content server is set")
    end
    S.base = base .. "Versions/" .. (isIOS() and "IOS" or "Android") .. "/"
    S.fetch = UrlFetch(S.base .. "Version.txt?rnd=" .. os.time())
    S.step = "version"
    status("asking the content server for its version…")
end

local function startDownload(version)
    S.fetch = UrlFetch(S.base .. version .. ".zip")
    S.step = "download"
    status("downloading version " .. version .. "…")
end

local function onVersion(fetch)
    local err, text, code = fetch.Error, fetch.Text, fetch.StatusCode
    fetch:Dispose()
    if err ~= nil and err ~= "" then
        return fail("the version check failed: " .. err, "the version check failed (status " .. code .. "): " .. cause(err))
    end
    local version = int32(text:match("^%s*(%d+)%s*$"))
    if not version then return fail("the server's version file holds no version") end
    S.serverVersion = version
    showVersion()
    if version <= Update.CurrentVersion() then
        S.step = "current"
        S.bar.Value = 1
        return status("the content is up to date")
    end
    startDownload(version)
end

-- Removes what an earlier attempt left in the staging folder: a move by an empty list moves nothing and deletes
-- the staged folder.
local function clearStaging(staging)
    DVFile.PutFileContent(staging .. "_list.txt", "")
    pcall(DVFile.FileMove, staging, staging, staging)
end

local function onArchive(fetch)
    local err, code = fetch.Error, fetch.StatusCode
    if err ~= nil and err ~= "" then
        fetch:Dispose()
        return fail("the download failed: " .. err, "the download failed (status " .. code .. "): " .. cause(err))
    end
    local version = S.serverVersion
    local folder = Application.WritablePath .. "/Update"
    S.staging = folder .. "/" .. version
    DVFile.CreateFolder(folder)
    clearStaging(S.staging)
    DVFile.CreateFolder(S.staging)
    -- The archive lies in the staged folder, which the move deletes afterwards.
    local zipPath = S.staging .. "/" .. version .. ".zip"
    local ok, e = pcall(DVFile.WriteBytes, zipPath, fetch)
    fetch:Dispose()
    if not ok then return fail("the archive could not be written: " .. tostring(e)) end
    ok, e = pcall(Assist.Compress.Unzip, zipPath, S.staging .. "/", tostring(version))
    if not ok then return fail("the archive could not be unpacked: " .. tostring(e)) end
    S.step = "unzip"
    S.unzipUntil = Time.RealTimeSinceStart + UnzipSeconds
    status("unpacking version " .. version .. "…")
end

-- The staged files, checked: the start module is there and every module decrypts and compiles.
local function stagedFiles()
    local files = {}
    for _, relative in ipairs(Update.ExtractedFiles()) do
        if DVFile.FileExists(S.staging .. "/" .. relative) then files[#files + 1] = relative end
    end
    if not DVFile.FileExists(S.staging .. "/Scripts/MainStart.lua") then
        return nil, "the archive holds no start module"
    end
    for _, relative in ipairs(files) do
        -- The configuration script is read from the packaged folder, and in its own form.
        if relative:sub(-4) == ".lua" and relative ~= "Scripts/Assist/ConfigInfo.lua" then
            local ok, text = pcall(Filefun.GetLuaStr, moduleAddress(S.staging .. "/" .. relative))
            if not ok or not load(text, "=" .. relative) then
                return nil, "the module " .. relative .. " of the archive does not load"
            end
        end
    end
    return files
end

local function install(game)
    local version = S.serverVersion
    local files, problem = stagedFiles()
    if not files then return fail(problem) end
    local lines = {}
    for i, relative in ipairs(files) do lines[i] = "/" .. relative end
    DVFile.PutFileContent(S.staging .. "_list.txt", table.concat(lines, "\n"))
    local live = Application.WritablePath .. "/" .. resName()
    local ok, e = pcall(DVFile.FileMove, S.staging, S.staging, live)
    if not ok then return fail("the update could not be moved into place: " .. tostring(e)) end
    for _, relative in ipairs(files) do
        if not DVFile.FileExists(live .. "/" .. relative) then
            return fail("the file " .. relative .. " was not moved into place")
        end
    end
    Preferences.SetString("CookieInfo", Update.CookieText(version))
    S.step = "restart"
    S.bar.Value = 1
    showVersion()
    status("version " .. version .. " installed; restarting…")
    Log.Info("update: content version " .. version .. " installed, restarting")
    BootScreen.Restart()
end

-- Builds the panel and begins the version check; called from init at every start of the scripts.
function Update.Show(game)
    S = { step = "idle" }
    build(game)
    showVersion()
    begin()
end

local function step(game)
    if S.step == "version" then
        if S.fetch.IsDone then
            local fetch = S.fetch
            S.fetch = nil
            onVersion(fetch)
        end
    elseif S.step == "download" then
        S.bar.Value = S.fetch.Progress
        if S.fetch.IsDone then
            local fetch = S.fetch
            S.fetch = nil
            onArchive(fetch)
        end
    elseif S.step == "unzip" then
        if Assist.Compress.over then
            install(game)
        elseif Time.RealTimeSinceStart > S.unzipUntil then
            fail("the archive could not be unpacked: the extraction did not finish within " .. UnzipSeconds .. " s")
        end
    end
end

-- One step of the update per frame; an error inside ends the update instead of repeating every frame.
function Update.Update(game)
    local ok, err = pcall(step, game)
    if not ok then fail("the update stopped: " .. tostring(err)) end
end

-- What the panel says, for the log and for tests.
function Update.Status()
    return S.step, S.statusText
end

return Update
