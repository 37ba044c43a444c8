-- Content from bundles: an atlas sprite, a template whose image lives in another bundle, and a
-- bundle fetched on demand the first time it is asked for. Without a resource manager (a host
-- that reads files) there is nothing to show.
local M = {}

local function rect(name, parent, size, position)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  local center = Vector2.New(0.5, 0.5)
  rt.anchorMin = center
  rt.anchorMax = center
  rt.sizeDelta = size
  rt.anchoredPosition = position
  return go
end

function M.start()
  local rm = Tessel.ResourceManager.instance
  if rm == nil then
    print("bundles demo: content is read from files")
    return
  end
  local canvas = GameObject.New("BundlesCanvas")
  canvas:AddComponent("Canvas")
  canvas:AddComponent("CanvasScaler").matchWidthOrHeight = 1

  local atlas = rm:LoadSpriteAtlas("spriteatlas_mainui", "MainUI")
  if atlas ~= nil then
    local coin = rect("coin", canvas, Vector2.New(64, 64), Vector2.New(-240, -290)):AddComponent("Image")
    coin.sprite = atlas:GetSprite("coin").textureKey
    print("bundles demo atlas=" .. atlas.tag .. " sprites=" .. atlas.spriteCount)
  end

  local reward = rm:Load("Ui/Panels/Reward", "GameObject")
  if reward ~= nil then reward:Instantiate(canvas) end

  local frame = rect("gift", canvas, Vector2.New(80, 80), Vector2.New(-150, -290))
  local gift = frame:AddComponent("Image")
  gift.color = Color.New(0.23, 0.30, 0.37)
  print("bundles demo on-demand exists=" .. tostring(rm:ExistsAB("dlc_gift")))
  rm:LoadAsync("Dlc/Gift/Gift", function(path)
    local texture = rm:Load(path, "Texture")
    if texture == nil then
      print("bundles demo on-demand missing path=" .. path)
      return
    end
    gift.color = Color.New(1, 1, 1)
    gift.sprite = texture.key
    local caption = rm:LoadAsset("dlc_gift", "Caption", "TextAsset")
    print("bundles demo on-demand shown path=" .. path .. " caption=" .. (caption and caption.text or "?"))
  end)
end

return M
