-- The demo game's main module. The shell requires 'Lua.Main', binds the globals defined here and then
-- calls StartLuaGame. The shell's classes are reached by their C# names (LuaManager, Debugger,
-- Base.ResourceManager), the engine's under Engine.*; typeof(T) gives a class's type for members that take one.

local Class = require 'Lua.Core.Class'
local Language = require 'Lua.Core.Language'
local FirstScreen = require 'Lua.UI.FirstScreen'
local UpdateScreen = require 'Lua.UI.UpdateScreen'
local Config = require 'Lua.Chat.Config'
local Release = require 'Lua.Core.Release'
require 'Lua.Game'
local ChatDemo = require 'Lua.Chat.ChatDemo'
local DemoSound = require 'Lua.Sound.DemoSound'

local screen, curtain

function StartLuaGame()
    Debugger.Log('demo: StartLuaGame', true)
    screen, curtain = FirstScreen.Show(GetLanguage('DEMO_TITLE'), {
        Language.ReadText('Welcome'),
        GetLanguage('DEMO_STARTED'),
        Language.Get('DEMO_RELEASE'):gsub('{1}', tostring(Release.number)),
    })
    Debugger.Log('demo: first screen of release ' .. Release.number, true)
    -- The game client carries the running game: its script object "Game" (Lua.Game) starts the chat
    -- once the update screen is done.
    Engine.SceneObject('GameClient'):AddComponent(typeof(GameClient))
    -- The game client has set up the sound manager: the tune plays from the first screen on.
    DemoSound.Start()
    -- The self-update closes the start-up window in which a logged error means "repair"; without an
    -- update address the demo closes it itself.
    LuaManager.Instance:StartUpdate()
    UpdateScreen.Start(Config.Load())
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
    UpdateScreen.Close()
    -- When the launch ends the game (a repair restart), the game client goes too; when the game client
    -- itself is going, this changes nothing.
    local client = GameClient.Instance
    if client ~= nil and client.IsAlive then
        Engine.EngineObject.Destroy(client.SceneObject)
    end
end

-- The scripts' constructor: the shell creates script objects (such as "Game") through it.
function NewLuaObject(classname, ...)
    return Class.New(classname, ...)
end

function DispatchServerMsg(buffer)
    -- Shown in the log viewer only: a busy chat would fill the log file.
    Debugger.Log('demo: server message of ' .. #buffer .. ' bytes')
    ChatDemo.Dispatch(buffer)
end

function GetLanguage(key)
    return Language.Get(key)
end

-- The gateway of the update address, when the run's settings give one (the update screen keeps it).
function GetGatewayUrl() return UpdateScreen.Address and (UpdateScreen.Address .. 'gateway.txt') or '' end

function GetGatewayUrl2() return GetGatewayUrl() end

function GetGatewayStr(version) return UpdateScreen.Address and UpdateScreen.Gateway() or '' end

function NativeCallback(text)
    Debugger.Log('demo: native callback ' .. tostring(text), true)
end

function StartBGM() end

function LoadResourceFinished(result) end

function DownloadFileFinished(result) end
