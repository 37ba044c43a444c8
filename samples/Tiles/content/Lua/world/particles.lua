-- Particles: a fountain that never stops, a ring of sparks every two seconds, and a burst of
-- stars when the player clicks near the lower right emitter. Plain engine calls only; sizes and
-- places are in world units as the world camera sees them (y up, the room's centre at 0, 0).
local M = { title = "Particles" }

local function system(name, parent, x, y)
  local go = GameObject.New(name, parent)
  go.transform.localPosition = Vector3.New(x, y, 0)
  local ps = go:AddComponent("ParticleSystem")
  return ps, go
end

local function fade(from, to)
  local g = Gradient.New()
  g:SetKeys({ GradientColorKey.New(from, 0), GradientColorKey.New(to, 1) },
            { GradientAlphaKey.New(1, 0), GradientAlphaKey.New(1, 0.6), GradientAlphaKey.New(0, 1) })
  return g
end

-- Water thrown up a narrow cone, falling back under gravity, bluer and fainter as it ages.
local function fountain(parent)
  local ps = system("fountain", parent, -3, -3)
  local main = ps.main
  main.duration = 1
  main.loop = true
  main.prewarm = true
  main.startLifetime = ParticleSystem.MinMaxCurve.New(1.2, 1.6)
  main.startSpeed = ParticleSystem.MinMaxCurve.New(6, 7.5)
  main.startSize = ParticleSystem.MinMaxCurve.New(0.15, 0.3)
  main.startColor = ParticleSystem.MinMaxGradient.New(Color.New(0.75, 0.9, 1), Color.New(0.4, 0.7, 1))
  main.gravityModifier = 1
  main.simulationSpace = ParticleSystemSimulationSpace.World
  main.maxParticles = 400
  ps.emission.rateOverTime = 160
  ps.shape.shapeType = ParticleSystemShapeType.Cone
  ps.shape.angle = 10
  ps.shape.radius = 0.15
  ps.colorOverLifetime.enabled = true
  ps.colorOverLifetime.color = fade(Color.white, Color.New(0.2, 0.45, 1))
  return ps
end

-- A ring of sparks out of a circle, once at the start of every two-second cycle.
local function ring(parent)
  local ps = system("ring", parent, 3, 2)
  local main = ps.main
  main.duration = 2
  main.loop = true
  main.startLifetime = 0.9
  main.startSpeed = 3.5
  main.startSize = 0.25
  main.startColor = Color.New(1, 0.8, 0.3)
  ps.emission.rateOverTime = 0
  ps.emission:SetBursts({ ParticleSystem.Burst.New(0, 48) })
  ps.shape.shapeType = ParticleSystemShapeType.Circle
  ps.shape.radius = 0.3
  ps.sizeOverLifetime.enabled = true
  ps.sizeOverLifetime.size = ParticleSystem.MinMaxCurve.New(1, { 0, 1, 0.7, 0.8, 1, 0 })
  ps.colorOverLifetime.enabled = true
  ps.colorOverLifetime.color = fade(Color.white, Color.New(1, 0.3, 0.1))
  return ps
end

-- Stars from a point, emitted on a click inside the 2 × 2 box around it; the system itself never emits.
local function clickBurst(parent)
  local ps, go = system("stars", parent, 3, -2.5)
  local main = ps.main
  main.playOnAwake = false
  main.startLifetime = ParticleSystem.MinMaxCurve.New(0.6, 1.2)
  main.startSpeed = ParticleSystem.MinMaxCurve.New(2, 5)
  main.startSize = ParticleSystem.MinMaxCurve.New(0.2, 0.45)
  main.startRotation = ParticleSystem.MinMaxCurve.New(0, 6.28)
  main.startColor = ParticleSystem.MinMaxGradient.New(Color.New(1, 0.4, 0.8), Color.New(0.6, 0.5, 1))
  main.gravityModifier = 0.4
  main.maxParticles = 300
  ps.emission.rateOverTime = 0
  ps.shape.shapeType = ParticleSystemShapeType.Point
  ps.colorOverLifetime.enabled = true
  ps.colorOverLifetime.color = fade(Color.white, Color.New(0.5, 0.4, 1))
  local collider = go:AddComponent("BoxCollider")
  collider.size = Vector3.New(2, 2, 1)
  local eventer = go:AddComponent("Eventer")
  eventer.onMouseClick = function(position) ps:Emit(60) end
  return ps
end

function M.build(root, world)
  fountain(root)
  ring(root)
  clickBurst(root)
end

return M
