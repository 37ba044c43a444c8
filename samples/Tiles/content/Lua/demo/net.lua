-- The game server demo: connects to `tessel gameserver` (its address is the setting gameServer,
-- Tessel.AppConst.gameServer), logs in, joins a room and shows every player's piece on a small
-- board in the lower left corner. The arrow keys move the player's own piece.
-- Messages: docs/game-protocol.md.
local registry = require("core.registry")
local M = { cols = 16, rows = 10, cell = 16, pieces = {}, players = 0 }

local LOGIN, HEARTBEAT, JOIN, MOVE = 0x01, 0x02, 0x03, 0x04
local WELCOME, JOINED, PIECE, GONE, ERROR = 0x81, 0x83, 0x84, 0x85, 0x8F
local room = "lobby"
local recv = {}
local mine = Color.New(0.3, 0.75, 0.95)
local others = { Color.New(0.95, 0.6, 0.2), Color.New(0.55, 0.85, 0.35), Color.New(0.9, 0.4, 0.6), Color.New(0.85, 0.8, 0.3) }
local moves = { UpArrow = { 0, -1 }, DownArrow = { 0, 1 }, LeftArrow = { -1, 0 }, RightArrow = { 1, 0 } }

local function rect(name, parent, size, position)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin, rt.anchorMax = Vector2.zero, Vector2.zero
  rt.pivot = Vector2.zero
  rt.sizeDelta = size
  rt.anchoredPosition = position
  return go
end

-- One frame: byte 1 is the high byte of the length (always 0 here), then the payload, whose
-- first byte is the message type; send(n) puts n - 2 in byte 0 itself.
local function send(kind, text)
  local b = SocketManager.getBufSend()
  b[1] = 0
  b[2] = kind
  local n = 3
  if type(text) == "string" then
    for i = 1, #text do b[n] = text:byte(i); n = n + 1 end
  elseif text then
    for i = 1, #text do b[n] = text[i]; n = n + 1 end
  end
  SocketManager.send(n)
end

local function status(text)
  M.label.text = text
end

local function cellPosition(x, y)
  -- Row 0 is the top row of the board.
  return Vector2.New(x * M.cell + 2, (M.rows - 1 - y) * M.cell + 2)
end

local function showPiece(id, name, x, y)
  local p = M.pieces[id]
  if p == nil then
    local go = rect("piece" .. id, M.board, Vector2.New(M.cell - 4, M.cell - 4), cellPosition(x, y))
    local img = go:AddComponent("Image")
    img.color = id == M.id and mine or others[id % #others + 1]
    local label = rect("name", go, Vector2.New(M.cell - 4, M.cell - 4), Vector2.zero):AddComponent("Text")
    label.fontSize, label.alignment, label.text = 11, "MiddleCenter", string.sub(name, 1, 4)
    label.color = Color.New(0.1, 0.1, 0.12)
    p = { go = go, name = name }
    M.pieces[id] = p
    M.players = M.players + 1
  end
  p.x, p.y = x, y
  p.go.transform.anchoredPosition = cellPosition(x, y)
  if id == M.id then M.x, M.y = x, y end
end

local function text(first, last)
  local t = {}
  for i = first, last do t[#t + 1] = string.char(recv[i]) end
  return table.concat(t)
end

local function onRecv(n)
  local kind = recv[1]
  if kind == WELCOME then
    M.id = recv[2] + 256 * recv[3]
    send(JOIN, room)
  elseif kind == JOINED then
    print("net joined room=" .. text(2, n) .. " id=" .. M.id .. " name=" .. M.name)
  elseif kind == PIECE then
    showPiece(recv[2] + 256 * recv[3], text(7, 6 + recv[6]), recv[4], recv[5])
    status(string.format("%s in %s as %s: %d players", M.address, room, M.name, M.players))
  elseif kind == GONE then
    local id = recv[2] + 256 * recv[3]
    if M.pieces[id] then
      GameObject.Destroy(M.pieces[id].go)
      M.pieces[id] = nil
      M.players = M.players - 1
    end
  elseif kind == ERROR then
    print("net server error code=" .. recv[2] .. " " .. text(3, n))
  end
end

function M.start()
  local canvas = GameObject.New("NetCanvas")
  canvas:AddComponent("Canvas")
  canvas:AddComponent("CanvasScaler").matchWidthOrHeight = 1
  local board = rect("board", canvas, Vector2.New(M.cols * M.cell, M.rows * M.cell), Vector2.New(20, 20))
  board:AddComponent("Image").color = Color.New(0.16, 0.22, 0.29)
  M.board = board
  local label = rect("net", canvas, Vector2.New(520, 26), Vector2.New(20, 20 + M.rows * M.cell + 4)):AddComponent("Text")
  label.fontSize, label.alignment, label.color = 17, "MiddleLeft", Color.New(0.75, 0.8, 0.86)
  M.label = label

  M.address = Tessel.AppConst.gameServer
  -- Players started together on one machine differ by their data folders.
  local h = os.time()
  for c in Application.persistentDataPath:gmatch(".") do h = (h * 31 + c:byte()) % 1000003 end
  M.name = "player" .. (h % 900 + 100)
  local host, port = M.address:match("^%[?([^%]]+)%]?:(%d+)$")
  SocketManager.setup(recv)
  SocketManager.onRecv = onRecv
  SocketManager.onConnect = function()
    status("logging in as " .. M.name)
    send(LOGIN, M.name)
  end
  SocketManager.onDisconnect = function()
    print("net disconnected " .. M.address)
    status("no game server at " .. M.address .. " (tessel play starts one)")
    for id, p in pairs(M.pieces) do GameObject.Destroy(p.go) end
    M.pieces, M.players = {}, 0
  end
  status("connecting to " .. M.address)
  SocketManager.connect(host, tonumber(port))

  registry.register("NetCanvas", M)
  canvas:AddComponent("LuaBehaviour")
end

-- The behaviour drives heartbeats and the arrow keys.
function M.bind(behaviour)
  behaviour.component = M
  M.beat = 0
  behaviour.onUpdate = function(self)
    if self.id == nil or self.x == nil then return end
    self.beat = self.beat + Time.deltaTime
    if self.beat > 5 then
      self.beat = 0
      send(HEARTBEAT)
    end
    for key, step in pairs(moves) do
      if Input.GetKeyDown(KeyCode[key]) then
        local x = math.max(0, math.min(self.cols - 1, self.x + step[1]))
        local y = math.max(0, math.min(self.rows - 1, self.y + step[2]))
        send(MOVE, { x, y })
      end
    end
  end
end

return M
