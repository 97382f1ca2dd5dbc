-- The demo game's main module. The shell requires 'Lua.Main', binds the globals defined here and then
-- calls StartLuaGame. The shell's classes are reached by their C# names (LuaManager, Debugger,
-- Base.ResourceManager), the engine's under Engine.*; typeof(T) gives a class's type for members that take one.

local Class = require 'Lua.Core.Class'
local Language = require 'Lua.Core.Language'
local FirstScreen = require 'Lua.UI.FirstScreen'
require 'Lua.Game'

local screen, curtain

function StartLuaGame()
    Debugger.Log('demo: StartLuaGame', true)
    screen, curtain = FirstScreen.Show(GetLanguage('DEMO_TITLE'), {
        Language.ReadText('Welcome'),
        GetLanguage('DEMO_STARTED'),
    })
end

function EndGame()
    Debugger.Log('demo: EndGame', true)
    -- A repair restart runs the start-up again: the next start builds the screen anew.
    for _, object in ipairs({ screen, curtain }) do
        if object.IsAlive then
            Engine.EngineObject.Destroy(object)
        end
    end
    screen, curtain = nil, nil
end

-- The scripts' constructor: the shell creates script objects (such as "Game") through it.
function NewLuaObject(classname, ...)
    return Class.New(classname, ...)
end

function DispatchServerMsg(buffer)
    Debugger.Log('demo: server message of ' .. #buffer .. ' bytes', true)
end

function GetLanguage(key)
    return Language.Get(key)
end

function GetGatewayUrl() return '' end

function GetGatewayUrl2() return '' end

function GetGatewayStr(key) return '' end

function NativeCallback(text)
    Debugger.Log('demo: native callback ' .. tostring(text), true)
end

function StartBGM() end

function LoadResourceFinished(result) end

function DownloadFileFinished(result) end
