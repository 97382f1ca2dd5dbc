-- The datagram exchange with the dev room server: a handshake with the player's id, answered with
-- "accepted", then one ping that comes back as it went. Datagrams are a little-endian 32-bit total
-- length, a type byte and the payload. Sent again after a second without an answer, three times at most.

local RoomProbe = {}
RoomProbe.__index = RoomProbe

local HANDSHAKE, PING = 0, 1
local RESEND_SECONDS, TRIES = 1, 3

local function datagram(kind, payload)
    return string.pack('<i4B', 5 + #payload, kind) .. payload
end

function RoomProbe.New(gameClient, settings, listener)
    return setmetatable({
        datagrams = gameClient.Datagrams,
        settings = settings,
        listener = listener,
        state = 'idle',
    }, RoomProbe)
end

function RoomProbe:Start(playerId)
    self.datagrams:Open()
    self.handshake = datagram(HANDSHAKE, string.pack('<i4', playerId))
    self.ping = datagram(PING, 'ping ' .. playerId)
    self:SendNow('handshake', self.handshake)
end

function RoomProbe:SendNow(state, bytes)
    local s = self.settings
    self.tries = (self.state == state and self.tries or 0) + 1
    self.state = state
    self.sentAt = Engine.Time.RealtimeSinceStartup
    self.pending = bytes
    Debugger.Log('room: ' .. state .. ' to ' .. s.host .. ':' .. s.udp_port, true)
    self.datagrams:Send(s.host, s.udp_port, bytes)
end

function RoomProbe:Update()
    if self.state ~= 'handshake' and self.state ~= 'ping' then
        return
    end
    local bytes = self.datagrams:Receive()
    while bytes ~= nil do
        self:Received(bytes)
        bytes = self.datagrams:Receive()
    end
    if (self.state == 'handshake' or self.state == 'ping')
        and Engine.Time.RealtimeSinceStartup - self.sentAt > RESEND_SECONDS then
        if self.tries >= TRIES then
            Debugger.LogWarning('room: no answer to the ' .. self.state .. ' from the room server')
            self:Finish('no answer')
        else
            self:SendNow(self.state, self.pending)
        end
    end
end

function RoomProbe:Received(data)
    local kind = data:byte(5)
    if self.state == 'handshake' and kind == HANDSHAKE and #data == 6 then
        if data:byte(6) == 1 then
            Debugger.Log('room: handshake accepted', true)
            self:SendNow('ping', self.ping)
        else
            Debugger.LogWarning('room: handshake refused')
            self:Finish('refused')
        end
    elseif self.state == 'ping' and data == self.ping then
        Debugger.Log('room: ping came back (' .. #data .. ' bytes)', true)
        self:Finish('ok')
    end
end

function RoomProbe:Finish(result)
    self.state = result
    self.datagrams:Close()
    if self.listener ~= nil then
        self.listener(result)
    end
end

function RoomProbe:Stop()
    self.state = 'stopped'
    self.datagrams:Close()
end

return RoomProbe
