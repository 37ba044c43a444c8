-- The gallery: every UI control working, on one screen (the player's --scene gallery).
--
-- The screen is a grid of titled panels, one a section. A section is a module named in `sections`
-- below that returns
--     { title = "Toggles", build = function(panel, ui) ... end }
-- `build` is called once with `panel`, a GameObject with a RectTransform: the panel's body, under
-- its title, for the section to fill with its controls (placed from its top left corner), and
-- `ui`, the helper table of gallery/ui.lua (rect, fill, image, text, label, button, toggle,
-- slider, scrollbar, dropdown, say). A section keeps to its panel and names its objects after
-- what they are, so a test can find them under "Gallery/<title>/Body/...".
local ui = require("gallery.ui")
local M = {}

local sections = {
  "gallery.buttons", "gallery.toggles", "gallery.sliders", "gallery.scrollbars",
  "gallery.dropdowns", "gallery.input", "gallery.layout", "gallery.looks",
}

local MARGIN = 8
local TITLE = 30
local COLUMNS = 4
-- The top of the screen is the development log's (ten lines over a 750-unit-high canvas): the
-- panels start below it, so the lines a click prints show without hiding a control.
local LOG_BAND = 0.26

function M.start()
  local root = GameObject.Find("Gallery")
  local cols = COLUMNS
  local rows = math.ceil(#sections / cols)
  local rowHeight = (1 - LOG_BAND) / rows
  for i, name in ipairs(sections) do
    local section = require(name)
    local col, row = (i - 1) % cols, math.floor((i - 1) / cols)
    local panel = GameObject.New(section.title, root)
    local rt = panel:AddRectTransform()
    rt.anchorMin = Vector2.New(col / cols, 1 - LOG_BAND - (row + 1) * rowHeight)
    rt.anchorMax = Vector2.New((col + 1) / cols, 1 - LOG_BAND - row * rowHeight)
    rt.pivot = Vector2.New(0.5, 0.5)
    rt.sizeDelta = Vector2.New(-2 * MARGIN, -2 * MARGIN)
    rt.anchoredPosition = Vector2.zero
    ui.image(panel, "#1E2A36").raycastTarget = false
    local title = GameObject.New("Title", panel)
    local trt = title:AddRectTransform()
    trt.anchorMin, trt.anchorMax, trt.pivot = Vector2.New(0, 1), Vector2.New(1, 1), Vector2.New(0.5, 1)
    trt.sizeDelta, trt.anchoredPosition = Vector2.New(-24, TITLE), Vector2.New(0, -6)
    ui.text(title, section.title, 20, "MiddleLeft", "#F5B041")
    local body = ui.fill(panel, "Body", 12, TITLE + 6, 12, 8)
    local ok, err = pcall(section.build, body, ui)
    if not ok then print("gallery section=" .. name .. " failed: " .. tostring(err)) end
  end
  print("gallery ready sections=" .. #sections)
end

return M
