-- The demo protocol of the dev game server (tools/DevServer/Protocol/demo.proto): every message is one
-- demo.Envelope whose id names the message carried in its body. The descriptor set that "pbc" reads
-- is shipped in the script package as Lua/Proto/demo.pb.

local pbc = require 'pbc'

local Protocol = {
    DescriptorPath = 'Lua/Proto/demo.pb',
    LOGIN_REQUEST = 1,
    LOGIN_REPLY = 2,
    CHAT_SEND = 3,
    CHAT_MESSAGE = 4,
    ECHO_REQUEST = 5,
    ECHO_REPLY = 6,
    LOGOUT_REQUEST = 7,
    LOGOUT_REPLY = 8,
    NOTICE = 9,
    ERROR_REPLY = 10,
}

-- The body's message type of each id the server sends.
local bodies = {
    [Protocol.LOGIN_REPLY] = 'demo.LoginReply',
    [Protocol.CHAT_MESSAGE] = 'demo.ChatMessage',
    [Protocol.LOGOUT_REPLY] = 'demo.LogoutReply',
    [Protocol.NOTICE] = 'demo.Notice',
    [Protocol.ERROR_REPLY] = 'demo.ErrorReply',
}

local registered = false

-- Registers the descriptor set once per script machine; false when the package lacks it.
function Protocol.Register()
    if not registered then
        local set = Tarn.Lua.LuaCallHostFunctions.LoadPbFile(Protocol.DescriptorPath)
        if set == nil then
            return false
        end
        pbc.register(set)
        registered = true
    end
    return true
end

-- The bytes of one envelope: id and, when a type is given, its body message.
function Protocol.Encode(id, messageType, message)
    local body = ''
    if messageType ~= nil then
        body = pbc.encode(messageType, message or {})
    end
    return pbc.encode('demo.Envelope', { id = id, body = body })
end

-- The id and the decoded body of a server message (the raw body for ids without a type); nil and the
-- reason for bytes that are not an envelope.
function Protocol.Decode(buffer)
    local ok, envelope = pcall(pbc.decode, 'demo.Envelope', buffer)
    if not ok then
        return nil, envelope
    end
    local messageType = bodies[envelope.id]
    if messageType == nil then
        return envelope.id, envelope.body
    end
    local decoded, body = pcall(pbc.decode, messageType, envelope.body)
    if not decoded then
        return nil, body
    end
    return envelope.id, body
end

return Protocol
