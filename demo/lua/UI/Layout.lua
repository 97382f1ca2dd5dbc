-- Small helpers the demo's screens share to build interface objects.

local Layout = {}

local Vector2 = System.Numerics.Vector2

-- Spans the part of the parent between the anchors (0, 0 is the lower left, 1, 1 the upper right).
function Layout.place(object, minX, minY, maxX, maxY)
    local rect = object.Transform
    rect.AnchorMin = Vector2(minX, minY)
    rect.AnchorMax = Vector2(maxX, maxY)
    rect.SizeDelta = Vector2(0, 0)
    rect.AnchoredPosition = Vector2(0, 0)
end

-- Spans the parent's width less `left` and `right` pixels, `height` pixels tall, its top `top` pixels
-- below the parent's top.
function Layout.band(object, left, top, right, height)
    local rect = object.Transform
    rect.AnchorMin = Vector2(0, 1)
    rect.AnchorMax = Vector2(1, 1)
    rect.Pivot = Vector2(0.5, 1)
    rect.SizeDelta = Vector2(-(left + right), height)
    rect.AnchoredPosition = Vector2((left - right) / 2, -top)
end

-- A new child object of parent carrying one component of the given class.
function Layout.child(parent, name, class)
    local object = Engine.SceneObject(name)
    object.Transform:SetParent(parent.Transform, false)
    return object, object:AddComponent(typeof(class))
end

-- A text spanning the anchors, centred and wrapped, that lets clicks through.
function Layout.label(parent, name, size, color, minX, minY, maxX, maxY)
    local object, text = Layout.child(parent, name, Engine.UI.Text)
    Layout.place(object, minX, minY, maxX, maxY)
    text.FontSize = size
    text.Alignment = Engine.Rendering.TextAnchor.MiddleCenter
    text.Wrap = true
    text.Color = color
    text.RaycastTarget = false
    return text
end

-- A progress bar between the anchors; returns the image of its fill, whose right anchor is the share done.
function Layout.bar(parent, minX, minY, maxX, maxY)
    local bar, barImage = Layout.child(parent, 'Bar', Engine.UI.Image)
    Layout.place(bar, minX, minY, maxX, maxY)
    barImage.Color = Engine.Rendering.Color(0.16, 0.19, 0.32, 1)
    local fill, fillImage = Layout.child(bar, 'Fill', Engine.UI.Image)
    Layout.place(fill, 0, 0, 0, 1)
    fillImage.Color = Engine.Rendering.Color(0.35, 0.75, 1, 1)
    return fillImage
end

-- A new root object with a canvas drawn in the given order.
function Layout.canvas(name, order)
    local root = Engine.SceneObject(name)
    root:AddComponent(typeof(Engine.UI.Canvas)).SortingOrder = order
    return root
end

return Layout
