-- Buttons: one that counts its clicks (also by Tab and Enter), one that is not interactable, and
-- one with colours of its own for each state.
return {
  title = "Buttons",
  build = function(panel, ui)
    local count = ui.label(panel, "Count", 180, 0, 200, 36, "clicked 0 times", 16)
    local clicks = 0
    ui.button(panel, "Click me", 0, 0, 170, 36, "Click me", function()
      clicks = clicks + 1
      count.text = "clicked " .. clicks .. " times"
      ui.say("buttons", "click count=" .. clicks)
    end)

    ui.button(panel, "Disabled", 0, 48, 170, 36, "Disabled").interactable = false
    ui.label(panel, "Disabled note", 180, 48, 200, 36, "interactable = false", 16)

    local tinted = ui.button(panel, "Tinted", 0, 96, 170, 36, "Tinted", function() ui.say("buttons", "click tinted") end)
    local colors = ColorBlock.New()
    colors.highlightedColor = ui.color("#F5B041")
    colors.pressedColor = ui.color("#E74C3C")
    colors.selectedColor = ui.color("#58D68D")
    colors.fadeDuration = 0.15
    tinted.colors = colors
    ui.label(panel, "Tinted note", 180, 96, 200, 36, "hover, press, select", 16)
  end,
}
