-- The animation room: a bobber played by a legacy clip and a walker played by an animator
-- controller, both from the content's World/Anim bundle, each drawn by a sprite renderer on its
-- "Face" child (the bobber's clip fades it and swaps its sprite). The bobber's clip ends each lap with the
-- event "Tick"; each tick makes the walker start or stop pacing, and every third one makes it hop.
-- Without bundles (a host reading files) the clips are made here in Lua instead.
local M = { title = "Animation" }

local function clip(name)
  local rm = Tessel.ResourceManager.instance
  return rm and rm:Load("World/Anim/" .. name, "AnimationClip")
end

-- The fallback bobber: bob and turn, as the clip file does.
local function bobInLua()
  local c = AnimationClip.New("bob")
  local y = AnimationCurve.New()
  y:AddKey(Keyframe.New(0, 0, 0, 0))
  y:AddKey(Keyframe.New(1, 0.5, 0, 0))
  y:AddKey(Keyframe.New(2, 0, 0, 0))
  c:SetCurve("", "Transform", "localPosition.y", y)
  c:SetCurve("", "Transform", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 2, 360))
  local fade = AnimationCurve.New()
  fade:AddKey(Keyframe.New(0, 1, 0, 0))
  fade:AddKey(Keyframe.New(1, 0.4, 0, 0))
  fade:AddKey(Keyframe.New(2, 1, 0, 0))
  c:SetCurve("Face", "SpriteRenderer", "color.a", fade)
  local tick = AnimationEvent.New()
  tick.time = 2
  tick.functionName = "Tick"
  c:AddEvent(tick)
  c.wrapMode = WrapMode.Loop
  return c
end

-- A square a unit wide, in front of the room's other sprites.
local function face(parent, color)
  local r = GameObject.New("Face", parent):AddComponent("SpriteRenderer")
  r.sprite = Sprite.Create("face", 100, 100)
  r.color = color
  r.sortingOrder = 1
  return r
end

function M.build(root, world)
  local bobber = GameObject.New("Bobber", root)
  bobber.transform.localPosition = Vector3.New(-2, 0, 0)
  face(bobber, Color.New(0.95, 0.75, 0.25))
  local animation = bobber:AddComponent("Animation")
  animation.clip = clip("bob") or bobInLua()

  local walker = GameObject.New("Walker", root)
  walker.transform.localPosition = Vector3.New(2, 0, 0)
  face(walker, Color.New(0.35, 0.75, 0.95))
  local animator = walker:AddComponent("Animator")
  local rm = Tessel.ResourceManager.instance
  local controller = rm and rm:Load("World/Anim/walker", "RuntimeAnimatorController")
  if controller ~= nil then
    animator.runtimeAnimatorController = controller
  else
    local c = AnimatorController.New("walker")
    c:AddParameter("moving", AnimatorControllerParameterType.Bool)
    c:AddParameter("jump", AnimatorControllerParameterType.Trigger)
    local layer = c:AddLayer("Base")
    local idle = layer:AddState("idle", AnimationClip.New("idle"))
    local walk = layer:AddState("walk", AnimationClip.New("walk"))
    idle:AddTransition("walk"):AddCondition(AnimatorConditionMode.If, 0, "moving")
    walk:AddTransition("idle"):AddCondition(AnimatorConditionMode.IfNot, 0, "moving")
    layer:AddState("jump", AnimationClip.New("jump")):AddTransition("idle").hasExitTime = true
    layer:AddAnyStateTransition("jump"):AddCondition(AnimatorConditionMode.If, 0, "jump")
    animator.runtimeAnimatorController = c
  end

  local ticks = 0
  animation.onEvent = function(e)
    if e.functionName ~= "Tick" then return end
    ticks = ticks + 1
    if ticks % 3 == 0 then
      animator:SetTrigger("jump")
    else
      animator:SetBool("moving", not animator:GetBool("moving"))
    end
  end
  animator.onStateEnter = function(state, layer)
    Log.Detail("animation room walker enters " .. state)
  end
  return { bobber = bobber, walker = walker }
end

return M
