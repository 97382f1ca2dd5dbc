-- The optional-download screen, opened from the chat with F2 (or a click on the button in its corner): it loads
-- the optional bundle Optional/DownloadDemo.bundle, which the install package leaves out, so the shell
-- downloads it from the resource address first. While it runs, a bar and a line show the KiB done and
-- the total; then the bundle's picture and text are shown, or, when the download failed, why.

local Language = require 'Lua.Core.Language'
local Layout = require 'Lua.UI.Layout'
local DemoSound = require 'Lua.Sound.DemoSound'

local DownloadScreen = {}

DownloadScreen.Path = 'Optional/DownloadDemo.bundle'

local Color = Engine.Rendering.Color
local Vector2 = System.Numerics.Vector2
local InputState = Engine.Input.InputState
local Key = Engine.Input.Key
local Loader = Base.ResourceLoader

local state = {}

local format = Language.Format
local label = Layout.label
local canvas = Layout.canvas

-- The button in the top right corner of the chat that opens the screen; its text names the key too.
function DownloadScreen.Start(settings)
    state.settings = settings
    local root = canvas('DownloadHint', 16)
    state.hintRoot = root
    local button, face = Layout.child(root, 'Button', Engine.UI.Image)
    Layout.place(button, 0.8, 0.925, 0.99, 0.985)
    face.Color = Color(0.2, 0.42, 0.75, 1)
    state.hint = label(button, 'Hint', 20, Color(1, 1, 1, 1), 0, 0, 1, 1)
    state.hint.Content = Language.Get('DEMO_DL_OPEN')
    state.button = face
end

local function setBar(share)
    state.fill.SceneObject.Transform.AnchorMax = Vector2(math.max(0, math.min(1, share)), 1)
end

-- Called with every text asset of the bundle once the download task has ended (at once when nothing was
-- missing); nil or none when the bundle did not arrive.
local function arrived(texts)
    state.task = nil
    if state.root == nil or not state.root.IsAlive then
        return
    end
    if texts == nil or texts.Length == 0 then
        state.status.Content = format('DEMO_DL_FAILED', Base.ResourceManager.ResourceUrl)
        state.status.Color = Color(1, 0.55, 0.45, 1)
        Debugger.Log('demo: optional download failed', true)
        return
    end
    setBar(1)
    local pictures = Loader.LoadAll(DownloadScreen.Path, typeof(Engine.Rendering.Texture2D))
    local picture = pictures ~= nil and pictures.Length > 0 and pictures[0] or nil
    local object, image = Layout.child(state.root, 'Picture', Engine.UI.RawImage)
    Layout.place(object, 0.3, 0.12, 0.7, 0.52)
    image.Texture = picture
    image.RaycastTarget = false
    local text = texts[0].Text:gsub('%s+$', '')
    state.message.Content = Language.Get('DEMO_DL_DONE') .. ' ' .. text
    state.status.Content = state.fetched and format('DEMO_DL_BYTES', state.total, state.total) or Language.Get('DEMO_DL_PRESENT')
    Debugger.Log('demo: optional resource shown: ' .. text .. (picture ~= nil and (' with a picture of ' .. picture.Width .. 'x' .. picture.Height) or ' without a picture'), true)
end

function DownloadScreen.Open()
    if state.root ~= nil and state.root.IsAlive then
        return
    end
    local root = canvas('DownloadScreen', 30)
    state.root = root
    local background, image = Layout.child(root, 'Background', Engine.UI.RawImage)
    Layout.place(background, 0, 0, 1, 1)
    image.Color = Color(0.05, 0.07, 0.15, 1)

    label(root, 'Title', 40, Color(1, 0.84, 0.4, 1), 0.05, 0.86, 0.95, 0.97).Content = Language.Get('DEMO_DL_TITLE')
    label(root, 'Back', 18, Color(0.55, 0.6, 0.75, 1), 0.05, 0.01, 0.95, 0.06).Content = Language.Get('DEMO_DL_BACK')
    state.status = label(root, 'Status', 22, Color(0.9, 0.92, 1, 1), 0.05, 0.62, 0.95, 0.74)
    state.message = label(root, 'Message', 22, Color(0.7, 1, 0.75, 1), 0.05, 0.53, 0.95, 0.62)

    state.fill = Layout.bar(root, 0.1, 0.76, 0.9, 0.81)

    local address = state.settings ~= nil and state.settings.resource_url or ''
    if address == nil or address == '' then
        state.status.Content = Language.Get('DEMO_DL_NO_ADDRESS')
        return
    end
    Base.ResourceManager.ResourceUrl = address
    Base.ResourceManager.ResourceUrl2 = address
    -- How the files come (one by one, or as ranges of the server's archives) is the stored choice, as in an update.
    Base.Downloader.downloadType = Engine.StoredSettings.GetInt('DOWNlOAD_TYPE', 0)
    state.status.Content = format('DEMO_DL_FETCHING', address)
    state.total, state.fetched = 0, false
    Debugger.Log('demo: optional download of ' .. DownloadScreen.Path .. ' from ' .. address, true)
    state.task = Loader.LoadOptionalResAll(DownloadScreen.Path, typeof(Engine.Assets.TextAsset), arrived)
    if state.task ~= nil then
        state.fetched = true
        state.total = state.task.TotoalSize
    end
end

function DownloadScreen.Close()
    if state.task ~= nil then
        state.task:StopDownload()
        state.task = nil
    end
    if state.root ~= nil and state.root.IsAlive then
        Engine.EngineObject.Destroy(state.root)
    end
    state.root = nil
end

-- What the screen holds (its texts and the running task), for drivers that check it.
function DownloadScreen.State()
    return state
end

function DownloadScreen.IsOpen()
    return state.root ~= nil and state.root.IsAlive
end

-- Each frame: the keys and the button's click, and the bar while the download runs.
function DownloadScreen.Update()
    local open = DownloadScreen.IsOpen()
    local clicked = false
    if state.button ~= nil and state.button.IsAlive and InputState.GetMouseButtonDown(Engine.Input.MouseButton.Left) then
        local position = InputState.MousePosition
        clicked = state.button.SceneObject.Transform:GetScreenRect():Contains(position.X, position.Y)
    end
    if clicked then
        DemoSound.Click()
    end
    if InputState.GetKeyDown(Key.F2) or clicked then
        if open then DownloadScreen.Close() else DownloadScreen.Open() end
    end
    local task = state.task
    if task ~= nil and DownloadScreen.IsOpen() then
        local share = task.Progress
        setBar(share)
        local total = task.TotoalSize
        state.status.Content = format('DEMO_DL_FETCHING', Base.ResourceManager.ResourceUrl) .. '\n'
            .. format('DEMO_DL_BYTES', math.floor(share * total + 0.5), total)
    end
end

function DownloadScreen.Stop()
    DownloadScreen.Close()
    if state.hintRoot ~= nil and state.hintRoot.IsAlive then
        Engine.EngineObject.Destroy(state.hintRoot)
    end
    state = {}
end

return DownloadScreen
