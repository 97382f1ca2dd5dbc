-- The web-view screen, opened from the chat with F5: a page that the dev server serves (web/hello.html
-- beside the resources) in a web view; the page's button sends "demo://greet?from=...&n=..." and the line
-- under the view shows what reached the script. F5 again, or hiding, closes it (its cookies go with it).

local Language = require 'Lua.Core.Language'

local WebScreen = {}

local Key = Engine.Input.Key
local InputState = Engine.Input.InputState
local Host = Tarn.Lua.LuaCallHostFunctions

WebScreen.Template = 'UI/WebView/WebViewWindow.prefab'

local state = {}

local function arg(msg, key)
    local ok, value = msg.Args:TryGetValue(key)
    if ok then return value end
    return ''
end

local function pageUrl()
    local address = state.settings ~= nil and state.settings.resource_url or ''
    return (address:gsub('Android/?$', 'web/hello.html'))
end

function WebScreen.Start(settings)
    state.settings = settings
end

function WebScreen.IsOpen()
    return state.root ~= nil and state.root.IsAlive
end

function WebScreen.Open()
    local template = Base.ResourceLoader.Load(WebScreen.Template, typeof(Engine.Templates.ObjectTemplate))
    if template == nil then
        Debugger.LogWarning('demo: ' .. WebScreen.Template .. ' is missing')
        return
    end
    state.root = template:Instantiate()
    state.view = state.root.Transform:Find('WebView').SceneObject
    state.message = state.root.Transform:Find('Message').SceneObject:GetComponent(typeof(Engine.UI.Text))
    state.message.Content = Language.Get('DEMO_WEB_HINT')
    Host.InitWebView(state.view, function(msg)
        local text = string.format(Language.Get('DEMO_WEB_GOT'), msg.Path, arg(msg, 'from'), arg(msg, 'n'))
        Debugger.Log('demo: web view message ' .. msg.RawMessage, true)
        if state.message ~= nil and state.message.IsAlive then
            state.message.Content = text
        end
    end)
    Host.WebViewAddUrlScheme(state.view, 'demo')
    local url = pageUrl()
    Debugger.Log('demo: web view shows ' .. url, true)
    Host.ShowWebView(state.view, url)
end

function WebScreen.Close()
    if WebScreen.IsOpen() then
        Host.HideWebView(state.view)
        Engine.EngineObject.Destroy(state.root)
    end
    state.root, state.view, state.message = nil, nil, nil
end

function WebScreen.Update()
    if InputState.GetKeyDown(Key.F5) then
        if WebScreen.IsOpen() then WebScreen.Close() else WebScreen.Open() end
    end
end

function WebScreen.Stop()
    WebScreen.Close()
    state = {}
end

return WebScreen
