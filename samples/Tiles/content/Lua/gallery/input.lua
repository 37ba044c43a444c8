-- Input fields: a name with a placeholder, a password, a whole number and a few free lines.
-- Each field prints what it hears, so a scripted run shows the typing.

-- A rectangle placed from its parent's top left corner, in canvas units (y down, as on screen).
local function rect(name, parent, x, y, w, h)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin = Vector2.New(0, 1)
  rt.anchorMax = Vector2.New(0, 1)
  rt.pivot = Vector2.New(0, 1)
  rt.sizeDelta = Vector2.New(w, h)
  rt.anchoredPosition = Vector2.New(x, -y)
  return go
end

-- A text filling its parent but for a margin.
local function text(name, parent, value, size, color, alignment)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin, rt.anchorMax = Vector2.zero, Vector2.one
  rt.sizeDelta = Vector2.New(-24, -12)
  local t = go:AddComponent("Text")
  t.text, t.fontSize, t.alignment = value, size, alignment
  t.color = Color.FromHex(color)
  t.raycastTarget = false
  return t
end

local function field(panel, caption, y, height, setup)
  local label = rect(caption .. " caption", panel, 40, y, 220, height)
  text("Text", label, caption, 26, "#D5D8DC", "MiddleLeft")

  local box = rect(caption, panel, 270, y, 520, height)
  box:AddComponent("Image").color = Color.FromHex("#F4F6F7")
  local multi = height > 60
  local anchor = multi and "UpperLeft" or "MiddleLeft"
  local placeholder = text("Placeholder", box, "", 26, "#AAB7B8", anchor)
  local shown = text("Text", box, "", 26, "#1B2631", anchor)

  local f = box:AddComponent("InputField")
  f.textComponent = shown
  f.placeholder = placeholder
  setup(f, placeholder)
  f.onSubmit:AddListener(function(t) print("input submit field=" .. caption .. " text=" .. t) end)
  f.onEndEdit:AddListener(function(t) print("input end field=" .. caption .. " length=" .. #t) end)
  return f
end

return {
  title = "Input fields",
  build = function(panel, ui)
    field(panel, "Name", 40, 56, function(f, hint)
      f.contentType = InputField.ContentType.Name
      f.characterLimit = 24
      hint.text = "Your name"
    end)
    field(panel, "Password", 116, 56, function(f, hint)
      f.contentType = InputField.ContentType.Password
      f.asteriskChar = "*"
      hint.text = "At least 8 characters"
    end)
    field(panel, "Level", 192, 56, function(f, hint)
      f.contentType = InputField.ContentType.IntegerNumber
      f.characterLimit = 3
      hint.text = "1 to 100"
      f.onValueChanged:AddListener(function(t) print("input level value=" .. t) end)
    end)
    field(panel, "Message", 268, 160, function(f, hint)
      f.lineType = InputField.LineType.MultiLineNewline
      f.characterLimit = 200
      hint.text = "A few lines, 中文 too"
    end)
  end,
}
