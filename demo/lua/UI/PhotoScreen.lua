-- The photo screen, opened from the chat with F4: it asks for a photo (the desktop's picker lists the pictures
-- folder and the data folder; Enter picks, Escape backs out), shows the picked photo fitted within 512 pixels,
-- uploads it to the dev server's upload endpoint (beside the resource address) and shows the reply, with the
-- stored photo's address as a QR code.

local Language = require 'Lua.Core.Language'
local Layout = require 'Lua.UI.Layout'
local Config = require 'Lua.Chat.Config'

local PhotoScreen = {}

local format = Language.Format
local label = Layout.label
local Color = Engine.Rendering.Color
local InputState = Engine.Input.InputState
local Key = Engine.Input.Key
local Vector2 = System.Numerics.Vector2

local state = {}

-- Shows a texture at its own shape, as large as fits in width x height pixels around the anchor point.
local function show(image, texture, width, height)
    image.Texture = texture
    if texture == nil then
        return
    end
    local scale = math.min(width / texture.Width, height / texture.Height)
    image.SceneObject.Transform.SizeDelta = Vector2(texture.Width * scale, texture.Height * scale)
    image.Color = Color(1, 1, 1, 1)
end

local function picture(name, minX, minY, maxX, maxY)
    local object, image = Layout.child(state.root, name, Engine.UI.RawImage)
    Layout.place(object, minX, minY, maxX, maxY)
    if minX == maxX then
        object.Transform.SizeDelta = Vector2(1, 1)
    end
    image.RaycastTarget = false
    -- Unseen until it has a picture.
    image.Color = Color(1, 1, 1, 0)
    return image
end

-- The upload endpoint lies beside the resource address on the dev server's HTTP side.
function PhotoScreen.UploadUrl()
    local address = Config.Load().resource_url or ''
    return (address:gsub('Android/?$', '')) .. 'upload'
end

local function uploaded(result)
    state.uploader = nil
    if not PhotoScreen.IsOpen() then
        return
    end
    Debugger.Log('demo: upload reply success=' .. tostring(result.success) .. ' id=' .. tostring(result.id)
        .. ' url=' .. result.url .. ' md5=' .. result.md5 .. ' info=' .. result.info, true)
    if result.success then
        state.status.Content = format('DEMO_PHOTO_UPLOADED', result.id, result.url, result.md5)
        show(state.code, ImageHelper.GetQRCodeImg(result.url, 256, nil, 0), 300, 300)
    else
        state.status.Content = format('DEMO_PHOTO_UPLOAD_FAILED', result.info)
    end
end

local function picked(path)
    if not PhotoScreen.IsOpen() then
        return
    end
    Debugger.Log('demo: photo picked ' .. tostring(path), true)
    if path == nil or path == '' then
        state.status.Content = Language.Get('DEMO_PHOTO_UNREADABLE')
        return
    end
    show(state.photo, ImageHelper.GetTexture(path, false), 700, 420)
    state.status.Content = format('DEMO_PHOTO_UPLOADING', state.url)
    state.uploader = UploadFile.UploadImgFile(1, state.url, path, uploaded)
    if state.uploader == nil then
        state.status.Content = Language.Get('DEMO_PHOTO_UNREADABLE')
    end
end

function PhotoScreen.IsOpen()
    return state.root ~= nil and state.root.IsAlive
end

-- Opens the screen and asks for a photo; the upload goes to `url`, by default the dev server's endpoint.
function PhotoScreen.Open(url)
    if PhotoScreen.IsOpen() then
        return
    end
    state.url = url or PhotoScreen.UploadUrl()
    local root = Engine.SceneObject('PhotoScreen')
    root:AddComponent(typeof(Engine.UI.Canvas)).SortingOrder = 30
    state.root = root
    picture('Background', 0, 0, 1, 1).Color = Color(0.05, 0.1, 0.1, 1)
    label(root, 'Title', 40, Color(1, 0.84, 0.4, 1), 0.05, 0.86, 0.95, 0.97).Content = Language.Get('DEMO_PHOTO_TITLE')
    state.status = label(root, 'Status', 20, Color(0.9, 0.92, 1, 1), 0.05, 0.02, 0.95, 0.2)
    state.status.Content = Language.Get('DEMO_PHOTO_PICKING')
    state.photo = picture('Photo', 0.33, 0.55, 0.33, 0.55)
    state.code = picture('Code', 0.8, 0.55, 0.8, 0.55)
    NativePhotoHelper.PickPhoto(picked, 512, false)
end

function PhotoScreen.Close()
    if PhotoScreen.IsOpen() then
        Engine.EngineObject.Destroy(state.root)
    end
    state = {}
end

function PhotoScreen.State()
    return state
end

function PhotoScreen.Update()
    if InputState.GetKeyDown(Key.F4) then
        if PhotoScreen.IsOpen() then PhotoScreen.Close() else PhotoScreen.Open() end
    end
    local uploader = state.uploader
    if uploader ~= nil and uploader.IsAlive and PhotoScreen.IsOpen() then
        state.status.Content = format('DEMO_PHOTO_UPLOADING', state.url) .. ' ' .. math.floor(uploader.progress * 100) .. '%'
    end
end

function PhotoScreen.Stop()
    PhotoScreen.Close()
end

return PhotoScreen
