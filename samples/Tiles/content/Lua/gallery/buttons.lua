-- Buttons: one that counts its clicks (also by Tab and Enter), one that is not interactable, and
-- one with colours of its own for each state.
return {
  title = "Buttons",
  build = function(panel, ui)
    local count = ui.label(panel, "Count", 140, 0, 150, 36, "clicked 0 times", 15)
    local clicks = 0
    ui.button(panel, "Click me", 0, 0, 130, 36, "Click me", function()
      clicks = clicks + 1
      count.text = "clicked " .. clicks .. " times"
      ui.say("buttons", "click count=" .. clicks)
    end)

    ui.button(panel, "Disabled", 0, 48, 130, 36, "Disabled").interactable = false
    ui.label(panel, "Disabled note", 140, 48, 150, 36, "interactable = false", 15)

    local tinted = ui.button(panel, "Tinted", 0, 96, 130, 36, "Tinted", function() ui.say("buttons", "click tinted") end)
    local colors = ColorBlock.New()
    colors.highlightedColor = ui.color("#F5B041")
    colors.pressedColor = ui.color("#E74C3C")
    colors.selectedColor = ui.color("#58D68D")
    colors.fadeDuration = 0.15
    tinted.colors = colors
    ui.label(panel, "Tinted note", 140, 96, 150, 36, "hover, press, select", 15)
  end,
}
