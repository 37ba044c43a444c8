-- Click tiles to drop gems; steer the blue piece with the arrow keys (or WASD) to collect them.
local M = { cols = 8, rows = 5, col = 0, row = 0, score = 0, gems = {}, tiles = {} }
local top = 0.85 -- the board fills the screen below this height; the score line sits above it
local dark, gold, blue = Color.New(0.16, 0.22, 0.29), Color.New(1, 0.84, 0.2), Color.New(0.3, 0.75, 0.95)
local moves = { UpArrow = { 0, -1 }, W = { 0, -1 }, DownArrow = { 0, 1 }, S = { 0, 1 },
  LeftArrow = { -1, 0 }, A = { -1, 0 }, RightArrow = { 1, 0 }, D = { 1, 0 } }

-- Anchors are fractions of the canvas (y up), so a cell lines up with the pointer's screen fraction.
local function place(rect, col, row, inset)
  rect.anchorMin = Vector2.New(col / M.cols, top * (1 - (row + 1) / M.rows))
  rect.anchorMax = Vector2.New((col + 1) / M.cols, top * (1 - row / M.rows))
  rect.sizeDelta = Vector2.New(-inset, -inset)
end

local function image(name, parent, color, col, row, inset)
  local go = GameObject.New(name, parent)
  place(go:AddRectTransform(), col, row, inset)
  local img = go:AddComponent("Image")
  img.color = color
  return img
end

function M.start()
  local canvas = GameObject.New("Tiles")
  canvas:AddComponent("Canvas")
  for row = 0, M.rows - 1 do
    for col = 0, M.cols - 1 do M.tiles[row * M.cols + col] = image(col .. "," .. row, canvas, dark, col, row, 8) end
  end
  M.piece = image("piece", canvas, blue, 0, 0, 40)
  local label = GameObject.New("score", canvas)
  local rect = label:AddRectTransform()
  rect.anchorMin, rect.anchorMax, rect.sizeDelta = Vector2.New(0, top), Vector2.one, Vector2.zero
  M.label = label:AddComponent("Text")
  M.label.fontSize, M.label.alignment, M.label.text = 40, "MiddleCenter", "click to drop gems, arrows to collect"
  canvas:AddComponent("LuaBehaviour") -- its creation step calls bind, which hands it to M.bind
end

function M.bind(behaviour)
  behaviour.component = M -- the table every callback receives
  behaviour.onUpdate = M.update
end

function M.update(self)
  for key, step in pairs(moves) do
    if Input.GetKeyDown(KeyCode[key]) then self.move(step[1], step[2]) end
  end
  if Input.GetMouseButtonDown(0) then
    local p = Input.mousePosition -- screen pixels, y down from the top
    local col = math.floor(p.x / Screen.width * self.cols)
    local row = math.floor((p.y / Screen.height - (1 - top)) / top * self.rows)
    if col >= 0 and col < self.cols and row >= 0 and row < self.rows then self.toggleGem(row * self.cols + col) end
  end
end

function M.toggleGem(i)
  if i == M.row * M.cols + M.col then return end
  M.gems[i] = not M.gems[i] or nil
  M.tiles[i].color = M.gems[i] and gold or dark
end

function M.move(dc, dr)
  M.col = math.max(0, math.min(M.cols - 1, M.col + dc))
  M.row = math.max(0, math.min(M.rows - 1, M.row + dr))
  place(M.piece.gameObject.transform, M.col, M.row, 40)
  local i = M.row * M.cols + M.col
  if M.gems[i] then
    M.gems[i], M.tiles[i].color, M.score = nil, dark, M.score + 1
    M.label.text = "score " .. M.score
  end
end

return M
