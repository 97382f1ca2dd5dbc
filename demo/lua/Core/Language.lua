-- Texts by key from the data file "Language" (Data/Language.bytes, or its variant for the current
-- language): one "KEY = text" a line, "#" starts a comment line, "\n" in a text is a line break.

local Language = {}
local texts
local dataOpened = false

local function openData()
    if not dataOpened then
        LuaManager.Instance:LoadConfigBinFile()
        dataOpened = true
    end
end

-- A data file of the current language as text, or nil when the data package lacks it.
function Language.ReadText(name)
    openData()
    -- The shell hands a data file over as a Lua string of its bytes.
    return LuaManager.Instance:LoadLanguageConfigFile(name)
end

function Language.Load()
    texts = {}
    local text = Language.ReadText('Language') or ''
    for line in (text .. '\n'):gmatch('(.-)\r?\n') do
        local key, value = line:match('^%s*([%w_]+)%s*=%s*(.-)%s*$')
        if key ~= nil and line:sub(1, 1) ~= '#' then
            texts[key] = (value:gsub('\\n', '\n'))
        end
    end
end

-- The text of a key with "{1}", "{2}", ... replaced by the arguments.
function Language.Format(key, ...)
    local args = { ... }
    return (Language.Get(key):gsub('{(%d)}', function(i) return tostring(args[tonumber(i)]) end))
end

-- The text of a key; the key itself when there is none.
function Language.Get(key)
    if texts == nil then
        Language.Load()
    end
    return texts[key] or key
end

return Language
