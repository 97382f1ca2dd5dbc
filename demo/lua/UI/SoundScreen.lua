-- The sound screen: the volume and mute of the music and the effects, the voice pitch and reverb toggles
-- with a button that sings a phrase through them, and the tune's time with a seek bar (a press on the bar
-- seeks there), and a button that records five seconds from the microphone into a voice memo in the data
-- folder and plays it back with its time. A "Sound" button at the top right of the window opens it; "Back"
-- closes it.

local Layout = require 'Lua.UI.Layout'
local Buttons = require 'Lua.UI.Buttons'
local Language = require 'Lua.Core.Language'
local DemoSound = require 'Lua.Sound.DemoSound'

local SoundScreen = {}

local Color = Engine.Rendering.Color
local TextAnchor = Engine.Rendering.TextAnchor
local GroupName = Base.GroupName

local screen

local MemoSeconds = 5

local function label(parent, name, size, minX, minY, maxX, maxY)
    local object, text = Layout.child(parent, name, Engine.UI.Text)
    Layout.place(object, minX, minY, maxX, maxY)
    text.FontSize = size
    text.Alignment = TextAnchor.MiddleLeft
    text.Color = Color(0.9, 0.92, 1, 1)
    text.RaycastTarget = false
    return text
end

local function onOff(on)
    return Language.Get(on and 'DEMO_SOUND_ON' or 'DEMO_SOUND_OFF')
end

local function clock(seconds)
    local s = math.floor(seconds + 0.5)
    return string.format('%d:%02d', s // 60, s % 60)
end

local function close()
    if screen ~= nil and screen.root.IsAlive then
        Engine.EngineObject.Destroy(screen.root)
    end
    screen = nil
end

local function open()
    if screen ~= nil then
        return
    end
    local root = Engine.SceneObject('SoundScreen')
    root:AddComponent(typeof(Engine.UI.Canvas)).SortingOrder = 30
    local background, image = Layout.child(root, 'Background', Engine.UI.Image)
    Layout.place(background, 0, 0, 1, 1)
    image.Color = Color(0.05, 0.07, 0.15, 0.97)

    local s = { root = root }
    local title = label(root, 'Title', 36, 0.05, 0.86, 0.95, 0.96)
    title.Alignment = TextAnchor.MiddleCenter
    title.Color = Color(1, 0.84, 0.4, 1)
    title.Content = Language.Get('DEMO_SOUND_TITLE')

    s.music = label(root, 'Music', 24, 0.05, 0.72, 0.45, 0.8)
    Buttons.Make(root, 'MusicDown', '-', 28, 0.47, 0.72, 0.55, 0.8, function() DemoSound.Step(GroupName.Background, -0.1) end)
    Buttons.Make(root, 'MusicUp', '+', 28, 0.57, 0.72, 0.65, 0.8, function() DemoSound.Step(GroupName.Background, 0.1) end)
    Buttons.Make(root, 'MusicMute', Language.Get('DEMO_SOUND_MUTE'), 22, 0.67, 0.72, 0.95, 0.8, function() DemoSound.ToggleMute(GroupName.Background) end)

    s.effects = label(root, 'Effects', 24, 0.05, 0.61, 0.45, 0.69)
    Buttons.Make(root, 'EffectsDown', '-', 28, 0.47, 0.61, 0.55, 0.69, function() DemoSound.Step(GroupName.Effect, -0.1) end)
    Buttons.Make(root, 'EffectsUp', '+', 28, 0.57, 0.61, 0.65, 0.69, function() DemoSound.Step(GroupName.Effect, 0.1) end)
    Buttons.Make(root, 'EffectsMute', Language.Get('DEMO_SOUND_MUTE'), 22, 0.67, 0.61, 0.95, 0.69, function() DemoSound.ToggleMute(GroupName.Effect) end)

    s.voice = label(root, 'Voice', 24, 0.05, 0.47, 0.95, 0.55)
    Buttons.Make(root, 'Pitch', Language.Get('DEMO_SOUND_PITCH'), 22, 0.05, 0.37, 0.33, 0.45, DemoSound.TogglePitch)
    Buttons.Make(root, 'Reverb', Language.Get('DEMO_SOUND_REVERB'), 22, 0.36, 0.37, 0.64, 0.45, DemoSound.ToggleReverb)
    Buttons.Make(root, 'Sing', Language.Get('DEMO_SOUND_SING'), 22, 0.67, 0.37, 0.95, 0.45, DemoSound.Sing)

    s.time = label(root, 'Time', 24, 0.05, 0.25, 0.95, 0.32)
    local bar = Buttons.Make(root, 'SeekBar', '', 12, 0.05, 0.18, 0.95, 0.23, function(x) DemoSound.Seek(x) end)
    bar:GetComponent(typeof(Engine.UI.Image)).Color = Color(0.15, 0.18, 0.3, 1)
    local fill, fillImage = Layout.child(bar, 'Fill', Engine.UI.Image)
    fillImage.Color = Color(1, 0.84, 0.4, 1)
    fillImage.RaycastTarget = false
    s.fill = fill

    s.memo = label(root, 'Memo', 22, 0.05, 0.04, 0.38, 0.12)
    Buttons.Make(root, 'Record', Language.Get('DEMO_SOUND_RECORD'), 22, 0.67, 0.04, 0.95, 0.12, function()
        if VoiceMemo.Instance:Record(MemoSeconds) then
            s.recorded = true
        end
    end)
    Buttons.Make(root, 'Back', Language.Get('DEMO_SOUND_BACK'), 24, 0.4, 0.04, 0.6, 0.12, close)
    screen = s
    SoundScreen.Refresh()
end

-- The button that opens the screen, at the top right above the chat, left of the download hint.
function SoundScreen.Start()
    local root = Engine.SceneObject('SoundButton')
    root:AddComponent(typeof(Engine.UI.Canvas)).SortingOrder = 16
    Buttons.OnAnyPress = DemoSound.Click
    Buttons.Make(root, 'Open', Language.Get('DEMO_SOUND_OPEN'), 20, 0.64, 0.925, 0.78, 0.985, open)
    SoundScreen.button = root
end

function SoundScreen.Refresh()
    if screen == nil or not screen.root.IsAlive then
        return
    end
    local function group(key, name)
        local muted = DemoSound.Muted(name) and (' ' .. Language.Get('DEMO_SOUND_MUTED')) or ''
        return Language.Get(key) .. ' ' .. math.floor(DemoSound.Volume(name) * 100 + 0.5) .. '%' .. muted
    end
    screen.music.Content = group('DEMO_SOUND_MUSIC', GroupName.Background)
    screen.effects.Content = group('DEMO_SOUND_EFFECTS', GroupName.Effect)
    screen.voice.Content = Language.Get('DEMO_SOUND_PITCH') .. ' ' .. onOff(DemoSound.pitch) .. '   '
        .. Language.Get('DEMO_SOUND_REVERB') .. ' ' .. onOff(DemoSound.reverb)
    local time, length, scale = DemoSound.SongTime()
    screen.time.Content = Language.Get('DEMO_SOUND_SONG') .. ' ' .. clock(time) .. ' / ' .. clock(length)
    Layout.place(screen.fill, 0, 0, math.max(0.005, math.min(1, scale)), 1)

    -- The memo plays back as soon as its recording has ended.
    local Memo = VoiceMemo.Instance
    if screen.recorded and not Memo.IsRecording then
        screen.recorded = false
        Memo:Play()
    end
    Memo:Update()
    if Memo.IsRecording then
        screen.memo.Content = Language.Get('DEMO_SOUND_RECORDING') .. '...'
    elseif Memo.IsPlaying then
        screen.memo.Content = Language.Get('DEMO_SOUND_MEMO') .. ' ' .. clock(Memo.Time) .. ' / ' .. clock(Memo.Length)
    else
        screen.memo.Content = ''
    end
end

function SoundScreen.Update()
    Buttons.Update()
    SoundScreen.Refresh()
end

function SoundScreen.Stop()
    close()
    if SoundScreen.button ~= nil and SoundScreen.button.IsAlive then
        Engine.EngineObject.Destroy(SoundScreen.button)
    end
    SoundScreen.button = nil
end

return SoundScreen
