-- The chat screen: a title, a status line, the chat history in its box, a note line and the input line
-- at the bottom. The history keeps the last KeptLines lines and shows as many of the newest as fit its
-- box, long lines wrapped; the wheel and Page Up / Page Down scroll it, End goes back to the newest.
-- The layout follows the window's size, down to 640x400: the bands are laid out in pixels from the
-- window's height, and the status line and the input line grow by whole lines when their text wraps.
-- Typing goes into the input line; Enter submits it (ChatScreen.Show's onSend gets the text and answers
-- true, or false and why the line was not sent; the note line shows why, and the line is kept).

local Language = require 'Lua.Core.Language'
local Layout = require 'Lua.UI.Layout'

local ChatScreen = {}
ChatScreen.__index = ChatScreen

-- Lines of the chat kept for scrolling back.
ChatScreen.KeptLines = 500
-- The most characters the input line takes.
ChatScreen.CharacterLimit = 200
-- History lines one turn of the wheel scrolls.
ChatScreen.WheelLines = 3

local Color = Engine.Rendering.Color
local TextAnchor = Engine.Rendering.TextAnchor
local Vector2 = System.Numerics.Vector2
local InputState = Engine.Input.InputState
local Key = Engine.Input.Key

-- The height a text takes wrapped at width, in pixels.
local function measure(text, size, width)
    local _, height = Engine.Text.TextLayout.Measure(text, Engine.Rendering.Font.Default, size, width)
    return height
end

local function lineHeight(size)
    return math.ceil(size * 1.4)
end

-- The key's text with {1}, {2}, ... replaced by the arguments.
local function format(key, ...)
    local args = { ... }
    return (Language.Get(key):gsub('{(%d)}', function(i) return tostring(args[tonumber(i)]) end))
end

local function label(parent, name, color, anchor)
    local object, text = Layout.child(parent, name, Engine.UI.Text)
    text.Alignment = anchor
    text.Wrap = true
    text.Color = color
    text.RaycastTarget = false
    return object, text
end

-- Fills the parent less `inset` pixels on every side.
local function inset(object, pixels)
    Layout.place(object, 0, 0, 1, 1)
    object.Transform.SizeDelta = Vector2(-2 * pixels, -2 * pixels)
end

function ChatScreen.Show(onSend)
    local self = setmetatable({ lines = {}, scrolled = 0, page = 1, onSend = onSend, dirty = true }, ChatScreen)
    local root = Engine.SceneObject('ChatScreen')
    root:AddComponent(typeof(Engine.UI.Canvas)).SortingOrder = 15
    self.root = root

    local background, image = Layout.child(root, 'Background', Engine.UI.RawImage)
    Layout.place(background, 0, 0, 1, 1)
    image.Color = Color(0.07, 0.09, 0.18, 1)
    image.RaycastTarget = false

    self.titleObject, self.title = label(root, 'Title', Color(1, 0.84, 0.4, 1), TextAnchor.MiddleCenter)
    self.title.Content = Language.Get('DEMO_CHAT_TITLE')
    self.statusObject, self.status = label(root, 'Status', Color(0.6, 0.8, 1, 1), TextAnchor.MiddleCenter)

    local panel, panelImage = Layout.child(root, 'History', Engine.UI.Image)
    panelImage.Color = Color(0.1, 0.12, 0.24, 1)
    panelImage.RaycastTarget = false
    self.panel = panel
    self.moreObject, self.more = label(panel, 'More', Color(0.55, 0.6, 0.75, 1), TextAnchor.MiddleRight)
    self.logObject, self.log = label(panel, 'Lines', Color(0.9, 0.92, 1, 1), TextAnchor.LowerLeft)

    self.noteObject, self.note = label(root, 'Note', Color(1, 0.75, 0.45, 1), TextAnchor.MiddleLeft)

    local box, boxImage = Layout.child(root, 'Input', Engine.UI.Image)
    boxImage.Color = Color(0.16, 0.19, 0.32, 1)
    self.box = box
    local field = box:AddComponent(typeof(Engine.UI.InputField))
    field.CharacterLimit = ChatScreen.CharacterLimit
    self.textObject, field.TextComponent = label(box, 'Text', Color(1, 1, 1, 1), TextAnchor.UpperLeft)
    self.placeholderObject, self.placeholder = label(box, 'Placeholder', Color(0.55, 0.6, 0.75, 1), TextAnchor.UpperLeft)
    self.placeholder.Content = Language.Get('DEMO_CHAT_HINT')
    field.Placeholder = self.placeholder
    field.OnSubmit = function(text) self:Submit(text) end
    field.OnValueChanged = function(text) self:Changed(text) end
    self.field = field

    self:Layout()
    field:ActivateInputField()
    return self
end

-- Places every band for the window's current size.
function ChatScreen:Layout()
    local size = self.root.Transform.Size
    local width, height = size.X, size.Y
    self.width, self.height = width, height
    local scale = math.max(0.5, math.min(height / 720, width / 960, 2))
    local pad = math.max(8, math.floor(16 * scale))
    local fonts = {
        title = math.max(22, math.floor(40 * scale)),
        status = math.max(14, math.floor(20 * scale)),
        lines = math.max(14, math.floor(22 * scale)),
        note = math.max(13, math.floor(18 * scale)),
        input = math.max(15, math.floor(24 * scale)),
    }
    self.title.FontSize = fonts.title
    self.status.FontSize = fonts.status
    self.log.FontSize = fonts.lines
    self.more.FontSize = fonts.note
    self.note.FontSize = fonts.note
    self.field.TextComponent.FontSize = fonts.input
    self.placeholder.FontSize = fonts.input
    self.pad = pad

    local inner = width - 2 * pad
    local top = pad
    Layout.band(self.titleObject, pad, top, pad, lineHeight(fonts.title))
    top = top + lineHeight(fonts.title)
    local statusHeight = self:Lines(self.status.Content, fonts.status, inner)
    Layout.band(self.statusObject, pad, top, pad, statusHeight)
    top = top + statusHeight + pad // 2

    -- The input line grows with its text, up to a third of the window.
    local textInset = math.max(4, pad // 2)
    local inputHeight = self:Lines(self.field.Content .. Engine.UI.InputField.Caret, fonts.input, inner - 2 * textInset)
    self.inputLines = inputHeight
    inputHeight = math.min(inputHeight, math.max(lineHeight(fonts.input), height // 3)) + 2 * textInset
    local noteHeight = lineHeight(fonts.note)
    local bottom = height - pad - inputHeight
    Layout.band(self.box, pad, bottom, pad, inputHeight)
    inset(self.textObject, textInset)
    -- A little to the right of the text, so that the caret stands before the hint.
    inset(self.placeholderObject, textInset)
    self.placeholderObject.Transform.AnchoredPosition = Vector2(fonts.input // 3, 0)
    bottom = bottom - noteHeight
    Layout.band(self.noteObject, pad, bottom, pad, noteHeight)

    Layout.band(self.panel, pad, top, pad, math.max(bottom - pad // 2 - top, 2 * noteHeight))
    local panelInset = math.max(4, pad // 2)
    Layout.band(self.moreObject, panelInset, 0, panelInset, noteHeight)
    inset(self.logObject, panelInset)
    local log = self.logObject.Transform
    log.SizeDelta = Vector2(-2 * panelInset, -panelInset - noteHeight)
    log.AnchoredPosition = Vector2(0, -noteHeight / 2 + panelInset / 2)
    self.dirty = true
end

-- The height of a text wrapped at width, in whole lines (one at least).
function ChatScreen:Lines(text, size, width)
    local one = lineHeight(size)
    if text == nil or text == '' or width <= 0 then
        return one
    end
    return math.max(1, math.ceil(measure(text, size, width) / one - 0.05)) * one
end

-- Each frame: follows the window's size, keeps the input line focused, scrolls, redraws the history.
function ChatScreen:Update()
    if self.root == nil or not self.root.IsAlive then
        return
    end
    local size = self.root.Transform.Size
    if size.X ~= self.width or size.Y ~= self.height then
        self:Layout()
    end
    -- The screen's only control: typing always goes to it, even after a press elsewhere.
    if not self.field.IsFocused then
        self.field:ActivateInputField()
    end
    local wheel = InputState.MouseScrollDelta.Y
    if wheel > 0 then
        self:Scroll(ChatScreen.WheelLines)
    elseif wheel < 0 then
        self:Scroll(-ChatScreen.WheelLines)
    end
    if InputState.GetKeyDown(Key.PageUp) then
        self:Scroll(self.page)
    elseif InputState.GetKeyDown(Key.PageDown) then
        self:Scroll(-self.page)
    elseif InputState.GetKeyDown(Key.End) then
        self:Scroll(-self.scrolled)
    end
    if self.dirty then
        self:Render()
    end
end

function ChatScreen:SetStatus(text)
    if not self.status.IsAlive then
        return
    end
    local before = self.status.Content
    self.status.Content = text
    if self.width ~= nil and self:Lines(before, self.status.FontSize, self.width - 2 * self.pad)
        ~= self:Lines(text, self.status.FontSize, self.width - 2 * self.pad) then
        self:Layout()
    end
end

-- The note under the history: why Enter did nothing, or that the input line is full. kind names the
-- reason (nil clears the note).
function ChatScreen:SetNote(kind, text)
    self.noteKind = kind
    if self.note.IsAlive then
        self.note.Content = kind ~= nil and text or ''
    end
end

function ChatScreen:AddLine(text)
    local lines = self.lines
    lines[#lines + 1] = text
    if #lines > ChatScreen.KeptLines then
        table.remove(lines, 1)
    end
    -- Scrolled back, the view stays where it is.
    if self.scrolled > 0 then
        self.scrolled = math.min(self.scrolled + 1, #lines - 1)
    end
    self.dirty = true
end

-- Scrolls back by n lines (forward for negative n), within the kept lines.
function ChatScreen:Scroll(n)
    local scrolled = math.max(0, math.min(self.scrolled + n, #self.lines - 1))
    if scrolled ~= self.scrolled then
        self.scrolled = scrolled
        self.dirty = true
    end
end

-- Shows the newest lines that fit the box, up to the scrolled-back one; a line too tall for the box
-- alone is cut.
function ChatScreen:Render()
    self.dirty = false
    if not self.log.IsAlive then
        return
    end
    local size = self.logObject.Transform.Size
    local width, height, font = size.X, size.Y, self.log.FontSize
    local lines = self.lines
    local last = #lines - self.scrolled
    local shown, first = nil, last + 1
    for i = last, 1, -1 do
        local candidate = shown == nil and lines[i] or (lines[i] .. '\n' .. shown)
        if measure(candidate, font, width) > height then
            break
        end
        shown, first = candidate, i
    end
    if shown == nil and last >= 1 then
        shown, first = self:Cut(lines[last], font, width, height), last
    end
    self.log.Content = shown or ''
    self.shownLines = last - first + 1
    self.page = math.max(1, self.shownLines - 1)

    local more = {}
    if first > 1 then
        more[#more + 1] = format('DEMO_CHAT_OLDER', first - 1)
    end
    if self.scrolled > 0 then
        more[#more + 1] = format('DEMO_CHAT_NEWER', self.scrolled)
    end
    self.more.Content = table.concat(more, '   ')
end

-- The longest start of text (whole characters) that fits with an ellipsis.
function ChatScreen:Cut(text, font, width, height)
    local low, high = 0, utf8.len(text) or #text
    while low < high do
        local middle = (low + high + 1) // 2
        if measure(text:sub(1, (utf8.offset(text, middle + 1) or #text + 1) - 1) .. '…', font, width) <= height then
            low = middle
        else
            high = middle - 1
        end
    end
    return text:sub(1, (utf8.offset(text, low + 1) or #text + 1) - 1) .. '…'
end

-- Enter in the input line: the line goes, or stays with the reason in the note.
function ChatScreen:Submit(text)
    if text == '' then
        return
    end
    local sent, why = self.onSend(text)
    if sent then
        self.field.Content = ''
        self:SetNote(nil)
    else
        self:SetNote('unsent', why)
    end
end

function ChatScreen:Changed(text)
    if (utf8.len(text) or #text) >= ChatScreen.CharacterLimit then
        self:SetNote('full', format('DEMO_CHAT_FULL', ChatScreen.CharacterLimit))
    elseif self.noteKind == 'full' then
        self:SetNote(nil)
    end
    if self.width ~= nil then
        local inner = self.width - 2 * self.pad - 2 * math.max(4, self.pad // 2)
        local grown = self:Lines(text .. Engine.UI.InputField.Caret, self.field.TextComponent.FontSize, inner)
        if grown ~= self.inputLines then
            self.inputLines = grown
            self:Layout()
        end
    end
end

function ChatScreen:Destroy()
    if self.root ~= nil and self.root.IsAlive then
        Engine.EngineObject.Destroy(self.root)
    end
    self.root = nil
end

return ChatScreen
