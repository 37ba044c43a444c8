-- Scrollbars: a scroll view of thirty lines with a vertical bar that follows it and moves it (drag
-- the lines, the bar, or turn the wheel over them), and a bar of five steps on its own.
return {
  title = "Scrollbars",
  build = function(panel, ui)
    local view = ui.rect(panel, "View", 0, 0, 220, 120)
    ui.image(view, "#2C3E50")
    view:AddComponent("Mask")
    local content = ui.rect(view, "Content", 0, 0, 220, 30 * 24)
    for i = 1, 30 do ui.label(content, "Line " .. i, 8, (i - 1) * 24, 200, 24, "line " .. i, 16) end
    local scroll = view:AddComponent("ScrollRect")
    scroll.content = content.transform
    scroll.horizontal = false
    scroll.scrollSensitivity = 24

    local bar = ui.scrollbar(panel, "View Scrollbar", 226, 0, 16, 120, ScrollbarDirection.BottomToTop)
    scroll.verticalScrollbar = bar
    bar.onValueChanged:AddListener(function(v) ui.say("scrollbars", "view=" .. string.format("%.2f", v)) end)

    local steps = ui.scrollbar(panel, "Steps", 0, 140, 160, 16)
    local stepsLabel = ui.label(panel, "Steps value", 170, 138, 120, 20, "step 1 of 5", 15)
    steps.numberOfSteps, steps.size = 5, 0.2
    steps.onValueChanged:AddListener(function(v)
      local step = math.floor(v * 4 + 0.5) + 1
      stepsLabel.text = "step " .. step .. " of 5"
      ui.say("scrollbars", "steps=" .. step)
    end)
  end,
}
