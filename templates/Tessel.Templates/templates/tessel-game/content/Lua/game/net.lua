-- The connection to the game's own server (server/ of the game folder; `tessel play` starts it
-- and sets gameServer to its address). Frames are whatever the two sides agree on: here the
-- first payload byte is the message, as in server/Messages.cs.
local M = { HELLO = 0x01, DEAL = 0x02, GUESS = 0x03, WELCOME = 0x81, CARD = 0x82, OVER = 0x83, ERROR = 0x8F }
local recv = {}

local function text(first, last)
  local t = {}
  for i = first, last do t[#t + 1] = string.char(recv[i]) end
  return table.concat(t)
end

-- Byte 1 is the high byte of the length (0 for these short frames); send(n) fills in byte 0.
function M.send(kind, bytes)
  local b = SocketManager.getBufSend()
  b[1], b[2] = 0, kind
  local n = 3
  for _, v in ipairs(bytes or {}) do b[n] = v; n = n + 1 end
  SocketManager.send(n)
end

-- handlers: connected(), welcome(text), card(value, score, left, verdict), over(score, cards, best), lost(address).
function M.start(name, handlers)
  M.address = Tessel.AppConst.gameServer
  local host, port = M.address:match("^%[?([^%]]+)%]?:(%d+)$")
  SocketManager.setup(recv)
  SocketManager.onConnect = function()
    print("TesselGameName connected " .. M.address)
    local bytes = {}
    for i = 1, #name do bytes[i] = name:byte(i) end
    M.send(M.HELLO, bytes)
    handlers.connected()
  end
  SocketManager.onDisconnect = function()
    print("TesselGameName disconnected " .. M.address)
    handlers.lost(M.address)
  end
  SocketManager.onRecv = function(n)
    local kind = recv[1]
    if kind == M.WELCOME then
      local greeting = text(2, n)
      print("TesselGameName welcome " .. greeting)
      handlers.welcome(greeting)
    elseif kind == M.CARD then handlers.card(recv[2], recv[3], recv[4], recv[5])
    elseif kind == M.OVER then handlers.over(recv[2], recv[3], recv[4])
    elseif kind == M.ERROR then print("TesselGameName server error " .. text(2, n))
    end
  end
  SocketManager.connect(host, tonumber(port))
end

return M
