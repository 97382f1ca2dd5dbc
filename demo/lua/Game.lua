-- The script object "Game" that the game client creates through NewLuaObject and drives with the
-- engine's events: it runs the demo's chat (Lua.Chat.ChatDemo), its sound screen (Lua.UI.SoundScreen),
-- the optional-download screen (Lua.UI.DownloadScreen), a short note lane (Lua.UI.NoteLane), the cut-scene
-- screen (Lua.Story.StoryScreen), the photo upload screen (Lua.UI.PhotoScreen) and the web-view screen
-- (Lua.UI.WebScreen) for as long as the game client lives.

local Class = require 'Lua.Core.Class'
local ChatDemo = require 'Lua.Chat.ChatDemo'
local SoundScreen = require 'Lua.UI.SoundScreen'
local DownloadScreen = require 'Lua.UI.DownloadScreen'
local NoteLane = require 'Lua.UI.NoteLane'
local StoryScreen = require 'Lua.Story.StoryScreen'
local PhotoScreen = require 'Lua.UI.PhotoScreen'
local WebScreen = require 'Lua.UI.WebScreen'
local Config = require 'Lua.Chat.Config'
local UpdateScreen = require 'Lua.UI.UpdateScreen'

local Game = Class.Define('Game')

function Game:ctor(client)
    self.client = client
end

function Game:Init(client) self.client = client end
function Game:Awake() end
function Game:Start() end
-- The game's screens. Once the update has finished they start one a frame, from the frame after the one
-- that closed the update screen: no frame of the first screen waits for all of them.
local starts = {
    function(self) ChatDemo.Start(self.client) end,
    function() SoundScreen.Start() end,
    function() DownloadScreen.Start(Config.Load()) end,
    function() NoteLane.Start() end,
    function() WebScreen.Start(Config.Load()) end,
}

function Game:Update()
    if not self.running then
        UpdateScreen.Update()
        if not UpdateScreen.Finished() then
            return
        end
        UpdateScreen.Close()
        self.running = true
        self.started = 0
        return
    end
    if self.started < #starts then
        self.started = self.started + 1
        starts[self.started](self)
        return
    end
    ChatDemo.Update()
    SoundScreen.Update()
    DownloadScreen.Update()
    StoryScreen.Update()
    PhotoScreen.Update()
    WebScreen.Update()
end
function Game:FixedUpdate() end
function Game:LateUpdate() end
function Game:OnDestroy()
    if not self.running then
        return
    end
    PhotoScreen.Stop()
    StoryScreen.Stop()
    WebScreen.Stop()
    NoteLane.Stop()
    SoundScreen.Stop()
    DownloadScreen.Stop()
    ChatDemo.Stop()
end
function Game:OnApplicationFocus(focus) end
function Game:OnApplicationPause(paused) end
function Game:OnApplicationQuit() end

return Game
