-- Sliders: a number from 0 to 1, whole numbers from 0 to 10, one from right to left, and a
-- vertical one; each shows its value. Arrows move a selected slider.
return {
  title = "Sliders",
  build = function(panel, ui)
    local function show(slider, label, format)
      local function update(v) label.text = string.format(format, v) end
      update(slider.value)
      slider.onValueChanged:AddListener(function(v)
        update(v)
        ui.say("sliders", slider.gameObject.name .. "=" .. string.format("%g", v))
      end)
    end

    local volume = ui.slider(panel, "Volume", 0, 6, 150, 14)
    volume.value = 0.5
    show(volume, ui.label(panel, "Volume value", 160, 0, 100, 26, "", 15), "volume %.2f")

    local level = ui.slider(panel, "Level", 0, 44, 150, 14)
    level.minValue, level.maxValue, level.wholeNumbers = 0, 10, true
    level.value = 3
    show(level, ui.label(panel, "Level value", 160, 38, 100, 26, "", 15), "level %d")

    local reverse = ui.slider(panel, "Reverse", 0, 82, 150, 14, SliderDirection.RightToLeft)
    reverse.value = 0.25
    show(reverse, ui.label(panel, "Reverse value", 160, 76, 100, 26, "", 15), "reverse %.2f")

    local height = ui.slider(panel, "Height", 272, 0, 14, 150, SliderDirection.BottomToTop)
    height.value = 0.7
    show(height, ui.label(panel, "Height value", 160, 124, 100, 26, "", 15), "height %.2f")
  end,
}
