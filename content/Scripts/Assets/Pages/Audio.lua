-- The audio page: background music streamed from the town's and the battle's wave banks, the interface's click
-- sounds held in memory, and the cue list of a sheet shown on the "AudioLab" label. Every button clicks.
local Ui = require("Assets.Ui")

local Audio = { title = "Audio" }

local P = {}

-- A sound manager of its own object under the page, with its sheet loaded (streamed for music).
local function manager(parent, name, sheet, streamed)
    local obj = Ui.child(parent, name, 0, 0)
    local m = obj:AddComponent(AudioManager)
    if streamed then m:InitCueSheetBg(sheet) else m:InitCueSheet(sheet) end
    return m
end

local function click()
    P.sounds:Play("Click")
end

-- A row of buttons centred at y in a panel of the given width; each entry is { name, caption, onClick }.
local function buttonRow(panel, width, y, entries)
    local gap = Ui.px(12)
    local w = math.min(Ui.px(150), (width - 2 * Ui.margin() - (#entries - 1) * gap) / #entries)
    local h = Ui.px(44)
    local x = -((#entries - 1) * (w + gap)) / 2
    local handles = {}
    for i, e in ipairs(entries) do
        handles[e[1]] = Ui.button(panel, e[1], e[2], x + (i - 1) * (w + gap), y - h / 2, w, h, e[3])
    end
    return handles, y - h - Ui.margin()
end

local function playMusic(which)
    click()
    if P.music then P.music.manager:Stop() end
    local entry = P.tracks[which]
    entry.manager:SetVolume(P.volume)
    entry.handle = entry.manager:Play(entry.cue)
    P.music = entry
    P.paused = false
    P.musicButtons.Pause.SetText("Pause")
end

local function pauseMusic()
    click()
    if not P.music then return end
    P.paused = not P.paused
    if P.paused then P.music.manager:Pause() else P.music.manager:UnPause() end
    P.musicButtons.Pause.SetText(P.paused and "Resume" or "Pause")
end

local function stopMusic()
    click()
    if P.music then P.music.manager:Stop() end
end

local function changeVolume(step)
    click()
    P.volume = math.max(0, math.min(1, P.volume + step))
    if P.music then P.music.manager:SetVolume(P.volume) end
    P.volumeLabel.Text = string.format("volume %d%%", math.floor(P.volume * 100 + 0.5))
end

local function togglePitch()
    click()
    P.pitch = P.pitch == "High" and "Low" or "High"
    P.sounds:SetSelectorLabel("Pitch", P.pitch)
    P.pitchButton.SetText("Pitch: " .. P.pitch)
end

local function showCues()
    click()
    P.sounds:GetCueSheet("CommonSM")
end

function Audio.open(root, area)
    P = { volume = 0.8, pitch = "High", paused = false }
    AudioManager.AddACF("XHL.acf")
    P.sounds = manager(root, "Sounds", "CommonSM", false)
    P.tracks = {
        Town = { manager = manager(root, "TownMusic", "MainCityMusic", true), cue = "Town" },
        Battle = { manager = manager(root, "BattleMusic", "WarMusic", true), cue = "Battle" },
    }

    local rects = Ui.split(area, 2, Ui.px(380))
    local m = Ui.margin()
    local r = rects[1]
    local panel, top = Ui.panel(root, "MusicPanel", r.x, r.y, r.width, r.height, "Music (streamed)")
    local _, y = buttonRow(panel, r.width, top, {
        { "Town", "Town", function() playMusic("Town") end },
        { "Battle", "Battle", function() playMusic("Battle") end },
    })
    P.musicButtons, y = buttonRow(panel, r.width, y, {
        { "Pause", "Pause", pauseMusic },
        { "Stop", "Stop", stopMusic },
    })
    _, y = buttonRow(panel, r.width, y, {
        { "Quieter", "Quieter", function() changeVolume(-0.2) end },
        { "Louder", "Louder", function() changeVolume(0.2) end },
    })
    P.volumeLabel = Ui.label(panel, "Volume", "", -r.width / 2 + m, y - Ui.font("body") / 2, { width = r.width - 2 * m })
    y = y - Ui.font("body") - m
    P.musicStatus = Ui.status(panel, "MusicStatus", -r.width / 2 + m, y - Ui.font("body") / 2, { width = r.width - 2 * m })
    changeVolume(0)

    r = rects[2]
    panel, top = Ui.panel(root, "SoundPanel", r.x, r.y, r.width, r.height, "Sounds (in memory)")
    _, y = buttonRow(panel, r.width, top, {
        { "Click", "Click", function() P.sounds:Play("Click") end },
        { "Confirm", "Confirm", function() P.sounds:Play("Confirm") end },
        { "Cancel", "Cancel", function() P.sounds:Play("Cancel") end },
    })
    local voice
    voice, y = buttonRow(panel, r.width, y, {
        { "Notice", "Notice", function() P.sounds:Play("Notice") end },
        { "Pitch", "Pitch: High", togglePitch },
    })
    P.pitchButton = voice.Pitch
    _, y = buttonRow(panel, r.width, y, { { "ShowCues", "Show cues", showCues } })
    Ui.label(panel, "CueListCaption", "cues of CommonSM:", -r.width / 2 + m, y - Ui.font("small") / 2,
        { size = "small", color = Ui.colors.dim, width = r.width - 2 * m })
    y = y - Ui.font("small") - m / 2
    -- The label that the cue listing writes to is found by its object's name.
    Ui.label(panel, "AudioLab", "(press Show cues)", -r.width / 2 + m, y - Ui.font("body") / 2, { width = r.width - 2 * m })

    playMusic("Town")
end

function Audio.update()
    local music = P.music
    if not music or not music.handle then return end
    local state = music.handle.StatusName
    local kind = state == "Playing" and "connected" or state == "Error" and "failed" or "connecting"
    Ui.setStatus(P.musicStatus, string.format("%s: %s, %.1f s", music.cue, state, music.handle.PlayedSeconds), kind)
end

function Audio.close()
    -- The managers' objects go with the page's root; their sources stop with them.
    P = {}
end

return Audio
