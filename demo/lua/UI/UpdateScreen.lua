-- The update screen: runs the shell's self-update when the run's settings give an update address
-- ("update_url", the folder the dev server serves a release from). It shows each step's text, a bar
-- with the sizes while something downloads, and a button for every step that waits for the player
-- (or a failure to retry). With "update_confirm = auto" in the settings the steps go on by themselves.
-- Without an update address there is nothing to update and the game goes straight on.

local Language = require 'Lua.Core.Language'
local Layout = require 'Lua.UI.Layout'
local DemoSound = require 'Lua.Sound.DemoSound'

local UpdateScreen = {}

local Color = Engine.Rendering.Color
local Vector2 = System.Numerics.Vector2
local InputState = Engine.Input.InputState
local Key = Engine.Input.Key

local state = {}

local format = Language.Format
local label = Layout.label

local function setBar(share)
    if state.fill ~= nil and state.fill.IsAlive then
        state.fill.SceneObject.Transform.AnchorMax = Vector2(math.max(0, math.min(1, share)), 1)
    end
end

local function build()
    local root = Layout.canvas('UpdateScreen', 40)
    state.root = root
    local background, image = Layout.child(root, 'Background', Engine.UI.RawImage)
    Layout.place(background, 0, 0, 1, 1)
    image.Color = Color(0.06, 0.08, 0.16, 1)
    label(root, 'Title', 44, Color(1, 0.84, 0.4, 1), 0.05, 0.8, 0.95, 0.94).Content = Language.Get('DEMO_UP_TITLE')
    state.step = label(root, 'Step', 26, Color(0.9, 0.92, 1, 1), 0.05, 0.6, 0.95, 0.72)
    state.sizes = label(root, 'Sizes', 20, Color(0.7, 0.8, 1, 1), 0.05, 0.44, 0.95, 0.5)
    state.fill = Layout.bar(root, 0.1, 0.52, 0.9, 0.57)
    local button, face = Layout.child(root, 'Button', Engine.UI.Image)
    Layout.place(button, 0.35, 0.25, 0.65, 0.35)
    face.Color = Color(0.2, 0.42, 0.75, 1)
    state.button = face
    state.buttonText = label(button, 'Text', 24, Color(1, 1, 1, 1), 0, 0, 1, 1)
    button:SetActive(false)
end

-- A step that waits for the player: the button (or, unattended, the next frame) runs its callback.
local function wait(callback, text)
    state.pending = callback
    state.buttonText.Content = text
    state.button.SceneObject:SetActive(true)
end

local function onStep(step)
    local number = step.State:GetHashCode()
    local size = step.arg ~= nil and step.arg[0] or nil
    state.step.Content = format('DEMO_UP_STATE_' .. number, size or '')
    state.failure = nil
    Debugger.Log('demo: update step ' .. number .. (step.showTip and ' (waits)' or ''), true)
    if step.showTip then
        wait(function() step.CallBack:Invoke() end, Language.Get('DEMO_UP_OK'))
    end
    if number == 17 then
        state.finished = true
    end
end

local function onProgress(progress)
    setBar(progress.Progreess)
    local total = progress.TotalSize
    state.sizes.Content = format('DEMO_UP_PROGRESS', math.floor(progress.Progreess * total + 0.5), total)
end

local function onFail(code)
    Debugger.Log('demo: update step failed with code ' .. code, true)
    state.step.Content = state.step.Content .. '\n' .. format('DEMO_UP_FAILED', code)
    wait(function() Base.SelfUpdateManager.Instance:ExcuteCurrentUpdateState() end, Language.Get('DEMO_UP_RETRY'))
end

-- Starts the update, or reports it finished at once when the settings give no update address.
function UpdateScreen.Start(settings)
    state = { settings = settings, auto = settings.update_confirm == 'auto' }
    local address = settings.update_url
    if address == nil or address == '' then
        state.finished = true
        return
    end
    UpdateScreen.Address = address
    build()
    local manager = Base.SelfUpdateManager.Instance
    manager:Start(onStep, onProgress, onFail)
end

function UpdateScreen.Finished()
    return state.finished == true
end

-- Each frame: the button (a click, Enter, or by itself when unattended).
function UpdateScreen.Update()
    local pending = state.pending
    if pending == nil then
        return
    end
    local go = state.auto or InputState.GetKeyDown(Key.Enter)
    if not go and InputState.GetMouseButtonDown(Engine.Input.MouseButton.Left) then
        local position = InputState.MousePosition
        go = state.button.SceneObject.Transform:GetScreenRect():Contains(position.X, position.Y)
        if go then
            DemoSound.Click()
        end
    end
    if go then
        state.pending = nil
        state.button.SceneObject:SetActive(false)
        pending()
    end
end

-- Closes the screen once the update has finished.
function UpdateScreen.Close()
    if state.root ~= nil and state.root.IsAlive then
        Engine.EngineObject.Destroy(state.root)
    end
    state.root = nil
end

-- The gateway configuration the shell asks for: the file the update fetched from the update address.
function UpdateScreen.Gateway()
    local path = Engine.Application.PersistentDataPath .. '/gateway.txt'
    return Tarn.Lua.LuaCallHostFunctions.LoadServerConfigFile(path) or ''
end

return UpdateScreen
