-- Fonts, text assets and shaders: a bundled font at a few sizes showing a bundled text, and the
-- built-in grayscale shader on an icon beside the same icon in colour. Content comes from the
-- bundles when there is a resource manager, else from nothing (the section says so).
local M = { title = "Fonts, text and shaders" }

local function rect(name, parent, x, y, w, h)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin = Vector2.New(0, 1)
  rt.anchorMax = Vector2.New(0, 1)
  rt.pivot = Vector2.New(0, 1)
  rt.sizeDelta = Vector2.New(w, h)
  rt.anchoredPosition = Vector2.New(x, -y)
  return go
end

local function text(parent, name, value, y, size, font)
  local t = rect(name, parent, 40, y, 1250, size + 16):AddComponent("Text")
  t.text, t.fontSize, t.color = value, size, Color.FromHex("#ECF0F1")
  if font ~= nil then t.font = font end
  return t
end

function M.build(root, world)
  local canvas = GameObject.New("AssetsCanvas", root)
  canvas:AddComponent("Canvas")
  canvas:AddComponent("CanvasScaler").matchWidthOrHeight = 1

  local rm = Tessel.ResourceManager.instance
  local font, pangram, crown
  if rm ~= nil then
    font = rm:LoadAsset("fonts", "DejaVuSansMono-Bold", "Font")
    pangram = rm:LoadAsset("fonts", "Pangram", "TextAsset")
    crown = rm:LoadAsset("ui_icons", "Crown", "Sprite")
  end
  local line = pangram ~= nil and pangram.text:gsub("%s+$", "") or "(no bundles: content is read from files)"
  print("world assets font=" .. tostring(font ~= nil) .. " text=" .. #line)

  text(canvas, "default", "Default font: " .. line, 30, 24)
  local y = 80
  for _, size in ipairs({ 18, 28, 44 }) do
    text(canvas, "size" .. size, size .. "px " .. line, y, size, font)
    y = y + size + 30
  end

  -- The same icon twice: as drawn, and through the grayscale shader.
  local gray = Material.New(Shader.Find("UI/Grayscale"))
  gray.name = "gray icon"
  for i, material in ipairs({ false, gray }) do
    local img = rect(i == 1 and "colour" or "gray", canvas, 40 + (i - 1) * 160, y + 20, 128, 128):AddComponent("Image")
    if crown ~= nil then img:SetSprite(crown) else img.color = Color.FromHex("#E67E22") end
    if material then img.material = material end
  end
  text(canvas, "caption", "UI/Grayscale: the right icon is the left one through the grayscale shader", y + 160, 20)
  M.gray = gray
  return canvas
end

return M
