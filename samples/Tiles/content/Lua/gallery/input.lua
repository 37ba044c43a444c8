-- Input fields: a name with a placeholder, a password, a whole number and a few free lines.
-- Each field prints what it hears, so a scripted run shows the typing.

local CAPTION = 80
local FIELD = 205

local function field(panel, ui, caption, y, height, setup)
  -- The caption sits by the first line, also beside a field of several lines.
  ui.label(panel, caption .. " caption", 0, y, CAPTION, 30, caption, 15)

  local box = ui.rect(panel, caption, CAPTION + 6, y, FIELD, height)
  ui.image(box, "#F4F6F7")
  local multi = height > 40
  local anchor = multi and "UpperLeft" or "MiddleLeft"
  -- The texts keep off the box's edges; the caret and the selection are drawn over them.
  local area = ui.fill(box, "Text Area", 8, multi and 6 or 0, 8, multi and 6 or 0)
  local placeholder = ui.text(area, "", 15, anchor, "#AAB7B8", "Placeholder")
  local shown = ui.text(area, "", 15, anchor, "#1B2631", "Text")

  local f = box:AddComponent("InputField")
  f.textComponent = shown
  f.placeholder = placeholder
  setup(f, placeholder)
  f.onSubmit:AddListener(function(t) ui.say("input", "submit field=" .. caption .. " text=" .. t) end)
  f.onEndEdit:AddListener(function(t) ui.say("input", "end field=" .. caption .. " length=" .. #t) end)
  return f
end

return {
  title = "Input fields",
  build = function(panel, ui)
    field(panel, ui, "Name", 0, 30, function(f, hint)
      f.contentType = InputField.ContentType.Name
      f.characterLimit = 24
      hint.text = "Your name"
    end)
    field(panel, ui, "Password", 38, 30, function(f, hint)
      f.contentType = InputField.ContentType.Password
      f.asteriskChar = "*"
      hint.text = "At least 8 characters"
    end)
    field(panel, ui, "Level", 76, 30, function(f, hint)
      f.contentType = InputField.ContentType.IntegerNumber
      f.characterLimit = 3
      hint.text = "1 to 100"
      f.onValueChanged:AddListener(function(t) ui.say("input", "level value=" .. t) end)
    end)
    field(panel, ui, "Message", 114, 96, function(f, hint)
      f.lineType = InputField.LineType.MultiLineNewline
      f.characterLimit = 200
      hint.text = "A few lines, 中文 too"
    end)
  end,
}
