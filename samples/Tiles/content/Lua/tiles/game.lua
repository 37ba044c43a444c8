-- Tiles: up to four players paint a 16 x 10 board by walking over it; the one with the most
-- tiles after 90 s wins. The server (server/ of the sample, docs/game-protocol.md) decides every
-- step: this screen only says where the player wants to go and draws what the server sends.
local registry = require("core.registry")
local net = require("tiles.net")
local ui = require("tiles.ui")
local lobby = require("tiles.lobby")
local levels = require("tiles.levels")
local sound = require("tiles.sound")
local M = { W = 16, H = 10, T = 54, seats = {}, pieces = {}, tiles = {}, flashes = {}, flashing = 0, pending = {} }
-- The board's art (backdrop, tile face, frame) until a theme of the lobby changes it.
M.look = { backdrop = "Ui/Themes/Classic", face = "Ui/Themes/ClassicFace", frame = "Ui/Themes/ClassicFrame" }

-- The piece template's bundle is a cacheable one: each scene switch releases it, and the next
-- screen that shows a piece reads it again.
M.PIECE = "Model/Piece/Piece"
-- Which scene each screen lives in: the login is the lobby's scene before the server answers.
local SCENES = { login = "lobby", lobby = "lobby", board = "board" }

local BOARD_X, BOARD_Y = 40, 96
local PALETTE = ui.PALETTE
local SLOT_NAMES = { "蓝 Blue", "橙 Orange", "绿 Green", "粉 Pink" }
local KEYS = { UpArrow = { 0, -1 }, DownArrow = { 0, 1 }, LeftArrow = { -1, 0 }, RightArrow = { 1, 0 },
  W = { 0, -1 }, S = { 0, 1 }, A = { -1, 0 }, D = { 1, 0 } }
local FADE = 0.45
-- Tiles no piece can enter: a wall stands up from the board, a hole is darker than the backdrop.
local WALL_COLOR, HOLE_COLOR = "#6B7C8C", "#070C11"
local rect, image, label = ui.rect, ui.image, ui.label

local colorCache = {}
local function color(hex)
  local c = colorCache[hex]
  if c == nil then c = Color.FromHex(hex); colorCache[hex] = c end
  return c
end

-- The board: one mesh of 160 quads, coloured per vertex; the tiles' colours change in place.
local function buildBoard(root)
  local w, h, t = M.W * M.T, M.H * M.T, M.T
  local go = rect("board", root, BOARD_X, BOARD_Y, w, h)
  local raw = go:AddComponent("RawGraphic")
  local mesh = Mesh.New()
  local vertices, uv, triangles = {}, {}, {}
  for y = 0, M.H - 1 do
    for x = 0, M.W - 1 do
      local left, top = x * t + 3, -(y * t + 3)
      local right, bottom = (x + 1) * t - 3, -((y + 1) * t - 3)
      local v = #vertices
      vertices[v + 1] = Vector3.New(left, bottom, 0)
      vertices[v + 2] = Vector3.New(right, top, 0)
      vertices[v + 3] = Vector3.New(right, bottom, 0)
      vertices[v + 4] = Vector3.New(left, top, 0)
      uv[v + 1], uv[v + 2], uv[v + 3], uv[v + 4] = Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(1, 0), Vector2.New(0, 1)
      for _, k in ipairs({ 0, 1, 2, 1, 0, 3 }) do triangles[#triangles + 1] = v + k end
    end
  end
  mesh.vertices = vertices
  mesh.triangles = triangles
  raw.uv = uv
  raw.mesh = mesh
  -- Every tile wears the theme's face, white where the vertex colour shows through.
  local face = ui.sprite(M.look.face)
  if face then raw.texture = Texture2D.Load(face.textureKey) end
  M.mesh, M.raw = mesh, raw
  for i = 1, M.W * M.H do M.tiles[i] = 0 end
  M.colors = {}
  M.paint()
  -- A click on the board asks for the tile under the pointer.
  go:AddComponent("Button").onClick:AddListener(function()
    local p = Input.mousePosition
    local s = 750 / math.max(1, Screen.height)
    local x = math.floor((p.x * s - BOARD_X) / t)
    local y = math.floor((p.y * s - BOARD_Y) / t)
    if not M.over and x >= 0 and y >= 0 and x < M.W and y < M.H then
      print(string.format("tiles click x=%d y=%d", x, y))
      net.move(x, y)
    end
  end)
end

local function tileColor(i)
  local cell = M.cells and M.cells[i]
  if cell == levels.WALL then return color(PALETTE.wall or WALL_COLOR) end
  if cell == levels.HOLE then return color(PALETTE.hole or HOLE_COLOR) end
  local slot = M.tiles[i]
  local x, y = (i - 1) % M.W, math.floor((i - 1) / M.W)
  return slot == 0 and color((x + y) % 2 == 0 and PALETTE.tile or PALETTE.tileAlt) or color(PALETTE[slot])
end

-- A captured tile flashes: a white square over it fades out in FADE seconds. The squares are
-- pooled and their alphas precomputed, so a flash costs a few property sets a frame.
local FLASH_STEPS = 8
local flashColors = {}
for k = 1, FLASH_STEPS do flashColors[k] = Color.New(1, 1, 1, 0.8 * (1 - (k - 1) / FLASH_STEPS)) end

local function flash(i, now)
  local f
  for _, g in ipairs(M.flashes) do if g.since == nil then f = g; break end end
  if f == nil then
    local go = rect("flash", M.flashLayer, 0, 0, M.T - 6, M.T - 6)
    local img = go:AddComponent("Image")
    img.raycastTarget = false
    f = { go = go, img = img }
    M.flashes[#M.flashes + 1] = f
  end
  local x, y = (i - 1) % M.W, math.floor((i - 1) / M.W)
  f.go.transform.anchoredPosition = Vector2.New(BOARD_X + x * M.T + 3, -(BOARD_Y + y * M.T + 3))
  f.since, f.step = now, 0
  f.go:SetActive(true)
  M.flashing = M.flashing + 1
end

function M.fade(now)
  for _, f in ipairs(M.flashes) do
    if f.since ~= nil then
      local k = math.floor((now - f.since) / FADE * FLASH_STEPS) + 1
      if k > FLASH_STEPS then
        f.since = nil
        f.go:SetActive(false)
        M.flashing = M.flashing - 1
      elseif k ~= f.step then
        f.step = k
        f.img.color = flashColors[k]
      end
    end
  end
end

function M.paint()
  local colors = M.colors
  for i = 1, M.W * M.H do
    local c = tileColor(i)
    local v = (i - 1) * 4
    colors[v + 1], colors[v + 2], colors[v + 3], colors[v + 4] = c, c, c, c
  end
  M.mesh.colors = colors
  M.raw:UpdateMesh()
end

local function showPiece(slot, x, y, left)
  local p = M.pieces[slot]
  if p == nil then p = M.pieceFromTemplate(slot) end
  if p == nil then
    local go = rect("piece" .. slot, M.layer, 0, 0, M.T - 14, M.T - 14)
    image(go, "#0F1923")
    local inner = rect("inner", go, 4, 4, M.T - 22, M.T - 22)
    image(inner, PALETTE[slot]).raycastTarget = false
    local seat = M.seats[slot]
    local l = label(go, 0, 0, M.T - 14, M.T - 14, seat and string.sub(seat.name, 1, 1) or "?", 22, "MiddleCenter", "#0F1923")
    go:GetComponent("Image").raycastTarget = false
    p = { go = go, label = l }
    M.pieces[slot] = p
  end
  p.go:SetActive(not left)
  p.go.transform.anchoredPosition = Vector2.New(BOARD_X + x * M.T + 7, -(BOARD_Y + y * M.T + 7))
end

-- A piece from the cacheable bundle "model_piece" (content/assets/Model/Piece/Piece.template: a token with a star),
-- tinted in its seat's colour; the player's own carries the gem of the MainUI sprite atlas.
function M.pieceFromTemplate(slot)
  local rm = Tessel.ResourceManager.instance
  local template = rm and rm:Load(M.PIECE, "GameObject")
  if template == nil then return nil end
  local go = template:Instantiate(M.layer)
  go.name = "piece" .. slot
  go.transform.sizeDelta = Vector2.New(M.T - 14, M.T - 14)
  -- The seat's token of the Pieces atlas: a disc in its colour with a light rim, so it stands
  -- out on its own trail.
  local token = go:GetComponent("Image")
  local sprite = ui.piece(slot)
  if sprite then token:SetSprite(sprite) end
  token.raycastTarget = false
  go.transform:GetChild(0).gameObject:GetComponent("Image").raycastTarget = false
  local seat = M.seats[slot]
  if seat and seat.id == net.id then
    local atlas = rm:LoadSpriteAtlas("spriteatlas_mainui", "MainUI")
    if atlas ~= nil then
      local gem = rect("gem", go, 10, 10, 20, 20):AddComponent("Image")
      gem.sprite = atlas:GetSprite("gem").textureKey
      gem.raycastTarget = false
    end
  end
  local p = { go = go }
  M.pieces[slot] = p
  return p
end

local function clearPieces()
  for _, p in pairs(M.pieces) do GameObject.Destroy(p.go) end
  M.pieces = {}
end

function M.status(text)
  M.statusText.text = text
end

local function showScores(rows)
  for i = 1, 4 do
    local r, row = rows[i], M.rows[i]
    if r then
      -- The seat's token when there is art, else its colour; set only when the row's seat changes.
      if row.slot ~= r.slot then
        row.slot = r.slot
        local token = M.tokens[r.slot]
        if token then row.swatch:SetSprite(token) else row.swatch.color = color(PALETTE[r.slot]) end
      end
      row.name.text = r.name .. (r.left and " (离开 left)" or "") .. (r.id == net.id and " (你)" or "")
      row.score.text = tostring(r.score)
    end
    row.go:SetActive(r ~= nil)
  end
end

-- ---- what the server says -------------------------------------------------------------
-- A message that arrives while a scene loads has no screen to go to yet: it waits for it.
local function later(f)
  if M.ready then f() else M.pending[#M.pending + 1] = f end
end

local function onBoard(f)
  later(function() if M.scene == "board" then f() end end)
end

function M.onWelcome(id)
  M.connection = nil
  M.show("lobby", function()
    lobby.who.text = string.format("%s  ·  服务器 server %s", net.name, net.address)
    net.findRoom()
  end)
end

function M.onRooms(rooms)
  later(function() if M.scene == "lobby" then lobby.onRooms(rooms) else lobby.rooms = rooms end end)
end

function M.onJoined(room)
  M.room = room
  M.level, M.cells = nil, nil
  M.greeted = false
  M.over = false
  for i = 1, M.W * M.H do M.tiles[i] = 0 end
  M.show("board", function() M.newRound(room) end)
end

function M.newRound(room)
  M.banner.go:SetActive(false)
  -- The piece stands anew: its first position is no move.
  M.x, M.y = nil, nil
  for i = 1, M.W * M.H do M.tiles[i] = 0 end
  for _, f in ipairs(M.flashes) do if f.since then f.since = nil; f.go:SetActive(false) end end
  M.flashing = 0
  M.paint()
  clearPieces()
  M.timer.text = "1:30"
  M.phase.text = "等待玩家 Waiting for players"
  M.status(string.format("%s  ·  房间 room %s", net.name, room))
end

-- The room's level, named by the server: drawn from the pack once it has been read.
function M.onLevel(id, md5, name)
  M.level = { id = id, md5 = md5, name = name }
  onBoard(function() levels.whenReady(M.drawLevel) end)
end

function M.drawLevel()
  local want = M.level
  if want == nil or M.scene ~= "board" or not M.ready then return end
  local level, problem = levels.find(want.id, want.md5)
  M.cells = level and level.cells or nil
  M.paint()
  if level then
    M.levelText.text = "关卡 Level " .. want.id .. "  ·  " .. level.name
    print(string.format("tiles level drawn id=%d name=%s walls=%d holes=%d", want.id, level.name, level.walls, level.holes))
  else
    -- Without the right file the board shows open: the server still decides every move.
    M.levelText.text = want.name .. "  ·  " .. problem
    M.status(problem)
    print("tiles level not drawn id=" .. want.id .. " " .. problem)
  end
end

function M.onRoster(phase, seats)
  M.seats = {}
  local rows = {}
  for _, s in ipairs(seats) do
    M.seats[s.slot] = s
    rows[#rows + 1] = { slot = s.slot, name = s.name, score = 0, id = s.id }
    if s.id == net.id then M.mySlot = s.slot end
  end
  if phase == 1 and not M.greeted then
    M.greeted = true
    net.chat("祝好运 Good luck")
  end
  if phase == 1 then
    onBoard(function() M.phase.text = "回合进行中 Round on" end)
    print("tiles round start room=" .. tostring(M.room) .. " players=" .. #seats .. " slot=" .. tostring(M.mySlot))
  end
  if M.lastScores == nil then onBoard(function() showScores(rows) end) end
end

function M.onState(phase, tenths, seats, tiles)
  if not M.ready or M.scene ~= "board" then
    if M.scene == "board" then M.pendingState = { phase, tenths, seats, tiles } end
    return
  end
  local now = Time.time
  local changed, captured = false, false
  for i = 1, M.W * M.H do
    local t = tiles[i]
    if t ~= M.tiles[i] then
      if M.tiles[i] ~= 0 and t ~= 0 then
        flash(i, now)
        if t == M.mySlot then captured = true end
      end
      M.tiles[i] = t
      changed = true
    end
  end
  if changed then M.paint() end
  if captured then sound.play("Capture") end
  local rows = {}
  for _, s in ipairs(seats) do
    showPiece(s.slot, s.x, s.y, s.left)
    local seat = M.seats[s.slot]
    rows[#rows + 1] = { slot = s.slot, name = seat and seat.name or "?", score = s.score, left = s.left, id = seat and seat.id }
    if seat and seat.id == net.id then
      if M.x ~= nil and (s.x ~= M.x or s.y ~= M.y) and not captured then sound.play("Move") end
      M.x, M.y = s.x, s.y
    end
  end
  table.sort(rows, function(a, b) return a.score > b.score or (a.score == b.score and a.slot < b.slot) end)
  M.lastScores = nil
  showScores(rows)
  local seconds = math.ceil(tenths / 10)
  M.timer.text = string.format("%d:%02d", math.floor(seconds / 60), seconds % 60)
end

function M.onScores(rows)
  if not M.ready or M.scene ~= "board" then return onBoard(function() M.onScores(rows) end) end
  M.over = true
  M.lastScores = rows
  showScores(rows)
  M.phase.text = "回合结束 Round over"
  M.timer.text = "0:00"
  print("tiles round over room=" .. tostring(M.room))
  local lines = { "  #  name              tiles" }
  -- The table `tessel play` ends its summary with.
  print("summary table scores of the last round")
  for i, r in ipairs(rows) do
    print(string.format("tiles score rank=%d name=%s tiles=%d%s", i, r.name, r.score, r.left and " left" or ""))
    print(string.format("summary row %2d. %-16s %4d tiles%s", i, r.name, r.score, r.left and " (left)" or ""))
    lines[#lines + 1] = string.format("  %d. %-16s %4d", i, r.name, r.score)
  end
  local winner = rows[1]
  if winner and winner.id == net.id then sound.play("Win") end
  M.banner.title.text = winner and (winner.id == net.id and "你赢了! You win!" or (winner.name .. " 获胜 wins")) or ""
  M.banner.crown.gameObject:SetActive(winner ~= nil)
  M.banner.go:SetActive(true)
  -- The camera grays for a player who did not win: the round is out for them.
  CommonInterface.cameraGray(Camera.main, winner ~= nil and winner.id ~= net.id)
  M.again = M.scripted and 1 or 5
end

-- The room's chat, on the board's panel: the last line.
function M.onChat(id, text)
  local who = "?"
  for _, s in pairs(M.seats) do if s.id == id then who = s.name end end
  M.chatText = who .. ": " .. text
  if M.ready and M.scene == "board" then M.chatLine.text = M.chatText end
end

function M.onError(code, text)
  print("tiles server error code=" .. code .. " " .. text)
  if code == 5 or code == 6 then M.show("lobby") end
end

-- The server is gone: a round in progress is lost with it, so the game goes back to the lobby,
-- empties its room list and says when it tries again (tiles.net paces the attempts).
function M.onDisconnect()
  if M.again then CommonInterface.cameraGray(Camera.main, false) end
  M.again, M.over, M.x = nil, true, nil
  lobby.rooms = {}
  M.show("lobby", function() lobby.onRooms({}) end)
end

-- Seconds to the next attempt, 0 while it runs; the lobby's top line shows it until the welcome.
function M.onReconnectWait(seconds)
  M.connection = seconds > 0
    and string.format("游戏服务器断开, %d 秒后重连  game server lost; reconnecting in %d s", seconds, seconds)
    or "正在重连 reconnecting to " .. net.address .. " …"
  later(function() if M.scene == "lobby" and lobby.who and M.connection then lobby.who.text = M.connection end end)
end

-- ---- the screen -----------------------------------------------------------------------

function M.start(options)
  options = options or {}
  M.scripted = options.scripted
  -- The per-frame driver outlives every scene switch; the connection lives in net and the
  -- chat on objects of its own that are not unloaded either.
  local keeper = GameObject.New("Tiles")
  GameObject.DontDestroyOnLoad(keeper)
  registry.register("Tiles", M)
  keeper:AddComponent("LuaBehaviour")
  sound.attach(keeper)
  levels.fetch()
  -- A theme from the lobby's pack repaints the board's empty tiles and the backdrop.
  lobby.onTheme = function(t)
    PALETTE.tile, PALETTE.tileAlt = t.tile or PALETTE.tile, t.tileAlt or PALETTE.tileAlt
    M.back = t.back or M.back
    M.look = { backdrop = t.backdrop or M.look.backdrop, face = t.face or M.look.face, frame = t.frame or M.look.frame }
  end
  M.show("login")
end

local function buildLobby()
  local _, root = ui.canvas("TilesLobby")
  lobby.start(root, net)
  if net.id then lobby.who.text = string.format("%s  ·  服务器 server %s", net.name, net.address)
  elseif M.connection then lobby.who.text = M.connection end
end

-- The board's screen, made anew each time its scene loads.
local function buildBoardScreen()
  M.pieces, M.flashes, M.flashing = {}, {}, 0
  local canvas, root = ui.canvas("TilesBoard", M.look.backdrop)
  M.boardCanvas = canvas
  M.root = root
  ui.logo(root, BOARD_X - 12, 6, 288, 80)
  M.statusText = label(root, 420, 30, 520, 40, "", 20, "MiddleRight", PALETTE.dim)
  local frame = rect("frame", root, BOARD_X - 14, BOARD_Y - 14, M.W * M.T + 28, M.H * M.T + 28)
  ui.art(frame, M.look.frame, true, nil, PALETTE.panel).raycastTarget = false
  buildBoard(root)
  M.flashLayer = rect("flashes", root, 0, 0, 1334, 750)
  -- Pieces go in a layer of their own, under the panel and the banner made after it.
  M.layer = rect("pieces", root, 0, 0, 1334, 750)

  local panel = rect("panel", root, 944, BOARD_Y - 14, 356, M.H * M.T + 28)
  ui.panel(panel).raycastTarget = false
  M.timer = label(panel, 20, 16, 304, 80, "1:30", 64, "MiddleCenter")
  M.phase = label(panel, 20, 96, 304, 30, "连接中 Connecting", 20, "MiddleCenter", PALETTE.dim)
  ui.icon(panel, "Star", 24, 150, 30)
  label(panel, 62, 150, 264, 30, "得分 Score", 22, "MiddleLeft", PALETTE.dim)
  M.rows = {}
  M.tokens = {}
  for i = 1, 4 do M.tokens[i] = ui.piece(i) end
  for i = 1, 4 do
    local go = rect("row" .. i, panel, 20, 190 + (i - 1) * 62, 304, 52)
    local sw = ui.art(rect("swatch", go, 0, 8, 36, 36), M.tokens[i], false, nil, PALETTE[i])
    M.rows[i] = {
      go = go, swatch = sw,
      name = label(go, 48, 0, 190, 52, SLOT_NAMES[i], 20),
      score = label(go, 240, 0, 64, 52, "0", 28, "MiddleRight"),
    }
    go:SetActive(false)
  end
  ui.icon(panel, "Chat", 24, 446, 28, PALETTE.dim)
  M.chatLine = label(panel, 60, 440, 276, 40, "", 17, "MiddleLeft", PALETTE.ink)
  label(panel, 20, 480, 304, 60, "方向键或点击格子移动\nArrow keys or click a tile", 17, "MiddleCenter", PALETTE.dim)

  -- The end of a round: who won, over the board.
  local banner = rect("banner", root, BOARD_X + 172, BOARD_Y + 150, 520, 220)
  ui.panel(banner).raycastTarget = false
  local crown = ui.icon(banner, "Crown", 228, 18, 64)
  local title = label(banner, 0, 82, 520, 70, "", 40, "MiddleCenter")
  label(banner, 0, 150, 520, 40, "即将开始新回合 Next round soon", 20, "MiddleCenter", PALETTE.dim)
  banner:SetActive(false)
  M.banner = { go = banner, title = title, crown = crown }

  M.levelText = label(root, BOARD_X, 650, 900, 40, "", 22, "MiddleLeft", PALETTE.dim)

  M.chatLine.text = M.chatText or ""
  M.status(string.format("%s  ·  %s", net.name, net.address))
end

-- Which screen shows: "login" and "lobby" (the lobby's scene, with the chat panel) or "board".
-- Going to the other scene is a full switch through the resource manager, which unloads the old
-- scene's objects and releases the cacheable bundles; `after` runs once the new screen stands.
function M.show(screen, after)
  M.screen = screen
  local scene = SCENES[screen]
  if scene == M.scene then
    if M.ready then M.arrange(after) else M.pending[#M.pending + 1] = function() M.arrange(after) end end
    return
  end
  -- The switch unloads the lobby's objects; a theme or news that arrives later only changes the board.
  if M.scene == SCENES.lobby then lobby.leave() end
  -- The board's flashes and pieces go with its scene: none may fade on after it (a server lost
  -- mid-round takes the board away at any moment).
  if M.scene == SCENES.board then M.flashes, M.flashing, M.pieces = {}, 0, {} end
  M.scene, M.ready, M.pendingState = scene, false, nil
  local rm = Tessel.ResourceManager.instance
  local function pieceLoaded() return rm ~= nil and rm:IsLoaded(M.PIECE) end
  print("tiles scene switch to=" .. scene .. " model_piece loaded=" .. tostring(pieceLoaded()))
  local function loaded()
    -- A later switch asked for while this one loaded has its own load under way.
    if M.scene ~= scene then return end
    print("tiles scene loaded name=" .. scene .. " model_piece loaded=" .. tostring(pieceLoaded()))
    if scene == "lobby" then buildLobby() else buildBoardScreen() end
    M.ready = true
    M.arrange(after)
    local pending = M.pending
    M.pending = {}
    for _, f in ipairs(pending) do f() end
    local st = M.pendingState
    M.pendingState = nil
    if st then M.onState(st[1], st[2], st[3], st[4]) end
  end
  if rm ~= nil then return rm:LoadScene(scene, loaded) end
  -- A host that reads files instead of bundles has no scene switch: the other screen goes.
  local old = GameObject.Find(scene == "lobby" and "TilesBoard" or "TilesLobby")
  if old then GameObject.Destroy(old) end
  loaded()
end

function M.arrange(after)
  local chat = GameObject.Find("ChatCanvas")
  if chat then chat:SetActive(M.screen ~= "board") end
  print("tiles screen " .. M.screen)
  if M.screen == "board" then sound.stopTune() end
  if after then after() end
end

-- The channel's login (through onExternalInterface) names the player; then the game server.
function M.onLogin(name)
  if net.game then return end
  local h = os.time()
  for c in Application.persistentDataPath:gmatch(".") do h = (h * 31 + c:byte()) % 1000003 end
  local me = string.sub((name or "player") .. "-" .. (h % 900 + 100), 1, 16)
  print("tiles login name=" .. me)
  net.start(M, me)
end

function M.bind(behaviour)
  behaviour.component = M
  behaviour.onUpdate = function(self)
    if net.game then net.update(Time.deltaTime) end
    if self.quitAt and Time.time >= self.quitAt then
      print("tiles session done")
      Application.Quit()
      self.quitAt = nil
      return
    end
    if not self.ready then return end
    if self.screen == "lobby" then lobby.update(Time.deltaTime) end
    if self.flashing > 0 then self.fade(Time.time) end
    if self.again then
      self.again = self.again - Time.deltaTime
      if self.again <= 0 then
        self.again = nil
        CommonInterface.cameraGray(Camera.main, false)
        -- A scripted session ends in the lobby, a moment after it stands (its token read again).
        M.show("lobby", function()
          if self.scripted and self.over then self.quitAt = Time.time + 1 else net.findRoom() end
        end)
      end
    end
    if self.x == nil or self.over then return end
    for key, d in pairs(KEYS) do
      if Input.GetKeyDown(KeyCode[key]) then
        net.move(math.max(0, math.min(self.W - 1, self.x + d[1])), math.max(0, math.min(self.H - 1, self.y + d[2])))
      end
    end
  end
end

return M
