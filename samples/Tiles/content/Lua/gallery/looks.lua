-- Gallery section: looks. A mask clipping a long list that scrolls, a shadowed panel, an
-- outlined title and a half-faded group. Plain engine calls only.

local function rect(name, parent, anchorMin, anchorMax, size, position)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin = anchorMin
  rt.anchorMax = anchorMax
  rt.sizeDelta = size
  rt.anchoredPosition = position or Vector2.zero
  return go
end

local function text(go, value, size, alignment)
  local t = go:AddComponent("Text")
  t.text = value
  t.fontSize = size
  t.alignment = alignment or TextAnchor.MiddleLeft
  t.raycastTarget = false
  return t
end

local function build(panel, ui)
  local left = Vector2.New(0.25, 0.5)

  -- A viewport whose mask clips forty rows; drag it to scroll.
  local view = rect("View", panel, left, left, Vector2.New(260, 300))
  view:AddComponent("Image").color = Color.New(0.1, 0.12, 0.16)
  view:AddComponent("Mask")
  local content = rect("Content", view, Vector2.New(0, 1), Vector2.New(1, 1), Vector2.zero)
  content.transform.pivot = Vector2.New(0.5, 1)
  local column = content:AddComponent("VerticalLayoutGroup")
  column.padding = RectOffset.New(10, 10, 10, 10)
  column.spacing = 6
  column.childForceExpandHeight = false
  content:AddComponent("ContentSizeFitter").verticalFit = FitMode.PreferredSize
  for i = 1, 40 do
    local row = GameObject.New("Row" .. i, content)
    row:AddRectTransform()
    row:AddComponent("Image").color = i % 2 == 0 and Color.New(0.2, 0.26, 0.34) or Color.New(0.16, 0.2, 0.27)
    row:AddComponent("LayoutElement").preferredHeight = 36
    local label = GameObject.New("Label", row)
    local lr = label:AddRectTransform()
    lr.anchorMin = Vector2.zero; lr.anchorMax = Vector2.one; lr.sizeDelta = Vector2.New(-16, 0)
    text(label, "Row " .. i, 18)
  end
  local scroll = view:AddComponent("ScrollRect")
  scroll.content = content.transform
  scroll.horizontal = false

  local right = Vector2.New(0.72, 0.5)
  -- A light plate under the right column, so that dark shadows and outlines show.
  rect("Plate", panel, right, right, Vector2.New(420, 380)):AddComponent("Image").color = Color.New(0.42, 0.47, 0.56)
  -- A card with a soft shadow down and to the right.
  local card = rect("Card", panel, right, right, Vector2.New(280, 150), Vector2.New(0, 70))
  card:AddComponent("Image").color = Color.New(0.93, 0.94, 0.96)
  local shadow = card:AddComponent("Shadow")
  shadow.effectDistance = Vector2.New(6, -6)
  shadow.effectColor = Color.New(0, 0, 0, 0.6)
  local body = rect("Body", card, Vector2.zero, Vector2.one, Vector2.New(-24, -24))
  text(body, "A card with a shadow", 20, TextAnchor.MiddleCenter).color = Color.New(0.1, 0.12, 0.16)

  -- An outlined title, and the same text under a half-faded group.
  local title = rect("Title", panel, right, right, Vector2.New(320, 60), Vector2.New(0, -50))
  local t = text(title, "Outline 描边", 36, TextAnchor.MiddleCenter)
  t.color = Color.New(1, 0.85, 0.3)
  local outline = title:AddComponent("Outline")
  outline.effectColor = Color.New(0.1, 0.05, 0, 1)
  outline.effectDistance = Vector2.New(2, 2)
  local faded = rect("Faded", panel, right, right, Vector2.New(320, 50), Vector2.New(0, -120))
  faded:AddComponent("CanvasGroup").alpha = 0.4
  text(faded, "Faded by a canvas group", 22, TextAnchor.MiddleCenter)
end

return { title = "Masks and effects", build = build }
