-- Toggles: three in a group (one on at a time) and two on their own, one of them in a group that
-- allows none.
return {
  title = "Toggles",
  build = function(panel, ui)
    local choice = ui.label(panel, "Choice", 150, 0, 140, 26, "difficulty: Normal", 15)
    local group = panel:AddComponent("ToggleGroup")
    for i, name in ipairs({ "Easy", "Normal", "Hard" }) do
      local t = ui.toggle(panel, name, 0, (i - 1) * 32, name, group)
      t.isOn = name == "Normal"
      t.onValueChanged:AddListener(function(on)
        if on then
          choice.text = "difficulty: " .. name
          ui.say("toggles", "difficulty=" .. name)
        end
      end)
    end

    local sound = ui.toggle(panel, "Sound", 0, 108, "Sound")
    sound.isOn = true
    sound.onValueChanged:AddListener(function(on) ui.say("toggles", "sound=" .. tostring(on)) end)

    local optional = GameObject.New("Optional", panel)
    optional:AddRectTransform()
    local anyGroup = optional:AddComponent("ToggleGroup")
    anyGroup.allowSwitchOff = true
    local music = ui.toggle(panel, "Music", 0, 140, "Music (may be off)", anyGroup)
    music.onValueChanged:AddListener(function(on) ui.say("toggles", "music=" .. tostring(on)) end)
  end,
}
