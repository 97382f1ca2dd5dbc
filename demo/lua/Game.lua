-- The script object "Game" that the game client creates through NewLuaObject and drives with the
-- engine's events: it runs the demo's chat (Lua.Chat.ChatDemo) and the optional-download screen
-- (Lua.UI.DownloadScreen) and a short note lane (Lua.UI.NoteLane) for as long as the game client lives.

local Class = require 'Lua.Core.Class'
local ChatDemo = require 'Lua.Chat.ChatDemo'
local DownloadScreen = require 'Lua.UI.DownloadScreen'
local NoteLane = require 'Lua.UI.NoteLane'
local Config = require 'Lua.Chat.Config'
local UpdateScreen = require 'Lua.UI.UpdateScreen'

local Game = Class.Define('Game')

function Game:ctor(client)
    self.client = client
end

function Game:Init(client) self.client = client end
function Game:Awake() end
function Game:Start() end
function Game:Update()
    if not self.running then
        -- The chat and the other screens start once the update has finished.
        UpdateScreen.Update()
        if not UpdateScreen.Finished() then
            return
        end
        UpdateScreen.Close()
        self.running = true
        ChatDemo.Start(self.client)
        DownloadScreen.Start(Config.Load())
        NoteLane.Start()
    end
    ChatDemo.Update()
    DownloadScreen.Update()
end
function Game:FixedUpdate() end
function Game:LateUpdate() end
function Game:OnDestroy()
    if self.running then
        NoteLane.Stop()
        DownloadScreen.Stop()
        ChatDemo.Stop()
    end
end
function Game:OnApplicationFocus(focus) end
function Game:OnApplicationPause(paused) end
function Game:OnApplicationQuit() end

return Game
