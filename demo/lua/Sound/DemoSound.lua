-- The demo's sounds through the shell's sound manager: the looping tune in the "Background" group from
-- the first screen on, the click in "Effect", and a sung phrase in "SingVoice", where the voice pitch
-- shift and the reverb apply. The files are raw resources (demo/raw/Sound, made by
-- scripts/make-demo-sounds.py).

local DemoSound = {}

local GroupName = Base.GroupName
local SoundType = Base.SoundType

-- The reverb of the sound screen's toggle: a medium hall.
local function hall()
    return Base.ReverbParams(1800, 20, 40, 5000, 50, 100, 100, 250, 0, 20000, 50, -4, 0)
end

local function manager()
    return Base.SoundManager.Instance
end

local function load(name, loop)
    local sound = manager():LoadSound(name, SoundType.Samples, false, loop, false)
    if sound == nil then
        Debugger.Log('demo: no sound ' .. name, true)
    end
    return sound
end

function DemoSound.Start()
    DemoSound.music = load('Sound/music.wav', true)
    DemoSound.click = load('Sound/click.wav', false)
    DemoSound.phrase = load('Sound/phrase.wav', false)
    DemoSound.pitch = false
    DemoSound.reverb = false
    if DemoSound.music ~= nil then
        DemoSound.music:Play(GroupName.Background, nil, 0)
        Debugger.Log('demo: background music started', true)
    end
end

function DemoSound.Click()
    if DemoSound.click ~= nil then
        DemoSound.click:Play(GroupName.Effect, nil, 0)
    end
end

function DemoSound.Sing()
    if DemoSound.phrase ~= nil then
        DemoSound.phrase:Play(GroupName.SingVoice, nil, 0)
    end
end

function DemoSound.Volume(group)
    return manager():GetGroupVolume(group)
end

-- Moves a group's volume by the step, kept between 0 and 1.
function DemoSound.Step(group, step)
    local volume = math.max(0, math.min(1, DemoSound.Volume(group) + step))
    manager():SetGroupVolume(group, volume)
end

function DemoSound.Muted(group)
    return manager():GetGroupMute(group)
end

function DemoSound.ToggleMute(group)
    manager():SetGroupMute(group, not DemoSound.Muted(group))
end

function DemoSound.TogglePitch()
    DemoSound.pitch = not DemoSound.pitch
    manager():SetVoicePitch(DemoSound.pitch and 1.5 or 0)
end

function DemoSound.ToggleReverb()
    DemoSound.reverb = not DemoSound.reverb
    manager():SetVoiceReverb(DemoSound.reverb and hall() or nil)
end

-- The tune's time and length in seconds, and how far it is (0 to 1).
function DemoSound.SongTime()
    local music = DemoSound.music
    if music == nil or not music.ready then
        return 0, 0, 0
    end
    return music:GetTime(-1), music.length, music:GetPlayScale(-1)
end

function DemoSound.Seek(scale)
    if DemoSound.music ~= nil then
        DemoSound.music:SetPlayScale(math.max(0, math.min(0.999, scale)), -1)
    end
end

return DemoSound
