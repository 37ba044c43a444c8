-- The world demo, run when the scene "world" is loaded (dotnet run --project src/Tessel.Player --
-- --scene world): Main.lua sees the scene's "World" object and calls start().
--
-- The scene's orthographic main camera (at z = -10, 10 units high, y up) looks at one room at a
-- time; a minimap in the top right corner (a second camera drawing into a render texture, shown
-- by a raw image) shows the same room. Each name in `sections` below is a room: Tab or the right
-- arrow shows the next one, the left arrow the one before, keys 1 to 9 the one of that number.
--
-- A section is a module, Lua/world/NAME.lua required as "world.NAME", that returns
--   { title = "shown under its room", build = function(root, world) ... end }
-- build puts everything it makes under `root`, an active GameObject at the world's origin (the
-- room's centre), which is deactivated while another room is shown; it may add canvases under
-- root too. It may use `world`, this helper table:
--   world.camera                      the main Camera
--   world.minimap                     the minimap's Camera (its targetTexture is the RenderTexture)
--   world.roomSize                    Vector2: the width and height the camera sees, in world units
--   world.object(name, parent, x, y)  -> a new GameObject at local (x, y, 0) under parent
--   world.sprite(name, parent, w, h, color, x, y) -> a SpriteRenderer of a plain w x h texel
--                                       sprite (100 texels a unit) at local (x, y)
--   world.onUpdate(fn)                calls fn(deltaTime) every frame while this room is shown
-- A section that fails to load or build is logged and left out; the others still run.
local registry = require("core.registry")
local M = {}

local sections = { "world.render", "world.assets", "world.animation", "world.particles", "world.physics" }

local rooms = {}
local current = 0
local building
local world = {}

function world.object(name, parent, x, y)
  local go = GameObject.New(name, parent)
  go.transform.localPosition = Vector3.New(x or 0, y or 0, 0)
  return go
end

function world.sprite(name, parent, w, h, color, x, y)
  local r = world.object(name, parent, x, y):AddComponent("SpriteRenderer")
  r.sprite = Sprite.Create(name, w, h)
  r.color = color or Color.white
  return r
end

function world.onUpdate(fn)
  local updates = building.updates
  updates[#updates + 1] = fn
end

local caption

local function show(i)
  if #rooms == 0 then return end
  current = (i - 1) % #rooms + 1
  for k, room in ipairs(rooms) do room.root:SetActive(k == current) end
  caption.text = string.format("%d/%d  %s   (Tab, arrows or 1-9: another room)", current, #rooms, rooms[current].title)
end

local function overlay()
  local canvas = GameObject.New("WorldCanvas")
  canvas:AddComponent("Canvas").sortingOrder = 10
  canvas:AddComponent("CanvasScaler").matchWidthOrHeight = 1
  local go = GameObject.New("caption", canvas)
  local rt = go:AddRectTransform()
  rt.anchorMin = Vector2.New(0.5, 0)
  rt.anchorMax = Vector2.New(0.5, 0)
  rt.pivot = Vector2.New(0.5, 0)
  rt.sizeDelta = Vector2.New(1000, 36)
  rt.anchoredPosition = Vector2.New(0, 12)
  caption = go:AddComponent("Text")
  caption.fontSize = 22
  caption.alignment = "MiddleCenter"
  caption.color = Color.New(0.85, 0.88, 0.92)
  return canvas
end

local function minimap(canvas)
  local map = RenderTexture.New(256, 144)
  map.name = "minimap"
  local cam = GameObject.New("Minimap Camera"):AddComponent("Camera")
  cam.transform.position = Vector3.New(0, 0, -10)
  cam.orthographicSize = world.camera.orthographicSize
  cam.backgroundColor = Color.New(0.05, 0.07, 0.1)
  cam.targetTexture = map
  local go = GameObject.New("Minimap", canvas)
  local rt = go:AddRectTransform()
  rt.anchorMin = Vector2.one
  rt.anchorMax = Vector2.one
  rt.pivot = Vector2.one
  rt.sizeDelta = Vector2.New(256, 144)
  rt.anchoredPosition = Vector2.New(-12, -12)
  go:AddComponent("RawImage").texture = map
  return cam
end

function M.start()
  local root = GameObject.Find("World")
  world.camera = Camera.main
  local height = world.camera.orthographicSize * 2
  world.roomSize = Vector2.New(height * Screen.width / Screen.height, height)
  world.minimap = minimap(overlay())
  for _, name in ipairs(sections) do
    local ok, section = pcall(require, name)
    if ok and type(section) == "table" and type(section.build) == "function" then
      local title = section.title or name
      building = { root = world.object(title, root), title = title, updates = {} }
      local built, err = pcall(section.build, building.root, world)
      if built then
        rooms[#rooms + 1] = building
        print("world section " .. name .. " built")
      else
        GameObject.Destroy(building.root)
        Log.Error("world section " .. name .. " failed: " .. tostring(err))
      end
    else
      Log.Error("world section " .. name .. " not loaded: " .. tostring(section))
    end
  end
  building = nil
  show(1)
  registry.register("World", M)
  root:AddComponent("LuaBehaviour")
end

local numbers = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9 }

function M.bind(behaviour)
  behaviour.component = {}
  behaviour.onUpdate = function()
    if Input.GetKeyDown(KeyCode.Tab) or Input.GetKeyDown(KeyCode.RightArrow) then show(current + 1)
    elseif Input.GetKeyDown(KeyCode.LeftArrow) then show(current - 1) end
    for i, key in ipairs(numbers) do
      if i <= #rooms and Input.GetKeyDown(key) then show(i) end
    end
    local room = rooms[current]
    if room == nil then return end
    local dt = Time.deltaTime
    for _, fn in ipairs(room.updates) do fn(dt) end
  end
end

return M
