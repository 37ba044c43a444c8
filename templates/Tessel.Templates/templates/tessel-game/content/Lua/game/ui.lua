-- Building blocks of the screens: rectangles placed from the top left of a 1334 x 750 canvas,
-- coloured panels, texts and buttons.
local M = {}

function M.canvas(name)
  if GameObject.Find("EventSystem") == nil then GameObject.New("EventSystem"):AddComponent("EventSystem") end
  local canvas = GameObject.New(name)
  canvas:AddRectTransform()
  canvas:AddComponent("Canvas")
  canvas:AddComponent("CanvasScaler").matchWidthOrHeight = 1
  canvas:AddComponent("GraphicRaycaster") -- so that clicks reach the buttons
  return canvas
end

-- A rectangle at x, y (from the parent's top left, y down) of w x h canvas units.
function M.rect(name, parent, x, y, w, h)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0, 1)
  rt.sizeDelta = Vector2.New(w, h)
  rt.anchoredPosition = Vector2.New(x, -y)
  return go
end

function M.panel(name, parent, x, y, w, h, hex)
  local go = M.rect(name, parent, x, y, w, h)
  go:AddComponent("Image").color = Color.FromHex(hex)
  return go
end

-- A text filling its parent.
function M.text(parent, value, size)
  local go = GameObject.New("text", parent)
  local rt = go:AddRectTransform()
  rt.anchorMin, rt.anchorMax, rt.sizeDelta = Vector2.zero, Vector2.one, Vector2.zero
  local t = go:AddComponent("Text")
  t.text, t.fontSize, t.alignment = value, size or 32, "MiddleCenter"
  t.raycastTarget = false
  return t
end

function M.button(name, parent, x, y, w, h, caption, onClick)
  local go = M.panel(name, parent, x, y, w, h, "#2E86DE")
  M.text(go, caption, 34)
  go:AddComponent("Button").onClick:AddListener(function()
    print("TesselGameName click " .. name)
    onClick()
  end)
  return go
end

return M
