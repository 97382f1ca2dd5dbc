-- Buttons for the demo's screens: a coloured box with a label that calls its function when the left mouse
-- button is pressed over it. Buttons.Update (each frame) looks for the press; every press also plays the
-- click sound in the "Effect" group.

local Layout = require 'Lua.UI.Layout'

local Buttons = {}

local Color = Engine.Rendering.Color
local TextAnchor = Engine.Rendering.TextAnchor
local InputState = Engine.Input.InputState
local MouseButton = Engine.Input.MouseButton

local buttons = {}

-- Called with no arguments for every press on any button (the demo plays its click here).
Buttons.OnAnyPress = nil

-- A button filling the parent between the anchors; returns its object and its label.
function Buttons.Make(parent, name, content, fontSize, minX, minY, maxX, maxY, onPress)
    local object, image = Layout.child(parent, name, Engine.UI.Image)
    Layout.place(object, minX, minY, maxX, maxY)
    image.Color = Color(0.2, 0.3, 0.55, 1)
    local labelObject, label = Layout.child(object, 'Label', Engine.UI.Text)
    Layout.place(labelObject, 0, 0, 1, 1)
    label.Content = content
    label.FontSize = fontSize
    label.Alignment = TextAnchor.MiddleCenter
    label.Color = Color(1, 1, 1, 1)
    label.RaycastTarget = false
    buttons[#buttons + 1] = { object = object, onPress = onPress }
    return object, label
end

-- Where a press at the mouse fell inside the object: the fractions across and up, or nil.
function Buttons.PressedIn(object)
    local p = InputState.MousePosition
    local r = object.Transform:GetScreenRect()
    if r.Width <= 0 or r.Height <= 0 or not r:Contains(p.X, p.Y) then
        return nil
    end
    return (p.X - r.X) / r.Width, 1 - (p.Y - r.Y) / r.Height
end

function Buttons.Update()
    if not InputState.GetMouseButtonDown(MouseButton.Left) then
        return
    end
    local alive = {}
    local pressed = nil
    for _, button in ipairs(buttons) do
        if button.object.IsAlive then
            alive[#alive + 1] = button
            if pressed == nil and button.object.ActiveInHierarchy then
                local x, y = Buttons.PressedIn(button.object)
                if x ~= nil then
                    pressed = { button = button, x = x, y = y }
                end
            end
        end
    end
    buttons = alive
    if pressed ~= nil then
        if Buttons.OnAnyPress ~= nil then
            Buttons.OnAnyPress()
        end
        pressed.button.onPress(pressed.x, pressed.y)
    end
end

return Buttons
