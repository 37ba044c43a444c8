-- The interaction screen: buttons, a paged view with page dots, a custom mesh, an alpha-cutoff
-- fade and a clickable world object. Everything it does is printed, so a scripted run shows it.
local registry = require("core.registry")
local M = {}

local PAGES = 5
local page_colors = { "#2E86DE", "#10AC84", "#EE5253", "#FF9F43", "#8E44AD" }

-- A rectangle placed from its parent's top left corner, in canvas units (y down, as on screen).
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

local function image(go, hex)
  local img = go:AddComponent("Image")
  img.color = Color.FromHex(hex)
  return img
end

local function label(parent, value, size)
  local go = rect("label", parent, 0, 0, 0, 0)
  local rt = go.transform
  rt.anchorMin, rt.anchorMax, rt.sizeDelta = Vector2.zero, Vector2.one, Vector2.zero
  local t = go:AddComponent("Text")
  t.text, t.fontSize, t.alignment = value, size or 28, "MiddleCenter"
  t.raycastTarget = false
  return t
end

local function button(parent, name, x, y, w, h, onClick)
  local go = rect(name, parent, x, y, w, h)
  image(go, "#34495E")
  label(go, name)
  go:AddComponent("Button").onClick:AddListener(function()
    print("button click name=" .. name)
    onClick()
  end)
  return go
end

local function four_colors()
  local t = Texture2D.New(2, 2)
  t:SetPixel(0, 0, Color.New(0.9, 0.2, 0.2))
  t:SetPixel(1, 0, Color.New(0.2, 0.8, 0.3))
  t:SetPixel(0, 1, Color.New(0.2, 0.4, 0.9))
  t:SetPixel(1, 1, Color.New(0.95, 0.85, 0.2))
  t:Apply()
  return t
end

-- Opaque orange fading to transparent from right to left: the cutoff eats it from the left.
local function gradient()
  local t = Texture2D.New(32, 1)
  for x = 0, 31 do t:SetPixel(x, 0, Color.New(1, 0.55, 0.1, (x + 0.5) / 32)) end
  t:Apply()
  return t
end

local function ensure_ui_root()
  if GameObject.Find("EventSystem") == nil then GameObject.New("EventSystem"):AddComponent("EventSystem") end
  local canvas = GameObject.Find("Canvas")
  if canvas == nil then
    canvas = GameObject.New("Canvas")
    canvas:AddRectTransform()
    canvas:AddComponent("Canvas")
    canvas:AddComponent("CanvasScaler").matchWidthOrHeight = 1
  end
  if canvas:GetComponent("GraphicRaycaster") == nil then canvas:AddComponent("GraphicRaycaster") end
  -- Part of the camera's image, so the camera's gray effect covers it.
  canvas:GetComponent("Canvas").renderMode = "ScreenSpaceCamera"
  return canvas
end

function M.start()
  local canvas = ensure_ui_root()
  local root = rect("Demo", canvas, 0, 0, 1334, 750)

  -- The paged view: a masked window onto five pages side by side.
  local view = rect("pages", root, 367, 20, 600, 180)
  image(view, "#1B2631")
  view:AddComponent("Mask")
  local strip = rect("strip", view, 0, 0, 600 * PAGES, 180)
  for i = 1, PAGES do
    local p = rect("page" .. i, strip, (i - 1) * 600 + 10, 10, 580, 160)
    image(p, page_colors[i])
    label(p, "Page " .. i, 48)
  end
  local scroll = view:AddComponent("ScrollRect")
  scroll.content = strip.transform
  scroll.vertical = false
  scroll.inertia = false
  local helper = view:AddComponent("ScrollRectHelper")
  helper._scrollrect = scroll
  helper.totalPage = PAGES

  local dots = {}
  for i = 1, PAGES do
    dots[i] = image(rect("dot" .. i, root, 617 + (i - 1) * 24, 208, 14, 14), "#566573")
  end
  local function show_page(page)
    for i = 1, PAGES do dots[i].color = Color.FromHex(i == page and "#F4F6F7" or "#566573") end
  end
  show_page(1)
  helper:AddOnPageChangeLuaListener(function(page)
    print("page changed page=" .. math.floor(page))
    show_page(page)
  end)

  button(root, "Prev", 20, 260, 200, 60, function() if helper.currentPage > 1 then helper.currentPage = helper.currentPage - 1 end end)
  button(root, "Next", 20, 340, 200, 60, function() if helper.currentPage < PAGES then helper.currentPage = helper.currentPage + 1 end end)

  -- A unit quad of our own on a 1-unit rectangle scaled to 200 canvas units (the scale grows
  -- its hit area too); "UV" shows its lower left quarter.
  local meshObj = rect("mesh", root, 1104, 260, 1, 1)
  meshObj.transform.pivot = Vector2.New(0.5, 0.5)
  meshObj.transform.anchoredPosition = Vector2.New(1204, -360)
  meshObj.transform.localScale = Vector3.New(200, 200, 1)
  local raw = meshObj:AddComponent("RawGraphic")
  raw.texture = four_colors()
  local quarter = false
  button(root, "UV", 20, 420, 200, 60, function()
    quarter = not quarter
    local s = quarter and 0.5 or 1
    CommonInterface.setUV(raw.mesh, { Vector2.New(0, 0), Vector2.New(s, s), Vector2.New(s, 0), Vector2.New(0, s) })
    print("mesh uv quarter=" .. tostring(quarter))
  end)

  -- The fade: an alpha-tested image whose cutoff sweeps up and down.
  local fade = image(rect("fade", root, 1104, 480, 200, 40), "#FFFFFF")
  local material = Material.New("UI/AlphaTest")
  material.mainTexture = gradient()
  fade.material = material

  -- The world object: a box under the main camera (75 px per unit at the default size), drawn by a
  -- backdrop image that takes no pointer hits.
  local backdrop = image(rect("world box", root, 555, 580, 225, 110), "#7F8C8D")
  backdrop.raycastTarget = false
  label(backdrop.gameObject, "world box", 24)
  local box = GameObject.New("WorldBox")
  box.transform.position = Vector3.New(0, -3.47, 0)
  box:AddComponent("BoxCollider").size = Vector3.New(3, 1.47, 1)
  local eventer = box:AddComponent("Eventer")
  eventer.onMouseClick = function(v) print(string.format("world click x=%d y=%d", v.x, v.y)) end

  -- Over the box's right end: a tap here toggles gray and must not click the world.
  local gray = false
  button(root, "Gray", 740, 600, 160, 60, function()
    gray = not gray
    CommonInterface.cameraGray(Camera.main, gray)
    print("camera gray=" .. tostring(gray))
  end)

  M.material = material
  registry.register("Demo", M)
  root:AddComponent("LuaBehaviour")
end

-- The fade's cutoff follows time; bound through the registry like any behaviour.
function M.bind(behaviour)
  behaviour.component = { t = 0 }
  behaviour.onUpdate = function(self)
    self.t = self.t + Time.deltaTime
    M.material:SetFloat("_Cutoff", (math.sin(self.t * 1.5) + 1) / 2)
  end
end

return M
