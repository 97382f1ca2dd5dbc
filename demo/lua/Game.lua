-- The script object "Game" that the game client creates through NewLuaObject and drives with the
-- engine's events. The demo has nothing to do in them yet.

local Class = require 'Lua.Core.Class'

local Game = Class.Define('Game')

function Game:ctor(client)
    self.client = client
end

function Game:Init(client) self.client = client end
function Game:Awake() end
function Game:Start() end
function Game:Update() end
function Game:FixedUpdate() end
function Game:LateUpdate() end
function Game:OnDestroy() end
function Game:OnApplicationFocus(focus) end
function Game:OnApplicationPause(paused) end
function Game:OnApplicationQuit() end

return Game
