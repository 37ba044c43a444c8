-- The game's look: one palette and a few builders, placed from the parent's top left corner in
-- canvas units (y down, as on screen; the canvas is 1334 x 750).
local M = {}

M.PALETTE = {
  back = "#0F1923", panel = "#172532", tile = "#22323F", tileAlt = "#26384A", ink = "#E8EEF2", dim = "#8CA0B0",
  [1] = "#3FA7F5", [2] = "#F5A13F", [3] = "#5CCB6E", [4] = "#E0569B",
}

function M.rect(name, parent, x, y, w, h)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0, 1)
  rt.sizeDelta = Vector2.New(w, h)
  rt.anchoredPosition = Vector2.New(x, -y)
  return go
end

function M.image(go, hex)
  local img = go:AddComponent("Image")
  img.color = Color.FromHex(hex)
  return img
end

function M.label(parent, x, y, w, h, value, size, align, hex)
  local t = M.rect("label", parent, x, y, w, h):AddComponent("Text")
  t.text, t.fontSize, t.alignment = value, size, align or "MiddleLeft"
  t.color = Color.FromHex(hex or M.PALETTE.ink)
  t.raycastTarget = false
  return t
end

function M.button(parent, name, x, y, w, h, hex, onClick)
  local go = M.rect(name, parent, x, y, w, h)
  M.image(go, hex)
  M.label(go, 0, 0, w, h, name, 24, "MiddleCenter", M.PALETTE.back)
  go:AddComponent("Button").onClick:AddListener(function()
    print("tiles button " .. name)
    onClick()
  end)
  return go
end

-- A full-screen canvas of its own, drawn by the camera so that its gray effect covers it.
function M.canvas(name)
  if GameObject.Find("EventSystem") == nil then GameObject.New("EventSystem"):AddComponent("EventSystem") end
  local canvas = GameObject.New(name)
  canvas:AddRectTransform()
  canvas:AddComponent("Canvas").renderMode = "ScreenSpaceCamera"
  canvas:AddComponent("CanvasScaler").matchWidthOrHeight = 1
  canvas:AddComponent("GraphicRaycaster")
  local root = M.rect(name .. "Root", canvas, 0, 0, 1334, 750)
  M.image(root, M.PALETTE.back).raycastTarget = false
  return canvas, root
end

return M
