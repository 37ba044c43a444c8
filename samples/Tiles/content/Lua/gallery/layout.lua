-- Gallery section: layout groups and a fitter. A row that shares its width, a grid of cells and
-- a list that grows with its rows, each laid out by the engine: nothing here sets a child's
-- position or size, only the groups' own rectangles.

-- A rectangle anchored to a band of the panel: fractions of its width and height, y up, 8 in.
local function band(ui, name, parent, x0, y0, x1, y1)
  local go = ui.fill(parent, name)
  local rt = go.transform
  rt.anchorMin, rt.anchorMax = Vector2.New(x0, y0), Vector2.New(x1, y1)
  rt.sizeDelta, rt.anchoredPosition = Vector2.New(-16, -16), Vector2.zero
  return go
end

-- A child for a layout group to place: only a RectTransform, which the group sizes.
local function child(name, parent)
  local go = GameObject.New(name, parent)
  go:AddRectTransform()
  return go
end

local function build(panel, ui)
  -- Top: a row whose middle box takes twice the room the others get beyond their preferred size.
  local row = band(ui, "Row", panel, 0, 0.72, 1, 1)
  ui.image(row, "#1A1F29")
  local h = row:AddComponent("HorizontalLayoutGroup")
  h.padding = RectOffset.New(6, 6, 6, 6)
  h.spacing = 6
  h.childForceExpandWidth = false
  local widths = { { 50, 1 }, { 50, 2 }, { 70, 0 } }
  for i, w in ipairs(widths) do
    local b = child("Cell" .. i, row)
    b:AddComponent("Image").color = Color.New(0.2 + 0.2 * i, 0.45, 0.8 - 0.2 * i)
    local e = b:AddComponent("LayoutElement")
    e.preferredWidth = w[1]
    e.flexibleWidth = w[2]
    ui.text(b, w[2] > 0 and ("flex " .. w[2]) or "fixed", 14)
  end

  -- Bottom left: a grid of three columns filled from the upper left.
  local gridArea = band(ui, "Grid", panel, 0, 0, 0.5, 0.72)
  local grid = gridArea:AddComponent("GridLayoutGroup")
  grid.cellSize = Vector2.New(38, 30)
  grid.spacing = Vector2.New(4, 4)
  grid.constraint = GridConstraint.FixedColumnCount
  grid.constraintCount = 3
  grid.childAlignment = TextAnchor.UpperCenter
  for i = 1, 8 do
    local cell = child("Item" .. i, gridArea)
    cell:AddComponent("Image").color = Color.New(0.25, 0.3 + 0.05 * i, 0.4)
    ui.text(cell, tostring(i), 14)
  end

  -- Bottom right: a list whose width and height follow its rows' texts.
  local list = child("List", panel)
  local rt = list.transform
  rt.anchorMin, rt.anchorMax = Vector2.New(0.75, 0.7), Vector2.New(0.75, 0.7)
  rt.pivot = Vector2.New(0.5, 1)
  ui.image(list, "#232E3D")
  local v = list:AddComponent("VerticalLayoutGroup")
  v.padding = RectOffset.New(8, 8, 6, 6)
  v.spacing = 3
  v.childForceExpandHeight = false
  local fitter = list:AddComponent("ContentSizeFitter")
  fitter.horizontalFit = FitMode.PreferredSize
  fitter.verticalFit = FitMode.PreferredSize
  for _, line in ipairs({ "Sound", "Music volume", "Language 语言", "Notifications" }) do
    local t = child("Row", list):AddComponent("Text")
    t.text = line
    t.fontSize = 15
    t.color = ui.color("#ECF0F1")
  end
end

return { title = "Layout", build = build }
