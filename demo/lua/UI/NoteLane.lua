-- A short rhythm-note lane in the upper right corner of the chat, below its download button: a single note and three long notes laid out
-- by the shell's note helpers (Tarn.Lua.LuaCallHostFunctions.SetUpQelNote and InitQelLongNote), each long
-- note bridged to the lane of the note it follows. The last note is grayed out as a disabled control.

local Layout = require 'Lua.UI.Layout'

local NoteLane = {}

local Color = Engine.Rendering.Color
local Vector2 = System.Numerics.Vector2
local Vector3 = System.Numerics.Vector3
local Host = Tarn.Lua.LuaCallHostFunctions

local LaneWidth = 220
local state = {}

local function part(parent, name, color, w, h)
    local object, image = Layout.child(parent, name, Engine.UI.Image)
    local rect = object.Transform
    rect.AnchorMin = Vector2(0.5, 0)
    rect.AnchorMax = Vector2(0.5, 0)
    rect.Pivot = Vector2(0.5, 0)
    rect.SizeDelta = Vector2(w, h)
    image.Color = color
    image.RaycastTarget = false
    return object
end

-- A note object as the helpers expect it: "Body" with "Start", "StartPoint", "End", "EndPoint" and "Bridge".
local function note(name)
    local object = part(state.root, name, Color(0, 0, 0, 0), 40, 40)
    object.Transform.AnchorMin = Vector2(0, 0)
    object.Transform.AnchorMax = Vector2(0, 0)
    local body = part(object, 'Body', Color(0.35, 0.75, 0.95, 0.9), 25, 0)
    part(body, 'Bridge', Color(0.95, 0.8, 0.3, 0.9), 25, 0)
    part(body, 'Start', Color(0.95, 0.45, 0.6, 1), 60, 24)
    part(body, 'StartPoint', Color(1, 1, 1, 1), 20, 20)
    local finish = part(body, 'End', Color(0.95, 0.45, 0.6, 1), 60, 24)
    finish.Transform.AnchorMin = Vector2(0.5, 1)
    finish.Transform.AnchorMax = Vector2(0.5, 1)
    local point = part(body, 'EndPoint', Color(1, 1, 1, 1), 20, 20)
    point.Transform.AnchorMin = Vector2(0.5, 1)
    point.Transform.AnchorMax = Vector2(0.5, 1)
    return object
end

local function x(lane) return (lane - 0.5) * LaneWidth end

function NoteLane.Start()
    local canvas = Engine.SceneObject('NoteLane')
    canvas:AddComponent(typeof(Engine.UI.Canvas)).SortingOrder = 16
    state.canvas = canvas
    local root, back = Layout.child(canvas, 'Lanes', Engine.UI.Image)
    back.Color = Color(1, 1, 1, 0.06)
    back.RaycastTarget = false
    local rect = root.Transform
    rect.AnchorMin = Vector2(1, 1)
    rect.AnchorMax = Vector2(1, 1)
    rect.Pivot = Vector2(1, 1)
    rect.SizeDelta = Vector2(6 * LaneWidth, 900)
    rect.AnchoredPosition = Vector2(-40, -130)
    rect.LocalScale = Vector3(0.18, 0.18, 1)
    state.root = root

    Host.SetUpQelNote(note('Tap'), rect, x(1), 0)
    Host.InitQelLongNote(note('Hold1'), rect, 2, x(2), 120, true, true, 180, 1)
    Host.InitQelLongNote(note('Hold2'), rect, 5, x(5), 420, true, true, 160, 2)
    local last = note('Hold3')
    Host.InitQelLongNote(last, rect, 6, x(6), 700, false, true, 0, 5)
    Host.EnableControl(last, false, false)
end

function NoteLane.Stop()
    if state.canvas ~= nil then
        Engine.EngineObject.Destroy(state.canvas)
        state.canvas = nil
    end
end

return NoteLane
