-- The demo's chat: started by the script object "Game" once the game client runs. It reads the server
-- settings, shows the chat screen, connects and logs in to the dev game server (again whenever the
-- connection is lost), exchanges datagrams with the dev room server while logged in, and lists every
-- chat message it receives. The data file may name a driver module (key "driver") that then takes
-- part: it gets ChatDemo and its events.

local Config = require 'Lua.Chat.Config'
local ChatClient = require 'Lua.Chat.ChatClient'
local RoomProbe = require 'Lua.Chat.RoomProbe'
local ChatScreen = require 'Lua.UI.ChatScreen'
local Language = require 'Lua.Core.Language'

local ChatDemo = {}

-- The key's text with {1}, {2}, ... replaced by the arguments.
local function format(key, ...)
    local args = { ... }
    return (Language.Get(key):gsub('{(%d)}', function(i) return tostring(args[tonumber(i)]) end))
end

-- What the status line says of the connection.
local function connection()
    local chat, s = ChatDemo.chat, ChatDemo.settings
    local address = s.host .. ':' .. s.tcp_port
    local state = chat.state
    if state == 'online' then
        return format('DEMO_CHAT_STATE_ONLINE', s.user)
    elseif state == 'logging in' then
        return format('DEMO_CHAT_STATE_LOGGING_IN', address)
    elseif state == 'refused' then
        return format('DEMO_CHAT_STATE_REFUSED', chat.refusal)
    elseif state == 'waiting' then
        return format(chat.wasOnline and 'DEMO_CHAT_STATE_LOST_WAITING' or 'DEMO_CHAT_STATE_WAITING', address, chat:SecondsToRetry())
    elseif state == 'connecting' or state == 'idle' then
        return format(chat.wasOnline and 'DEMO_CHAT_STATE_RECONNECTING' or 'DEMO_CHAT_STATE_CONNECTING', address)
    end
    return format('DEMO_CHAT_STATE_NONE')
end

-- The status line shows the connection's and the room exchange's states; set when they change. The
-- room exchange runs while logged in only.
local function status()
    local room = ChatDemo.room ~= nil and ChatDemo.chat.state == 'online' and ChatDemo.room.state or '-'
    local text = Language.Get('DEMO_CHAT_STATUS') .. ' ' .. connection() .. ' | ' .. Language.Get('DEMO_CHAT_ROOM') .. ' ' .. room
    if text ~= ChatDemo.shownStatus then
        ChatDemo.shownStatus = text
        ChatDemo.screen:SetStatus(text)
    end
end

local function stopRoom()
    if ChatDemo.room ~= nil then
        ChatDemo.room:Stop()
        ChatDemo.room = nil
    end
end

-- Enter in the input line: true when the line went out, else false and why not.
local function send(text)
    local chat = ChatDemo.chat
    if chat.state ~= 'online' then
        Debugger.Log('demo: a line typed while ' .. chat.state .. ' is kept', true)
        return false, Language.Get('DEMO_CHAT_NOT_SENT_OFFLINE')
    end
    if not chat:Send(text) then
        return false, Language.Get('DEMO_CHAT_NOT_SENT_FAILED')
    end
    return true
end

function ChatDemo.Start(gameClient)
    local settings = Config.Load()
    ChatDemo.settings = settings
    local chat = ChatClient.New(gameClient, settings)
    ChatDemo.chat = chat
    ChatDemo.screen = ChatScreen.Show(send)
    local lost = false

    chat:On('online', function(reply)
        if lost then
            ChatDemo.screen:AddLine('* ' .. Language.Get('DEMO_CHAT_BACK'))
            lost = false
        end
        if ChatDemo.screen.noteKind == 'unsent' then
            ChatDemo.screen:SetNote('unsent', Language.Get('DEMO_CHAT_SEND_NOW'))
        end
        stopRoom()
        local room = RoomProbe.New(gameClient, settings, function(result)
            Debugger.Log('demo: room exchange ended: ' .. result, true)
            status()
        end)
        ChatDemo.room = room
        room:Start(reply.user_id)
        status()
    end)
    chat:On('chat', function(message)
        ChatDemo.screen:AddLine('[' .. message.seq .. '] ' .. message.user_name .. ': ' .. message.text)
    end)
    chat:On('notice', function(notice)
        ChatDemo.screen:AddLine('* ' .. notice.user_name .. ' ' .. Language.Get('DEMO_CHAT_NOTICE_' .. notice.kind))
    end)
    chat:On('offline', function(reason)
        stopRoom()
        if chat.state == 'refused' then
            ChatDemo.screen:AddLine('* ' .. format('DEMO_CHAT_STATE_REFUSED', reason))
        else
            lost = true
            ChatDemo.screen:AddLine('* ' .. Language.Get('DEMO_CHAT_OFFLINE'))
        end
        status()
    end)

    if settings.driver ~= nil then
        Debugger.Log('demo: chat driven by ' .. settings.driver, true)
        ChatDemo.driver = require(settings.driver)
        ChatDemo.driver.Start(ChatDemo)
    end
    chat:Start()
    status()
end

function ChatDemo.Update()
    if ChatDemo.chat == nil then
        return
    end
    if ChatDemo.room ~= nil then
        ChatDemo.room:Update()
    end
    status()
    ChatDemo.screen:Update()
    if ChatDemo.driver ~= nil and ChatDemo.driver.Update ~= nil then
        ChatDemo.driver.Update()
    end
end

function ChatDemo.Dispatch(buffer)
    if ChatDemo.chat ~= nil then
        ChatDemo.chat:Dispatch(buffer)
    end
end

function ChatDemo.Stop()
    stopRoom()
    if ChatDemo.chat ~= nil then
        ChatDemo.chat:Stop()
    end
    if ChatDemo.screen ~= nil then
        ChatDemo.screen:Destroy()
    end
    ChatDemo.room, ChatDemo.chat, ChatDemo.screen, ChatDemo.driver, ChatDemo.shownStatus = nil, nil, nil, nil, nil
end

return ChatDemo
