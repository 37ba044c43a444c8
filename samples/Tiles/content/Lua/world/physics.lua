-- The physics room: crates fall and settle on a floor, a ball bounces lower each time, and a
-- zone logs what enters and leaves it. Everything goes under root; the bodies move in the fixed step.
local M = { title = "Physics" }

local function object(root, name, x, y, z)
  local go = GameObject.New(name, root)
  go.transform.localPosition = Vector3.New(x, y, z or 0)
  return go
end

-- What the camera shows of a body: a plain sprite its collider's size (100 texels a unit).
local function look(go, w, h, color)
  local r = go:AddComponent("SpriteRenderer")
  r.sprite = Sprite.Create(go.name, w * 100, h * 100)
  r.color = color
  return r
end

local function crate(root, name, x, y)
  local go = object(root, name, x, y)
  go:AddComponent("BoxCollider").size = Vector3.New(0.8, 0.8, 0.8)
  look(go, 0.8, 0.8, Color.New(0.80, 0.55, 0.30))
  local body = go:AddComponent("Rigidbody")
  body.mass = 2
  body.drag = 0.1
  return go
end

function M.build(root, world)
  -- The ground fills the room's lower half; its top is at y = 0.
  local floor = object(root, "floor", 0, -2.5)
  floor:AddComponent("BoxCollider").size = Vector3.New(24, 5, 4)
  look(floor, 24, 5, Color.New(0.25, 0.30, 0.36))

  -- A stack dropped from different heights: each lands on what is under it and stays.
  for i = 1, 4 do crate(root, "crate" .. i, -4 + (i % 2) * 0.3, 1 + i * 1.2) end

  local bouncy = PhysicMaterial.New("bouncy")
  bouncy.bounciness = 0.8
  bouncy.friction = 0.2
  local ball = object(root, "ball", 1.5, 5)
  local sphere = ball:AddComponent("SphereCollider")
  sphere.radius = 0.4
  sphere.material = bouncy
  look(ball, 0.8, 0.8, Color.New(0.90, 0.35, 0.40))
  ball:AddComponent("Rigidbody")

  -- A crate pushed across the floor passes through the zone, which only notices it.
  local runner = crate(root, "runner", 3, 0.45)
  runner:GetComponent("Rigidbody"):AddForce(Vector3.New(10, 0, 0), ForceMode.VelocityChange)

  local zone = object(root, "zone", 5.5, 1)
  local trigger = zone:AddComponent("BoxCollider")
  trigger.size = Vector3.New(1.5, 2, 2)
  trigger.isTrigger = true
  look(zone, 1.5, 2, Color.New(0.40, 0.90, 0.50, 0.25)).sortingOrder = 1
  local events = zone:AddComponent("Eventer")
  events.onTriggerEnter = function(other) print("physics zone enter " .. other.gameObject.name) end
  events.onTriggerExit = function(other) print("physics zone exit " .. other.gameObject.name) end

  -- What is under a point, as a script asks it.
  local hit = Physics.Raycast(Vector3.New(-4, 20, 0), Vector3.New(0, -1, 0), 40)
  if hit then print("physics ray from above meets " .. hit.collider.gameObject.name) end
  return { floor = floor, ball = ball, zone = zone }
end

return M
