-- The demo's server settings: the data file "Server" (data/Server.bytes in the demo content), one
-- "key = value" a line, "#" starts a comment line. A key the file lacks keeps its default.

local Language = require 'Lua.Core.Language'

local Config = {}

Config.Defaults = {
    host = '127.0.0.1', tcp_port = 7000, udp_port = 7001, user = 'player',
    resource_url = 'http://127.0.0.1:7002/Android/',
}

local numbers = { tcp_port = true, udp_port = true }

-- The settings of one run (the dev server's ports and addresses), which ./run.sh and the tests write into
-- the writable data folder: they change from run to run, so they stay out of the packed data.
Config.RunFile = 'devserver.txt'

local function runText()
    local path = Engine.Application.PersistentDataPath .. '/' .. Config.RunFile
    -- A missing file has the CRC-32 0: asked first, so that no error line is logged for it.
    if Tarn.Lua.LuaCallHostFunctions.CheckFileCRC(path, 0) then
        return ''
    end
    return Tarn.Lua.LuaCallHostFunctions.LoadServerConfigFile(path) or ''
end

local function read(settings, text)
    for line in (text .. '\n'):gmatch('(.-)\r?\n') do
        local key, value = line:match('^%s*([%w_]+)%s*=%s*(.-)%s*$')
        if key ~= nil and line:match('^%s*#') == nil then
            if numbers[key] then
                value = math.tointeger(tonumber(value))
                if value == nil then
                    Debugger.LogWarning('demo: Server.' .. key .. ' is not a whole number; the default stays')
                end
            end
            if value ~= nil and value ~= '' then
                settings[key] = value
            end
        end
    end
end

function Config.Load()
    local settings = {}
    for key, value in pairs(Config.Defaults) do
        settings[key] = value
    end
    read(settings, Language.ReadText('Server') or '')
    read(settings, runText())
    return settings
end

return Config
