-- The demo's main module: the shell requires 'Lua.Main', then calls StartLuaGame.
-- The real demo scripts replace this file.

function StartLuaGame()
    print("demo: StartLuaGame")
end

function EndGame()
    print("demo: EndGame")
end
