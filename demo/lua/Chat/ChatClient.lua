-- The demo's connection to the dev game server: connects without blocking the frame, logs in, sends
-- and receives chat messages, and tells its listeners what happens. Everything it does is logged.
-- Listeners (ChatClient:On): 'online' (reply), 'chat' (message), 'notice' (notice), 'offline' (reason).

local Protocol = require 'Lua.Chat.Protocol'

local ChatClient = {}
ChatClient.__index = ChatClient

-- Connect tries this many times, this many seconds apart, before it gives up.
ChatClient.ConnectTries = 5
ChatClient.RetrySeconds = 2

function ChatClient.New(gameClient, settings)
    return setmetatable({
        client = gameClient,
        settings = settings,
        state = 'idle',
        tries = 0,
        listeners = {},
        userId = 0,
    }, ChatClient)
end

function ChatClient:On(event, listener)
    local list = self.listeners[event]
    if list == nil then
        list = {}
        self.listeners[event] = list
    end
    list[#list + 1] = listener
end

function ChatClient:Emit(event, ...)
    for _, listener in ipairs(self.listeners[event] or {}) do
        listener(...)
    end
end

function ChatClient:Start()
    if not Protocol.Register() then
        Debugger.LogWarning('chat: the script package has no ' .. Protocol.DescriptorPath .. '; no chat')
        self.state = 'offline'
        return
    end
    local tcp = self.client.TcpClient
    -- Called from the frame's dispatch once the frames received before the end have been handed over.
    tcp.Disconnected = function(state) self:Lost(tostring(state)) end
    self:Connect()
end

function ChatClient:Connect()
    local s = self.settings
    self.tries = self.tries + 1
    self.state = 'connecting'
    Debugger.Log('chat: connecting to ' .. s.host .. ':' .. s.tcp_port .. ' (try ' .. self.tries .. ')', true)
    self.client.TcpClient:ConnectAsync(s.host, s.tcp_port, function(ok, reason)
        if ok then
            self:Connected()
        else
            self:ConnectFailed(reason)
        end
    end)
end

function ChatClient:Connected()
    Debugger.Log('chat: connected; logging in as ' .. self.settings.user, true)
    self.state = 'logging in'
    self:SendEnvelope(Protocol.LOGIN_REQUEST, 'demo.LoginRequest', { user_name = self.settings.user })
end

function ChatClient:ConnectFailed(reason)
    if self.state == 'stopped' then
        return
    end
    if self.tries >= ChatClient.ConnectTries then
        Debugger.LogWarning('chat: no connection to the game server (' .. tostring(reason) .. '); giving up')
        self.state = 'offline'
        self:Emit('offline', tostring(reason))
        return
    end
    Debugger.LogWarning('chat: connect failed (' .. tostring(reason) .. '); trying again in ' .. ChatClient.RetrySeconds .. ' s')
    self.state = 'waiting'
    self.retry = Base.TimerManager.Instance:AddDelayTimer(ChatClient.RetrySeconds, function()
        self.retry = nil
        if self.state == 'waiting' then
            self:Connect()
        end
    end)
end

-- One server message, from DispatchServerMsg.
function ChatClient:Dispatch(buffer)
    local id, body = Protocol.Decode(buffer)
    if id == nil then
        Debugger.LogWarning('chat: a server message that is not an envelope: ' .. tostring(body))
    elseif id == Protocol.LOGIN_REPLY then
        if body.ok then
            self.state = 'online'
            self.userId = body.user_id
            Debugger.Log('chat: logged in as ' .. body.user_name .. ' (user ' .. body.user_id .. ', session ' .. body.session_id .. ')', true)
            self:Emit('online', body)
        else
            self.state = 'refused'
            Debugger.LogWarning('chat: login refused: ' .. body.error)
            self:Emit('offline', body.error)
        end
    elseif id == Protocol.CHAT_MESSAGE then
        self:Emit('chat', body)
    elseif id == Protocol.NOTICE then
        self:Emit('notice', body)
    elseif id == Protocol.ERROR_REPLY then
        Debugger.LogWarning('chat: the server refused message ' .. body.request_id .. ': ' .. body.text)
    end
end

-- Sends one chat line; false when not logged in or when it did not go out.
function ChatClient:Send(text)
    if self.state ~= 'online' or text == nil or text == '' then
        return false
    end
    return self:SendEnvelope(Protocol.CHAT_SEND, 'demo.ChatSend', { text = text })
end

function ChatClient:SendEnvelope(id, messageType, message)
    local sent = Tarn.Lua.LuaCallHostFunctions.SendMsg(Protocol.Encode(id, messageType, message))
    if not sent then
        Debugger.LogWarning('chat: message ' .. id .. ' did not go out')
    end
    return sent
end

function ChatClient:Lost(state)
    if self.state == 'stopped' then
        return
    end
    self.state = 'offline'
    Debugger.LogWarning('chat: the server connection was lost (' .. state .. ')')
    self:Emit('offline', 'connection lost')
end

-- Before the game client goes: nothing of the connection may call into the scripts any more.
function ChatClient:Stop()
    self.state = 'stopped'
    if self.retry ~= nil then
        Base.TimerManager.Instance:RemoveTimer(self.retry)
        self.retry = nil
    end
    local tcp = self.client.TcpClient
    tcp.Disconnected = nil
    tcp:Close()
end

return ChatClient
