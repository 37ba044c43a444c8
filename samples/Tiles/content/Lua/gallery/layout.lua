-- Gallery section: layout groups and a fitter. A row that shares its width, a grid of cells and
-- a list that grows with its rows, each laid out by the engine (nothing here sets a position).
-- Plain engine calls only, so the section stands without the gallery's helper table.

local function child(name, parent)
  local go = GameObject.New(name, parent)
  go:AddRectTransform()
  return go
end

-- A rectangle anchored to a band of the panel: fractions of its width and height, y up.
local function band(name, parent, x0, y0, x1, y1)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin = Vector2.New(x0, y0)
  rt.anchorMax = Vector2.New(x1, y1)
  rt.sizeDelta = Vector2.New(-16, -16)
  return go
end

local function box(name, parent, color)
  local go = child(name, parent)
  go:AddComponent("Image").color = color
  return go
end

local function label(parent, value, size)
  local go = child("Label", parent)
  local rt = go.transform
  rt.anchorMin = Vector2.zero
  rt.anchorMax = Vector2.one
  rt.sizeDelta = Vector2.zero
  local t = go:AddComponent("Text")
  t.text = value
  t.fontSize = size or 18
  t.alignment = TextAnchor.MiddleCenter
  t.raycastTarget = false
  return t
end

local function build(panel, ui)
  -- Top: a row whose middle box takes twice the room the others get beyond their preferred size.
  local row = band("Row", panel, 0, 0.75, 1, 1)
  row:AddComponent("Image").color = Color.New(0.1, 0.12, 0.16)
  local h = row:AddComponent("HorizontalLayoutGroup")
  h.padding = RectOffset.New(8, 8, 8, 8)
  h.spacing = 8
  h.childForceExpandWidth = false
  local widths = { { 80, 1 }, { 80, 2 }, { 120, 0 } }
  for i, w in ipairs(widths) do
    local b = box("Cell" .. i, row, Color.New(0.2 + 0.2 * i, 0.45, 0.8 - 0.2 * i))
    local e = b:AddComponent("LayoutElement")
    e.preferredWidth = w[1]
    e.flexibleWidth = w[2]
    label(b, w[2] > 0 and ("flex " .. w[2]) or "fixed")
  end

  -- Bottom left: a grid of three columns filled from the upper left.
  local gridArea = band("Grid", panel, 0, 0, 0.5, 0.75)
  local grid = gridArea:AddComponent("GridLayoutGroup")
  grid.cellSize = Vector2.New(72, 48)
  grid.spacing = Vector2.New(6, 6)
  grid.constraint = GridConstraint.FixedColumnCount
  grid.constraintCount = 3
  grid.childAlignment = TextAnchor.UpperCenter
  for i = 1, 8 do
    label(box("Item" .. i, gridArea, Color.New(0.25, 0.3 + 0.05 * i, 0.4)), tostring(i))
  end

  -- Bottom right: a list whose width and height follow its rows' texts.
  local list = GameObject.New("List", panel)
  local rt = list:AddRectTransform()
  rt.anchorMin = Vector2.New(0.75, 0.7)
  rt.anchorMax = Vector2.New(0.75, 0.7)
  rt.pivot = Vector2.New(0.5, 1)
  list:AddComponent("Image").color = Color.New(0.14, 0.18, 0.24)
  local v = list:AddComponent("VerticalLayoutGroup")
  v.padding = RectOffset.New(12, 12, 10, 10)
  v.spacing = 4
  v.childForceExpandHeight = false
  local fitter = list:AddComponent("ContentSizeFitter")
  fitter.horizontalFit = FitMode.PreferredSize
  fitter.verticalFit = FitMode.PreferredSize
  for _, line in ipairs({ "Sound", "Music volume", "Language 语言", "Notifications" }) do
    local t = child("Row", list):AddComponent("Text")
    t.text = line
    t.fontSize = 20
  end
end

return { title = "Layout", build = build }
