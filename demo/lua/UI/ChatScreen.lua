-- The chat screen: a title, a status line, the last lines of the chat and an input line at the bottom.
-- Typing goes into the input line; Enter sends it (ChatScreen.Show's onSend gets the text).

local Language = require 'Lua.Core.Language'

local ChatScreen = {}
ChatScreen.__index = ChatScreen

-- Lines of the chat kept on the screen.
ChatScreen.VisibleLines = 14

local Color = Engine.Rendering.Color
local TextAnchor = Engine.Rendering.TextAnchor

local Layout = require 'Lua.UI.Layout'
local place, child = Layout.place, Layout.child

local function label(parent, name, size, color, anchor, minX, minY, maxX, maxY)
    local object, text = child(parent, name, Engine.UI.Text)
    place(object, minX, minY, maxX, maxY)
    text.FontSize = size
    text.Alignment = anchor
    text.Wrap = true
    text.Color = color
    text.RaycastTarget = false
    return text
end

function ChatScreen.Show(onSend)
    local self = setmetatable({ lines = {} }, ChatScreen)
    local root = Engine.SceneObject('ChatScreen')
    root:AddComponent(typeof(Engine.UI.Canvas)).SortingOrder = 15
    self.root = root

    local background, image = child(root, 'Background', Engine.UI.RawImage)
    place(background, 0, 0, 1, 1)
    image.Color = Color(0.07, 0.09, 0.18, 1)
    image.RaycastTarget = false

    label(root, 'Title', 40, Color(1, 0.84, 0.4, 1), TextAnchor.MiddleCenter, 0.05, 0.88, 0.95, 0.98).Content =
        Language.Get('DEMO_CHAT_TITLE')
    self.status = label(root, 'Status', 20, Color(0.6, 0.8, 1, 1), TextAnchor.MiddleCenter, 0.05, 0.82, 0.95, 0.88)
    self.log = label(root, 'Lines', 22, Color(0.9, 0.92, 1, 1), TextAnchor.LowerLeft, 0.05, 0.17, 0.95, 0.8)

    local box, boxImage = child(root, 'Input', Engine.UI.Image)
    place(box, 0.05, 0.05, 0.95, 0.13)
    boxImage.Color = Color(0.16, 0.19, 0.32, 1)
    local field = box:AddComponent(typeof(Engine.UI.InputField))
    field.CharacterLimit = 200
    field.TextComponent = label(box, 'Text', 24, Color(1, 1, 1, 1), TextAnchor.MiddleLeft, 0.02, 0, 0.98, 1)
    -- A little to the right of the text, so that the caret stands before the hint.
    local placeholder = label(box, 'Placeholder', 24, Color(0.55, 0.6, 0.75, 1), TextAnchor.MiddleLeft, 0.03, 0, 0.98, 1)
    placeholder.Content = Language.Get('DEMO_CHAT_HINT')
    field.Placeholder = placeholder
    field.OnSubmit = function(text)
        if text ~= '' and onSend(text) then
            field.Content = ''
        end
    end
    self.field = field
    field:ActivateInputField()
    return self
end

function ChatScreen:SetStatus(text)
    if self.status.IsAlive then
        self.status.Content = text
    end
end

function ChatScreen:AddLine(text)
    local lines = self.lines
    lines[#lines + 1] = text
    while #lines > ChatScreen.VisibleLines do
        table.remove(lines, 1)
    end
    if self.log.IsAlive then
        self.log.Content = table.concat(lines, '\n')
    end
end

function ChatScreen:Destroy()
    if self.root ~= nil and self.root.IsAlive then
        Engine.EngineObject.Destroy(self.root)
    end
    self.root = nil
end

return ChatScreen
