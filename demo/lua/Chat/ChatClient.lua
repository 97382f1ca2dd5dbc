-- The demo's connection to the dev game server: connects without blocking the frame, logs in, sends
-- and receives chat messages, and tells its listeners what happens. When the server cannot be reached
-- or the connection ends, it tries again, waiting longer after each failure (up to MaxRetrySeconds),
-- until it is stopped. Everything it does is logged.
-- Listeners (ChatClient:On): 'online' (reply), 'chat' (message), 'notice' (notice), 'offline' (reason),
-- the last when a login is refused or a connection that was made ends.
-- state: 'idle', 'connecting', 'logging in', 'online', 'waiting' (for the next try), 'refused',
-- 'offline' (no chat at all) or 'stopped'.

local Protocol = require 'Lua.Chat.Protocol'

local ChatClient = {}
ChatClient.__index = ChatClient

-- The wait after the first failed try; it doubles with each failure in a row, up to MaxRetrySeconds.
ChatClient.RetrySeconds = 1
ChatClient.MaxRetrySeconds = 8

function ChatClient.New(gameClient, settings)
    return setmetatable({
        client = gameClient,
        settings = settings,
        state = 'idle',
        -- Connects tried since the last login, and failures in a row.
        tries = 0,
        failures = 0,
        -- Whether a login ever succeeded: until then the chat is connecting, afterwards reconnecting.
        wasOnline = false,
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
    self.retryAt = nil
    Debugger.Log('chat: connecting to ' .. s.host .. ':' .. s.tcp_port .. ' (try ' .. self.tries .. ')', true)
    self.client.TcpClient:ConnectAsync(s.host, s.tcp_port, function(ok, reason)
        if self.state ~= 'connecting' then
            return
        end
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
    Debugger.LogWarning('chat: connect failed (' .. tostring(reason) .. '); trying again in ' .. self:NextDelay() .. ' s')
    self:RetryLater()
end

-- Seconds before the next try: doubled for each failure in a row.
function ChatClient:NextDelay()
    return math.floor(math.min(ChatClient.RetrySeconds * 2 ^ self.failures, ChatClient.MaxRetrySeconds))
end

function ChatClient:RetryLater()
    local delay = self:NextDelay()
    self.failures = self.failures + 1
    self.state = 'waiting'
    self.retryAt = Engine.Time.RealtimeSinceStartup + delay
    self:CancelRetry()
    self.retry = Base.TimerManager.Instance:AddDelayTimer(delay, function()
        self.retry = nil
        if self.state == 'waiting' then
            self:Connect()
        end
    end)
end

-- Whole seconds until the next try while waiting for it; nil otherwise.
function ChatClient:SecondsToRetry()
    if self.state ~= 'waiting' or self.retryAt == nil then
        return nil
    end
    return math.max(0, math.ceil(self.retryAt - Engine.Time.RealtimeSinceStartup))
end

function ChatClient:CancelRetry()
    if self.retry ~= nil then
        Base.TimerManager.Instance:RemoveTimer(self.retry)
        self.retry = nil
    end
end

-- One server message, from DispatchServerMsg.
function ChatClient:Dispatch(buffer)
    local id, body = Protocol.Decode(buffer)
    if id == nil then
        Debugger.LogWarning('chat: a server message that is not an envelope: ' .. tostring(body))
    elseif id == Protocol.LOGIN_REPLY then
        if body.ok then
            self.state = 'online'
            self.wasOnline = true
            self.tries, self.failures = 0, 0
            self.userId = body.user_id
            Debugger.Log('chat: logged in as ' .. body.user_name .. ' (user ' .. body.user_id .. ', session ' .. body.session_id .. ')', true)
            self:Emit('online', body)
        else
            -- The same name would be refused again: no further tries.
            self.state = 'refused'
            self.refusal = body.error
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
    if self.state == 'stopped' or self.state == 'waiting' or self.state == 'refused' then
        return
    end
    Debugger.LogWarning('chat: the server connection was lost (' .. state .. '); trying again in ' .. self:NextDelay() .. ' s')
    self:RetryLater()
    self:Emit('offline', 'connection lost')
end

-- Before the game client goes: nothing of the connection may call into the scripts any more.
function ChatClient:Stop()
    self.state = 'stopped'
    self:CancelRetry()
    local tcp = self.client.TcpClient
    tcp.Disconnected = nil
    tcp:Close()
end

return ChatClient
