-- The connection to the Tiles server: frames in, messages out to the screen (docs/game-protocol.md).
local M = { recv = {} }

local LOGIN, HEARTBEAT, JOIN, MOVE, CHAT, ROOMS = 0x01, 0x02, 0x03, 0x04, 0x05, 0x08
local WELCOME, JOINED, CHATLINE, ROSTER, STATE, SCORES, ROOMLIST, ERROR = 0x81, 0x83, 0x86, 0x88, 0x89, 0x8A, 0x8B, 0x8F
local LEVEL = 0x8C

-- One frame: byte 1 is the high byte of the length (always 0 here), then the payload, whose
-- first byte is the message type; send(n) puts n - 2 in byte 0 itself.
local function send(kind, body)
  local b = SocketManager.getBufSend()
  b[1] = 0
  b[2] = kind
  local n = 3
  if type(body) == "string" then
    for i = 1, #body do b[n] = body:byte(i); n = n + 1 end
  elseif body then
    for i = 1, #body do b[n] = body[i]; n = n + 1 end
  end
  SocketManager.send(n)
end

local recv = M.recv

local function text(first, last)
  local t = {}
  for i = first, last do t[#t + 1] = string.char(recv[i]) end
  return table.concat(t)
end

local function u16(at) return recv[at] + 256 * recv[at + 1] end

function M.move(x, y)
  send(MOVE, { x, y })
end

function M.join(room)
  send(JOIN, room)
end

function M.chat(line)
  send(CHAT, line)
end

-- Back in the lobby: the list of rooms decides where to sit down next.
function M.findRoom()
  send(ROOMS)
end

local function onRecv(n)
  local kind, game = recv[1], M.game
  if kind == WELCOME then
    M.id = u16(2)
    print("tiles welcome id=" .. M.id .. " name=" .. M.name)
    game.onWelcome(M.id)
  elseif kind == ROOMLIST then
    local at, rooms = 3, {}
    for _ = 1, recv[2] do
      local len = recv[at + 3]
      rooms[#rooms + 1] = { seated = recv[at], phase = recv[at + 1], level = recv[at + 2], name = text(at + 4, at + 3 + len) }
      at = at + 4 + len
    end
    game.onRooms(rooms)
  elseif kind == JOINED then
    print("tiles joined room=" .. text(2, n))
    game.onJoined(text(2, n))
  elseif kind == LEVEL then
    -- The room's level: its id, the MD5 of its file (16 bytes, shown as hex like md5file's) and its name.
    local hex = {}
    for i = 3, 18 do hex[#hex + 1] = string.format("%02x", recv[i]) end
    local md5 = table.concat(hex)
    print("tiles level id=" .. recv[2] .. " md5=" .. md5)
    game.onLevel(recv[2], md5, text(20, 19 + recv[19]))
  elseif kind == ROSTER then
    local seats, at = {}, 4
    for _ = 1, recv[3] do
      local len = recv[at + 4]
      seats[#seats + 1] = { slot = recv[at], id = u16(at + 1), bot = recv[at + 3] == 1, name = text(at + 5, at + 4 + len) }
      at = at + 5 + len
    end
    game.onRoster(recv[2], seats)
  elseif kind == STATE then
    local count, seats, at = recv[5], {}, 6
    for _ = 1, count do
      seats[#seats + 1] = { slot = recv[at], x = recv[at + 1], y = recv[at + 2], score = u16(at + 3), left = recv[at + 5] == 1 }
      at = at + 6
    end
    local tiles = M.tiles or {}
    M.tiles = tiles
    for i = 1, n - at + 1 do tiles[i] = recv[at + i - 1] end
    game.onState(recv[2], u16(3), seats, tiles)
  elseif kind == SCORES then
    local rows, at = {}, 3
    for _ = 1, recv[2] do
      local len = recv[at + 6]
      rows[#rows + 1] = { slot = recv[at], id = u16(at + 1), score = u16(at + 3), left = recv[at + 5] == 1, name = text(at + 7, at + 6 + len) }
      at = at + 7 + len
    end
    game.onScores(rows)
  elseif kind == CHATLINE then
    print("tiles chat id=" .. u16(2) .. " " .. text(4, n))
    game.onChat(u16(2), text(4, n))
  elseif kind == ERROR then
    game.onError(recv[2], text(3, n))
  end
end

-- ---- losing the server ---------------------------------------------------------------
-- Seconds between reconnect attempts: the next after each failure, up to the last; back to the
-- first once a connection stands.
M.BACKOFF = { 1, 2, 4, 8, 15 }

local function connect()
  local host, port = M.address:match("^%[?([^%]]+)%]?:(%d+)$")
  SocketManager.connect(host, tonumber(port))
end

local function onConnect()
  if M.failures > 0 then print("tiles reconnected " .. M.address .. " after attempts=" .. M.failures) end
  print("tiles connected " .. M.address)
  M.failures, M.retryIn = 0, nil
  send(LOGIN, M.name)
end

-- The transport reports a lost connection and a failed attempt alike and never retries by
-- itself: the game hears of the loss once (it goes back to its lobby), and each report sets
-- the time of the next attempt.
local function onDisconnect()
  if M.id or M.failures == 0 then
    print("tiles disconnected " .. M.address)
    M.id = nil
    M.game.onDisconnect()
  end
  local wait = M.BACKOFF[math.min(M.failures + 1, #M.BACKOFF)]
  M.failures = M.failures + 1
  M.retryIn, M.shown = wait, wait
  print(string.format("tiles reconnect in %d s attempt=%d", wait, M.failures))
  M.game.onReconnectWait(wait)
end

-- Every frame until the attempt: the countdown, whose whole seconds the game's status line
-- shows, then the attempt itself.
local function waitToReconnect(dt)
  M.retryIn = M.retryIn - dt
  local left = math.max(0, math.ceil(M.retryIn))
  if left ~= M.shown then
    M.shown = left
    M.game.onReconnectWait(left)
  end
  if M.retryIn <= 0 then
    M.retryIn = nil
    print("tiles reconnecting " .. M.address .. " attempt=" .. M.failures)
    connect()
  end
end

function M.start(game, name)
  M.game = game
  M.address = Tessel.AppConst.gameServer
  M.name = name
  M.failures = 0
  SocketManager.setup(recv)
  SocketManager.onRecv = onRecv
  SocketManager.onConnect = onConnect
  SocketManager.onDisconnect = onDisconnect
  M.beat = 0
  connect()
end

-- A heartbeat every 5 s keeps a player who stands still connected.
function M.update(dt)
  if M.retryIn then return waitToReconnect(dt) end
  M.beat = M.beat + dt
  if M.beat > 5 and M.id then
    M.beat = 0
    send(HEARTBEAT)
  end
end

return M
