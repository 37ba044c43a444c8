-- A title, a bar and a label driven from onUpdate: the sample's first visible behaviour.
local registry = require("core.registry")
local M = {}

local low = Color.New(0.25, 0.72, 0.31)
local high = Color.New(0.95, 0.60, 0.20)

local function rect(name, parent, anchorMin, anchorMax, size, position)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin = anchorMin
  rt.anchorMax = anchorMax
  rt.sizeDelta = size
  rt.anchoredPosition = position or Vector2.zero
  return go
end

local function text(go, value, size, color)
  local t = go:AddComponent("Text")
  t.text = value
  t.fontSize = size
  t.color = color
  t.alignment = "MiddleCenter"
  return t
end

-- Builds the screen and adds the behaviour; bind then hands the component to M.bind.
function M.start()
  local canvas = GameObject.New("PulseCanvas")
  canvas:AddComponent("Canvas")
  canvas:AddComponent("CanvasScaler").matchWidthOrHeight = 1
  local center = Vector2.New(0.5, 0.5)
  local root = rect("Pulse", canvas, center, center, Vector2.New(800, 260))
  text(rect("title", root, center, center, Vector2.New(800, 90), Vector2.New(0, 80)), "Tessel", 72, Color.New(0.91, 0.93, 0.96))
  local track = rect("track", root, center, center, Vector2.New(700, 28), Vector2.New(0, -10))
  track:AddComponent("Image").color = Color.New(0.23, 0.30, 0.37)
  local bar = rect("bar", track, Vector2.zero, Vector2.one, Vector2.zero):AddComponent("Image")
  bar.imageType = "Filled"
  bar.fillMethod = "Horizontal"
  bar.color = low
  text(rect("label", root, center, center, Vector2.New(700, 50), Vector2.New(0, -70)), "", 28, Color.New(0.75, 0.80, 0.86))
  registry.register("Pulse", M)
  root:AddComponent("LuaBehaviour")
end

function M.bind(behaviour)
  local tr = behaviour.gameObject.transform
  behaviour.component = {
    elapsed = 0,
    frames = 0,
    bar = tr:Find("track/bar").gameObject:GetComponent("Image"),
    label = tr:Find("label").gameObject:GetComponent("Text"),
  }
  behaviour.onStart = function(self) print("Pulse started") end
  behaviour.onUpdate = M.update
  behaviour.onDestroy = function(self) print("Pulse destroyed frames=" .. self.frames) end
end

function M.update(self)
  self.elapsed = self.elapsed + Time.deltaTime
  self.frames = self.frames + 1
  local f = (math.sin(self.elapsed * 2) + 1) / 2
  self.bar.fillAmount = f
  self.bar.color = Color.Lerp(low, high, f)
  -- The percentage alone: its 101 texts recur, so the shell hands back the strings it made before
  -- and a steady frame allocates nothing; a running clock would be a new string every frame.
  self.label.text = string.format("%d%%", math.floor(f * 100 + 0.5))
end

return M
