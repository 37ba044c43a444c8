-- Sprites sorted over each other by layer and order, a flipped and a sliced one, and a mesh lit
-- by a point light that circles it.
local M = { title = "Sprites, sorting and light" }

function M.build(root, world)
  -- Listed front to back: the sorting layers, not the order of making, decide what covers what.
  local front = world.sprite("front", root, 120, 120, Color.New(0.95, 0.35, 0.30), -1.6, 0.3)
  front.sortingLayerName = "Foreground"
  local middle = world.sprite("middle", root, 120, 120, Color.New(0.30, 0.80, 0.45), -1.1, 0)
  middle.sortingOrder = 5
  local back = world.sprite("back", root, 120, 120, Color.New(0.30, 0.50, 0.95), -0.6, -0.3)
  back.sortingLayerName = "Background"
  back.flipX = true

  local panel = GameObject.New("panel", root)
  panel.transform.localPosition = Vector3.New(-1.1, -1.5, 0)
  local sliced = panel:AddComponent("SpriteRenderer")
  sliced.sprite = Sprite.Create("panel", 100, 100)
  sliced.drawMode = SpriteDrawMode.Sliced
  sliced.size = Vector2.New(2.4, 0.6)
  sliced.color = Color.New(0.55, 0.55, 0.62)

  -- A hexagon of the lit default material; the light's range reaches it only part of each turn.
  local hex = world.object("hexagon", root, 1.3, -0.1)
  local vertices, triangles = { Vector3.New(0, 0, 0) }, {}
  for i = 0, 5 do
    local a = i * math.pi / 3
    vertices[#vertices + 1] = Vector3.New(math.cos(a) * 1.1, math.sin(a) * 1.1, 0)
    triangles[#triangles + 1] = 0
    triangles[#triangles + 1] = i + 1
    triangles[#triangles + 1] = (i + 1) % 6 + 1
  end
  local mesh = Mesh.New()
  mesh.name = "hexagon"
  mesh.vertices = vertices
  mesh.triangles = triangles
  hex:AddComponent("MeshFilter").sharedMesh = mesh
  hex:AddComponent("MeshRenderer")

  local lamp = world.object("lamp", root, 1.3, -0.1)
  local light = lamp:AddComponent("Light")
  light.type = LightType.Point
  light.color = Color.New(1, 0.85, 0.55)
  light.intensity = 1.2
  light.range = 3
  local marker = world.sprite("lamp marker", lamp, 16, 16, Color.New(1, 0.9, 0.6))
  marker.sortingLayerName = "Foreground"

  local t = 0
  world.onUpdate(function(dt)
    t = t + dt
    lamp.transform.localPosition = Vector3.New(1.3 + math.cos(t) * 1.8, -0.1 + math.sin(t) * 1.2, 0)
  end)
end

return M
