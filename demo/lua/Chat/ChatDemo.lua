-- The demo's chat: started by the script object "Game" once the game client runs. It reads the server
-- settings, shows the chat screen, connects and logs in to the dev game server, exchanges datagrams
-- with the dev room server once logged in, and lists every chat message it receives. The data file may
-- name a driver module (key "driver") that then takes part: it gets ChatDemo and its events.

local Config = require 'Lua.Chat.Config'
local ChatClient = require 'Lua.Chat.ChatClient'
local RoomProbe = require 'Lua.Chat.RoomProbe'
local ChatScreen = require 'Lua.UI.ChatScreen'
local Language = require 'Lua.Core.Language'

local ChatDemo = {}

-- The status line shows the connection's and the room exchange's states; set when they change.
local function status()
    local room = ChatDemo.room ~= nil and ChatDemo.room.state or '-'
    local text = Language.Get('DEMO_CHAT_STATUS') .. ' ' .. ChatDemo.chat.state .. ' | ' .. Language.Get('DEMO_CHAT_ROOM') .. ' ' .. room
    if text ~= ChatDemo.shownStatus then
        ChatDemo.shownStatus = text
        ChatDemo.screen:SetStatus(text)
    end
end

function ChatDemo.Start(gameClient)
    local settings = Config.Load()
    ChatDemo.settings = settings
    local chat = ChatClient.New(gameClient, settings)
    ChatDemo.chat = chat
    ChatDemo.screen = ChatScreen.Show(function(text) return chat:Send(text) end)

    chat:On('online', function(reply)
        status()
        ChatDemo.room = RoomProbe.New(gameClient, settings, function(result)
            Debugger.Log('demo: room exchange ended: ' .. result, true)
            status()
        end)
        ChatDemo.room:Start(reply.user_id)
    end)
    chat:On('chat', function(message)
        ChatDemo.screen:AddLine('[' .. message.seq .. '] ' .. message.user_name .. ': ' .. message.text)
    end)
    chat:On('notice', function(notice)
        ChatDemo.screen:AddLine('* ' .. notice.user_name .. ' ' .. Language.Get('DEMO_CHAT_NOTICE_' .. notice.kind))
    end)
    chat:On('offline', function(reason)
        ChatDemo.screen:AddLine('* ' .. Language.Get('DEMO_CHAT_OFFLINE') .. ' (' .. reason .. ')')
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
    if ChatDemo.room ~= nil then
        ChatDemo.room:Stop()
    end
    if ChatDemo.chat ~= nil then
        ChatDemo.chat:Stop()
    end
    if ChatDemo.screen ~= nil then
        ChatDemo.screen:Destroy()
    end
    ChatDemo.room, ChatDemo.chat, ChatDemo.screen, ChatDemo.driver, ChatDemo.shownStatus = nil, nil, nil, nil, nil
end

return ChatDemo
