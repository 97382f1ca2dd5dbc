-- The demo's first screen, built from the engine's interface classes: a canvas over the launch
-- picture with a background, a title and a few lines of text. The start-up takes a frame or two on the
-- desktop, so the launch picture is held over the screen for a moment before it is revealed.

local FirstScreen = {}

local Color = Engine.Rendering.Color
local TextAnchor = Engine.Rendering.TextAnchor

-- Seconds the launch picture stays on before the first screen shows.
FirstScreen.HoldSeconds = 1.5

local Layout = require 'Lua.UI.Layout'
local place, child = Layout.place, Layout.child

local function label(parent, name, content, size, color, minY, maxY)
    local object, text = child(parent, name, Engine.UI.Text)
    place(object, 0.05, minY, 0.95, maxY)
    text.Content = content or ''
    text.FontSize = size
    text.Alignment = TextAnchor.MiddleCenter
    text.Wrap = true
    text.Color = color
    return text
end

local function canvas(name, order)
    local root = Engine.SceneObject(name)
    root:AddComponent(typeof(Engine.UI.Canvas)).SortingOrder = order
    return root
end

-- A copy of the launch picture above the screen, gone after HoldSeconds; nil without a picture.
local function holdLaunchPicture()
    local launch = Engine.SceneObject.Find('Launch/RawImage')
    local picture = launch ~= nil and launch:GetComponent(typeof(Engine.UI.RawImage)) or nil
    if picture == nil or picture.Texture == nil then
        return nil
    end
    local curtain = canvas('DemoCurtain', 20)
    local object, image = child(curtain, 'Picture', Engine.UI.RawImage)
    place(object, 0, 0, 1, 1)
    image.Texture = picture.Texture
    Engine.EngineObject.Destroy(curtain, FirstScreen.HoldSeconds)
    return curtain
end

-- Shows the screen; returns its root object and the picture held over it (or nil).
function FirstScreen.Show(title, lines)
    local root = canvas('DemoScreen', 10)

    local background, image = child(root, 'Background', Engine.UI.RawImage)
    place(background, 0, 0, 1, 1)
    image.Color = Color(0.07, 0.09, 0.18, 1)

    label(root, 'Title', title, 56, Color(1, 0.84, 0.4, 1), 0.58, 0.82)
    local top = 0.52
    for i, line in ipairs(lines) do
        label(root, 'Line' .. i, line, 28, Color(0.9, 0.92, 1, 1), top - 0.1, top)
        top = top - 0.12
    end
    return root, holdLaunchPicture()
end

return FirstScreen
