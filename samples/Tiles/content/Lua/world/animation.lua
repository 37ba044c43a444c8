-- The animation room: a bobber played by a legacy clip and a walker played by an animator
-- controller, both from the content's World/Anim bundle. The bobber's clip ends each lap with the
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
  local tick = AnimationEvent.New()
  tick.time = 2
  tick.functionName = "Tick"
  c:AddEvent(tick)
  c.wrapMode = WrapMode.Loop
  return c
end

local function face(parent)
  local f = GameObject.New("Face", parent)
  f:AddRectTransform().sizeDelta = Vector2.New(0.6, 0.6)
  f:AddComponent("Image")
  return f
end

function M.build(root, world)
  local bobber = GameObject.New("Bobber", root)
  bobber.transform.localPosition = Vector3.New(-2, 0, 0)
  face(bobber)
  local animation = bobber:AddComponent("Animation")
  animation.clip = clip("bob") or bobInLua()

  local walker = GameObject.New("Walker", root)
  walker.transform.localPosition = Vector3.New(2, 0, 0)
  face(walker)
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
