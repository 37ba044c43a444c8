-- The world demo, run when the scene "world" is loaded (dotnet run --project src/Tessel.Player --
-- --scene world): Main.lua sees the scene's "World" object and calls start().
--
-- It builds a small world seen by the scene's orthographic main camera (10 units high, at z = -10),
-- a minimap (a second camera drawing into a render texture, shown by a raw image in the corner),
-- then builds each section of `sections`, in order, each in a cell of its own.
--
-- A section is a module, Lua/world/NAME.lua required as "world.NAME", that returns
--   { title = "shown over its cell", build = function(root, world) ... end }
-- build puts everything it makes under `root`, an active GameObject at the centre of its cell
-- (cells are world.cellSize big, in world units), and may use `world`, this helper table:
--   world.camera                      the main Camera
--   world.minimap                     the minimap's Camera (its targetTexture is the RenderTexture)
--   world.cellSize                    Vector2: the room a section has around its root
--   world.object(name, parent, x, y)  -> a new GameObject at local (x, y, 0) under parent
--   world.sprite(name, parent, w, h, color, x, y) -> a SpriteRenderer of a plain w x h texel
--                                       sprite (100 texels a unit) at local (x, y)
--   world.onUpdate(fn)                calls fn(deltaTime) every frame from now on
-- A section that fails to load or build is logged and skipped; the others still run.
local registry = require("core.registry")
local M = {}

local sections = { "world.render" }

local cellSize = Vector2.New(5.6, 4.4)
local updates = {}

local world = { cellSize = cellSize }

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
  updates[#updates + 1] = fn
end

-- Three cells a row, left to right, top to bottom.
local function cellCentre(i)
  local column = (i - 1) % 3
  local row = math.floor((i - 1) / 3)
  return (column - 1) * (cellSize.x + 0.2), 2.3 - row * (cellSize.y + 0.2)
end

local function label(canvas, text, worldX, worldY)
  local p = world.camera:WorldToScreenPoint(Vector3.New(worldX, worldY, 0))
  local go = GameObject.New("title", canvas)
  local rt = go:AddRectTransform()
  rt.anchorMin = Vector2.zero
  rt.anchorMax = Vector2.zero
  rt.sizeDelta = Vector2.New(320, 30)
  rt.anchoredPosition = Vector2.New(p.x, p.y)
  local t = go:AddComponent("Text")
  t.text = text
  t.fontSize = 20
  t.alignment = "MiddleCenter"
  t.color = Color.New(0.85, 0.88, 0.92)
  return t
end

local function minimap(canvas)
  local map = RenderTexture.New(256, 144)
  map.name = "minimap"
  local cam = GameObject.New("Minimap Camera"):AddComponent("Camera")
  cam.transform.position = Vector3.New(0, 0, -10)
  cam.orthographicSize = 6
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
  local canvas = GameObject.New("WorldCanvas")
  canvas:AddComponent("Canvas")
  world.minimap = minimap(canvas)
  for i, name in ipairs(sections) do
    local ok, section = pcall(require, name)
    if ok and type(section) == "table" and type(section.build) == "function" then
      local x, y = cellCentre(i)
      local cell = world.object(section.title or name, root, x, y)
      local built, err = pcall(section.build, cell, world)
      if built then
        label(canvas, section.title or name, x, y + cellSize.y / 2 - 0.1)
        print("world section " .. name .. " built")
      else
        Log.Error("world section " .. name .. " failed: " .. tostring(err))
      end
    else
      Log.Error("world section " .. name .. " not loaded: " .. tostring(section))
    end
  end
  registry.register("World", M)
  root:AddComponent("LuaBehaviour")
end

function M.bind(behaviour)
  behaviour.component = {}
  behaviour.onUpdate = function()
    local dt = Time.deltaTime
    for _, fn in ipairs(updates) do fn(dt) end
  end
end

return M
