-- The helpers a gallery section builds with (the `ui` its build function receives). Positions and
-- sizes are canvas units measured from the parent's top left corner, y down, as on screen.
local ui = {}

function ui.color(hex) return Color.FromHex(hex) end

-- A rectangle placed from its parent's top left corner.
function ui.rect(parent, name, x, y, w, h)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0, 1)
  rt.sizeDelta, rt.anchoredPosition = Vector2.New(w, h), Vector2.New(x, -y)
  return go
end

-- A rectangle filling its parent, less the given insets (left, top, right, bottom; all 0 when left out).
function ui.fill(parent, name, left, top, right, bottom)
  left, top, right, bottom = left or 0, top or 0, right or 0, bottom or 0
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2.zero, Vector2.one, Vector2.New(0.5, 0.5)
  rt.sizeDelta = Vector2.New(-(left + right), -(top + bottom))
  rt.anchoredPosition = Vector2.New((left - right) / 2, (bottom - top) / 2)
  return go
end

function ui.image(go, hex)
  local img = go:AddComponent("Image")
  img.color = Color.FromHex(hex or "#FFFFFF")
  return img
end

-- A text filling `parent`, on a child named `name` ("Text" unless told); alignment by name
-- ("MiddleCenter" unless told).
function ui.text(parent, value, size, alignment, hex, name)
  local go = ui.fill(parent, name or "Text")
  local t = go:AddComponent("Text")
  t.text, t.fontSize, t.alignment = value, size or 18, alignment or "MiddleCenter"
  t.color = Color.FromHex(hex or "#ECF0F1")
  t.raycastTarget = false
  return t
end

-- A text in a rectangle of its own.
function ui.label(parent, name, x, y, w, h, value, size, alignment)
  return ui.text(ui.rect(parent, name, x, y, w, h), value, size, alignment or "MiddleLeft")
end

function ui.button(parent, name, x, y, w, h, caption, onClick)
  local go = ui.rect(parent, name, x, y, w, h)
  ui.image(go, "#34495E")
  ui.text(go, caption or name)
  local b = go:AddComponent("Button")
  if onClick then b.onClick:AddListener(onClick) end
  return b
end

-- A box with a check mark and a caption to its right; `group` joins a toggle group.
function ui.toggle(parent, name, x, y, caption, group)
  local go = ui.rect(parent, name, x, y, 150, 26)
  local box = ui.rect(go, "Background", 0, 0, 26, 26)
  local background = ui.image(box, "#ECF0F1")
  local mark = ui.fill(box, "Checkmark", 5, 5, 5, 5)
  local check = ui.image(mark, "#2E86DE")
  check.raycastTarget = false
  -- The caption takes clicks too: the whole row flips the toggle.
  ui.label(go, "Label", 34, 0, 116, 26, caption or name, 16).raycastTarget = true
  local t = go:AddComponent("Toggle")
  t.targetGraphic, t.graphic = background, check
  if group then t.group = group end
  return t
end

-- A track with a fill and a handle; `direction` is a SliderDirection (left to right unless told).
function ui.slider(parent, name, x, y, w, h, direction)
  direction = direction or SliderDirection.LeftToRight
  local vertical = direction == SliderDirection.BottomToTop or direction == SliderDirection.TopToBottom
  local go = ui.rect(parent, name, x, y, w, h)
  ui.image(go, "#2C3E50")
  local fill = ui.fill(go, "Fill", 0, 0, 0, 0)
  ui.image(fill, "#2E86DE").raycastTarget = false
  local area = ui.fill(go, "Handle Slide Area", 0, 0, 0, 0)
  local handle = ui.fill(area, "Handle", 0, 0, 0, 0)
  local hrt = handle.transform
  hrt.sizeDelta = vertical and Vector2.New(8, 16) or Vector2.New(16, 8)
  local knob = ui.image(handle, "#ECF0F1")
  local s = go:AddComponent("Slider")
  s.direction, s.fillRect, s.handleRect, s.targetGraphic = direction, fill.transform, hrt, knob
  return s
end

-- A track with a handle covering `size` of it; `direction` is a ScrollbarDirection.
function ui.scrollbar(parent, name, x, y, w, h, direction)
  local go = ui.rect(parent, name, x, y, w, h)
  ui.image(go, "#2C3E50")
  local area = ui.fill(go, "Sliding Area", 2, 2, 2, 2)
  local handle = ui.fill(area, "Handle", 0, 0, 0, 0)
  local knob = ui.image(handle, "#95A5A6")
  local s = go:AddComponent("Scrollbar")
  s.direction, s.handleRect, s.targetGraphic = direction or ScrollbarDirection.LeftToRight, handle.transform, knob
  return s
end

-- A caption box that opens a list of `options` (texts or OptionData).
function ui.dropdown(parent, name, x, y, w, h, options)
  local go = ui.rect(parent, name, x, y, w, h)
  ui.image(go, "#ECF0F1")
  local caption = ui.text(ui.fill(go, "Label", 10, 0, 26, 0), "", 16, "MiddleLeft", "#2C3E50")
  ui.text(ui.rect(go, "Arrow", w - 26, 0, 26, h), "v", 16, "MiddleCenter", "#2C3E50")
  local d = go:AddComponent("Dropdown")
  d.captionText, d.itemFontSize = caption, 16
  if options then d:AddOptions(options) end
  return d
end

-- A line the scripted runs can follow: "gallery <section> <what>".
function ui.say(section, what)
  print("gallery " .. section .. " " .. what)
end

return ui
