-- The cut-scene screen, opened from the chat with F3: it makes the story scene Story/StoryDemo.prefab, whose
-- StoryBehaviour plays the cut-scene Story/Intro.timeline; the cut-scene's items (avatar change, expression,
-- getting into, driving and out of a car, a dialogue) reach the script class "StoryBehaviour" below, which
-- lists each on the screen and in the log, and "finish" at its end.

local Class = require 'Lua.Core.Class'
local Language = require 'Lua.Core.Language'
local Layout = require 'Lua.UI.Layout'

local StoryScreen = {}

StoryScreen.Path = 'Story/StoryDemo.prefab'

local Color = Engine.Rendering.Color
local TextAnchor = Engine.Rendering.TextAnchor
local InputState = Engine.Input.InputState
local Key = Engine.Input.Key

local state = { lines = {} }

-- The script object of the story component.
local Story = Class.Define('StoryBehaviour')

function Story:ctor(component) self.component = component end
function Story:Init(component) self.component = component end

function Story:Start()
    self.component:LuaCall('dialogue')
end

local function describe(value)
    if type(value) == 'userdata' and value.Name ~= nil then
        return value.Name
    end
    return tostring(value)
end

function Story:CallFunc(pars)
    local parts = {}
    for i = 0, pars.Length - 1 do
        parts[#parts + 1] = describe(pars[i])
    end
    StoryScreen.Show(table.concat(parts, ' '))
end

function Story:OnDestroy() end

function StoryScreen.Show(line)
    Debugger.Log('demo: story ' .. line, true)
    table.insert(state.lines, line)
    if state.text ~= nil and state.text.IsAlive then
        state.text.Content = table.concat(state.lines, '\n')
    end
end

function StoryScreen.IsOpen()
    return state.root ~= nil and state.root.IsAlive
end

function StoryScreen.Open()
    if StoryScreen.IsOpen() then
        return
    end
    state.lines = {}
    local root = Engine.SceneObject('StoryScreen')
    root:AddComponent(typeof(Engine.UI.Canvas)).SortingOrder = 30
    state.root = root
    local background, image = Layout.child(root, 'Background', Engine.UI.RawImage)
    Layout.place(background, 0, 0, 1, 1)
    image.Color = Color(0.08, 0.05, 0.12, 1)
    local titleObject, title = Layout.child(root, 'Title', Engine.UI.Text)
    Layout.place(titleObject, 0.05, 0.86, 0.95, 0.97)
    title.FontSize = 40
    title.Alignment = TextAnchor.MiddleCenter
    title.Color = Color(1, 0.84, 0.4, 1)
    title.Content = Language.Get('DEMO_STORY_TITLE')
    local textObject, text = Layout.child(root, 'Items', Engine.UI.Text)
    Layout.place(textObject, 0.1, 0.1, 0.9, 0.84)
    text.FontSize = 24
    text.Color = Color(0.9, 0.92, 1, 1)
    text.Alignment = TextAnchor.UpperLeft
    state.text = text

    local template = Base.ResourceLoader.Load(StoryScreen.Path, typeof(Engine.Templates.ObjectTemplate))
    if template == nil then
        StoryScreen.Show(Language.Get('DEMO_STORY_MISSING'))
        return
    end
    state.scene = template:Instantiate(nil, nil)
end

function StoryScreen.Close()
    for _, object in ipairs({ state.scene, state.root }) do
        if object ~= nil and object.IsAlive then
            Engine.EngineObject.Destroy(object)
        end
    end
    state.scene, state.root, state.text = nil, nil, nil
end

function StoryScreen.State()
    return state
end

function StoryScreen.Update()
    if InputState.GetKeyDown(Key.F3) then
        if StoryScreen.IsOpen() then StoryScreen.Close() else StoryScreen.Open() end
    end
end

function StoryScreen.Stop()
    StoryScreen.Close()
    state = { lines = {} }
end

return StoryScreen
