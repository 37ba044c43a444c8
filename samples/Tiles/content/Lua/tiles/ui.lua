-- The game's look: one palette and a few builders, placed from the parent's top left corner in
-- canvas units (y down, as on screen; the canvas is 1334 x 750). The images are the generated
-- art of content/art/art.json (same palette), read from their bundles once per screen; a host
-- without bundles draws the same screens in plain colours.
local sound = require("tiles.sound")
local M = {}

M.PALETTE = {
  back = "#0F1923", panel = "#172532", tile = "#22323F", tileAlt = "#26384A", ink = "#E8EEF2", dim = "#8CA0B0",
  gold = "#F5C84A", card = "#1F3040", line = "#2E4558",
  [1] = "#3FA7F5", [2] = "#F5A13F", [3] = "#5CCB6E", [4] = "#E0569B",
}

-- Sprites are kept once read: each scene switch clears the resource manager's loaded assets, and
-- reading them again would make new textures (new image data in memory) every round.
local sprites = {}

-- A sprite of the generated art ("Ui/Icons/Star", ...), or nil without bundles.
function M.sprite(path)
  local sprite = sprites[path]
  if sprite ~= nil then return sprite end
  local rm = Tessel.ResourceManager.instance
  if rm == nil then return nil end
  sprite = rm:Load(path, "Sprite")
  sprites[path] = sprite
  return sprite
end

-- A seat's token of the Pieces atlas (piece1..piece4), or nil without bundles.
function M.piece(slot)
  local key = "piece" .. slot
  if sprites[key] ~= nil then return sprites[key] end
  local rm = Tessel.ResourceManager.instance
  local atlas = rm and rm:LoadSpriteAtlas("spriteatlas_pieces", "Pieces")
  sprites[key] = atlas and atlas:GetSprite(key)
  return sprites[key]
end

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


-- An image of the art: `path` a sprite's path (or the sprite itself), nine-sliced when `sliced`, tinted `tint` (white keeps its
-- colours); `fallback` is the plain colour when there is no such sprite.
function M.art(go, path, sliced, tint, fallback)
  local sprite = path
  if type(path) == "string" then sprite = M.sprite(path) end
  if sprite == nil then return M.image(go, fallback or tint or M.PALETTE.panel) end
  local img = go:AddComponent("Image")
  img:SetSprite(sprite)
  if sliced then img.imageType = "Sliced" end
  img.color = Color.FromHex(tint or "#FFFFFF")
  return img
end

function M.panel(go) return M.art(go, "Ui/Panels/Panel", true, nil, M.PALETTE.panel) end
function M.card(go) return M.art(go, "Ui/Panels/Card", true, nil, M.PALETTE.card) end

-- An icon of Ui/Icons (Star, Crown, Chat, Voice, Theme, Dot), size x size.
function M.icon(parent, name, x, y, size, tint)
  local img = M.art(M.rect(name, parent, x, y, size, size), "Ui/Icons/" .. name, false, tint, tint or M.PALETTE.gold)
  img.raycastTarget = false
  return img
end

function M.label(parent, x, y, w, h, value, size, align, hex)
  local t = M.rect("label", parent, x, y, w, h):AddComponent("Text")
  t.text, t.fontSize, t.alignment = value, size, align or "MiddleLeft"
  t.color = Color.FromHex(hex or M.PALETTE.ink)
  t.raycastTarget = false
  return t
end

-- A button: the art's button face tinted `hex`, its name as the label, and an icon before it.
function M.button(parent, name, x, y, w, h, hex, onClick, icon)
  local go = M.rect(name, parent, x, y, w, h)
  M.art(go, "Ui/Panels/Button", true, hex, hex)
  -- With an icon, the label takes the room right of it.
  local left = icon and 60 or 0
  M.label(go, left, -2, w - left - (icon and 12 or 0), h - 4, name, icon and 22 or 24, "MiddleCenter", M.PALETTE.back)
  if icon then M.icon(go, icon, 18, (h - 36) / 2 - 2, 36, M.PALETTE.ink) end
  go:AddComponent("Button").onClick:AddListener(function()
    print("tiles button " .. name)
    sound.play("Click")
    onClick()
  end)
  return go
end

-- A full-screen canvas of its own, drawn by the camera so that its gray effect covers it, with a
-- backdrop of the art (a full-screen picture) behind everything.
function M.canvas(name, backdrop)
  if GameObject.Find("EventSystem") == nil then GameObject.New("EventSystem"):AddComponent("EventSystem") end
  local canvas = GameObject.New(name)
  canvas:AddRectTransform()
  canvas:AddComponent("Canvas").renderMode = "ScreenSpaceCamera"
  canvas:AddComponent("CanvasScaler").matchWidthOrHeight = 1
  canvas:AddComponent("GraphicRaycaster")
  local root = M.rect(name .. "Root", canvas, 0, 0, 1334, 750)
  M.art(root, backdrop or "Ui/Backdrops/Lobby", false, nil, M.PALETTE.back).raycastTarget = false
  return canvas, root
end

-- The title picture (Chinese and Latin name), or the same words as text.
function M.logo(parent, x, y, w, h)
  if M.sprite("Ui/Logo/Logo") == nil then return M.label(parent, x, y, w, h, "Tiles  瓷砖", 44) end
  local go = M.rect("logo", parent, x, y, w, h)
  M.art(go, "Ui/Logo/Logo", false).raycastTarget = false
  return go
end

return M
