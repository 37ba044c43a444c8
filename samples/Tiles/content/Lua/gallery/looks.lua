-- Gallery section: looks. A mask clipping a long list that scrolls (drag it or turn the wheel), a
-- shadowed card, an outlined title and a half-faded group.

local function build(panel, ui)
  -- Left: a viewport whose mask clips forty rows.
  local view = ui.rect(panel, "View", 0, 0, 120, 210)
  ui.image(view, "#1A1F29")
  view:AddComponent("Mask")
  local content = ui.fill(view, "Content")
  local crt = content.transform
  crt.anchorMin, crt.pivot = Vector2.New(0, 1), Vector2.New(0.5, 1)
  crt.sizeDelta, crt.anchoredPosition = Vector2.zero, Vector2.zero
  local column = content:AddComponent("VerticalLayoutGroup")
  column.padding = RectOffset.New(6, 6, 6, 6)
  column.spacing = 4
  column.childForceExpandHeight = false
  content:AddComponent("ContentSizeFitter").verticalFit = FitMode.PreferredSize
  for i = 1, 40 do
    local row = GameObject.New("Row" .. i, content)
    row:AddRectTransform()
    ui.image(row, i % 2 == 0 and "#334257" or "#293345")
    row:AddComponent("LayoutElement").preferredHeight = 26
    ui.text(ui.fill(row, "Label", 8, 0, 8, 0), "Row " .. i, 15, "MiddleLeft")
  end
  local scroll = view:AddComponent("ScrollRect")
  scroll.content = content.transform
  scroll.horizontal = false
  scroll.scrollSensitivity = 30

  -- Right: a light plate, so that dark shadows and outlines show.
  local plate = ui.rect(panel, "Plate", 128, 0, 165, 210)
  ui.image(plate, "#6B788F")
  -- A card with a soft shadow down and to the right.
  local card = ui.rect(plate, "Card", 12, 12, 135, 56)
  ui.image(card, "#EDF0F5")
  local shadow = card:AddComponent("Shadow")
  shadow.effectDistance = Vector2.New(5, -5)
  shadow.effectColor = Color.New(0, 0, 0, 0.6)
  ui.text(card, "Shadow", 16, "MiddleCenter", "#1A1F29")

  -- An outlined title, and a text under a half-faded group.
  local title = ui.rect(plate, "Title", 0, 86, 165, 50)
  local outlined = ui.text(title, "Outline 描边", 24, "MiddleCenter", "#FFD94D")
  local outline = outlined.gameObject:AddComponent("Outline")
  outline.effectColor = Color.New(0.1, 0.05, 0, 1)
  outline.effectDistance = Vector2.New(2, 2)
  local faded = ui.rect(plate, "Faded", 0, 146, 165, 50)
  faded:AddComponent("CanvasGroup").alpha = 0.4
  ui.text(faded, "Faded by a group", 16)
end

return { title = "Masks and effects", build = build }
