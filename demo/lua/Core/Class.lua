-- A tiny class system: Class.Define(name, base) makes a class that NewLuaObject can build by name.
-- An instance is a table whose metatable is its class; methods are looked up along the base chain.

local Class = {}
local classes = {}

function Class.Define(name, base)
    local class = { __name = name, base = base }
    class.__index = class
    if base ~= nil then
        setmetatable(class, { __index = base })
    end
    classes[name] = class
    return class
end

function Class.Find(name)
    return classes[name]
end

-- A new instance of the class of that name, its ctor called with the arguments; nil for an unknown name.
function Class.New(name, ...)
    local class = classes[name]
    if class == nil then
        Debugger.LogWarning('demo: no script class ' .. tostring(name))
        return nil
    end
    local object = setmetatable({}, class)
    if object.ctor ~= nil then
        object:ctor(...)
    end
    return object
end

return Class
