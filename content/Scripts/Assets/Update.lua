-- The sample game's content update. On a device it asks the content server for its newest content version; when
-- that is above the version in use (the one in "CookieInfo", or the build's versionB) it downloads that version's
-- archive with a progress bar, unpacks it into a staging folder, checks that every module in it reads and
-- compiles, moves the files into the scripts' folder by a list file, records the version in "CookieInfo" and
-- restarts the scripts onto it. A failure is kept for the update page to show and the running scripts go on.
-- Every wait has a time limit: a server or an unpacking that stops answering ends the update as failed.
local Restart = require("Assets.Restart")
local DVFile = Ostra.IO.DVFile

local Update = {}

-- Seconds a step may wait without any progress before the update gives up.
Update.TimeLimit = 30
-- A failed extraction never sets Assist.Compress.over (the cause is in the log), so the wait for it is short.
Update.UnzipTimeLimit = 10

local S = { step = "idle" }

-- What the update page shows: the step's text and its state ("connecting", "connected", "failed", "idle").
local function status(text, state)
    S.statusText = text
    S.state = state or "connecting"
    S.waitingSince = Time.RealTimeSinceStart
    if S.state ~= "failed" then Log.Info("update: " .. text) end
end

-- A failure: the whole text for the page; the log gets a line without server addresses.
-- A fetch's error text for the log: its cause, with server addresses left out.
local function cause(err)
    return (err:gsub("%a[%w+.-]*://[^%s%)]+", "<server>"):gsub("[%w.-]+:%d+", "<server>"))
end

local function fail(shown, logged)
    S.step = "failed"
    status(shown, "failed")
    Log.Warning("update: " .. (logged or shown))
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

local function begin()
    if not Application.IsMobilePlatform then
        S.step = "off"
        return status("content updates are applied on devices only", "idle")
    end
    local base = GameServers.ContentUrl
    if base == "" then
        S.step = "off"
        return status("no content server is set", "idle")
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
    if version <= Update.CurrentVersion() then
        S.step = "current"
        S.progress = 1
        return status("the content is up to date", "connected")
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

local function install()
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
    S.progress = 1
    status("version " .. version .. " installed; restarting…", "connected")
    Log.Info("update: content version " .. version .. " installed, restarting")
    Restart.Request("content version " .. version .. " installed")
end

-- Begins the version check; called from init at every start of the scripts, and again from the update page.
function Update.Start()
    S = { step = "idle", progress = 0 }
    begin()
end

-- The fetch of a finished step, handed over and forgotten.
local function takeFetch()
    local fetch = S.fetch
    S.fetch = nil
    return fetch
end

local function step()
    if S.step == "version" then
        if S.fetch.IsDone then onVersion(takeFetch()) end
    elseif S.step == "download" then
        local progress = S.fetch.Progress
        if progress > S.progress then
            S.progress = progress
            S.waitingSince = Time.RealTimeSinceStart
        end
        if S.fetch.IsDone then onArchive(takeFetch()) end
    elseif S.step == "unzip" then
        if Assist.Compress.over then install() end
    end
end

local WaitDescriptions = {
    version = "the content server did not answer",
    download = "the download stalled",
    unzip = "the archive could not be unpacked: the extraction did not finish",
}

-- A step that has waited past the time limit gives up; its fetch is released.
local function checkTimeLimit()
    local waiting = WaitDescriptions[S.step]
    local limit = S.step == "unzip" and Update.UnzipTimeLimit or Update.TimeLimit
    if waiting == nil or Time.RealTimeSinceStart - S.waitingSince < limit then return end
    if S.fetch ~= nil then takeFetch():Dispose() end
    fail(waiting .. " within " .. limit .. " s")
end

-- One step of the update per frame; an error inside ends the update instead of repeating every frame.
function Update.Update()
    local ok, err = pcall(function()
        step()
        checkTimeLimit()
    end)
    if not ok then fail("the update stopped: " .. tostring(err)) end
end

-- Whether the update is between its start and its end (failed, up to date, off, or restarting).
function Update.IsBusy()
    return WaitDescriptions[S.step] ~= nil
end

-- What the update page shows: the step, its text and state, the progress from 0 to 1, the content version in use
-- and the server's (nil until known).
function Update.State()
    return {
        step = S.step,
        text = S.statusText or "",
        state = S.state or "idle",
        progress = S.progress or 0,
        current = Update.CurrentVersion(),
        server = S.serverVersion,
    }
end

return Update
