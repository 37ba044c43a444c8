-- Sprites sorted over each other by layer and order (one of them flipped), a sliced panel, and a
-- mesh of the lit default material under a point light that circles it.
local M = { title = "Sprites, sorting and light" }

function M.build(root, world)
  -- Made front to back: the sorting layers and orders, not the order of making, decide what covers what.
  local front = world.sprite("front", root, 200, 200, Color.New(0.95, 0.35, 0.30), -4.6, 1.2)
  front.sortingLayerName = "Foreground"
  local middle = world.sprite("middle", root, 200, 200, Color.New(0.30, 0.80, 0.45), -3.6, 0.6)
  middle.sortingOrder = 5
  local back = world.sprite("back", root, 200, 200, Color.New(0.30, 0.50, 0.95), -2.6, 0)
  back.sortingLayerName = "Background"
  back.flipX = true

  local panel = world.object("panel", root, -3.6, -2.6)
  local sliced = panel:AddComponent("SpriteRenderer")
  sliced.sprite = Sprite.Create("panel", 100, 100)
  sliced.drawMode = SpriteDrawMode.Sliced
  sliced.size = Vector2.New(4.4, 1)
  sliced.color = Color.New(0.55, 0.55, 0.62)

  -- A hexagon of the lit default material; the light reaches all of it only when it is close.
  local hex = world.object("hexagon", root, 3, 0)
  local vertices, triangles = { Vector3.New(0, 0, 0) }, {}
  for i = 0, 5 do
    local a = i * math.pi / 3
    vertices[#vertices + 1] = Vector3.New(math.cos(a) * 2, math.sin(a) * 2, 0)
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

  local lamp = world.object("lamp", root, 3, 0)
  local light = lamp:AddComponent("Light")
  light.type = LightType.Point
  light.color = Color.New(1, 0.85, 0.55)
  light.intensity = 1.2
  light.range = 5
  local marker = world.sprite("lamp marker", lamp, 24, 24, Color.New(1, 0.9, 0.6))
  marker.sortingLayerName = "Foreground"

  local t = 0
  world.onUpdate(function(dt)
    t = t + dt
    lamp.transform.localPosition = Vector3.New(3 + math.cos(t) * 3, math.sin(t) * 2.5, 0)
  end)
end

return M
