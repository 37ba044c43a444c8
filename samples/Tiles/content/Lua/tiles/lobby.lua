-- The lobby: the rooms on the server in a paged view with page dots, buttons that create a room
-- or join the first free one, and a news banner downloaded from the content server.
local registry = require("core.registry")
local ui = require("tiles.ui")
local levels = require("tiles.levels")
local sound = require("tiles.sound")
local M = { rooms = {}, refresh = 0 }

local PER_PAGE = 3
local VIEW_X, VIEW_Y, VIEW_W, VIEW_H = 40, 200, 860, 290
local PHASES = { [0] = "等待中 Waiting", [1] = "进行中 Playing", [2] = "结束 Over" }

local function clearCards()
  if M.strip then GameObject.Destroy(M.strip) end
  M.strip = nil
end

-- Cards for the rooms, PER_PAGE a page, and a dot per page.
local function layout()
  clearCards()
  local pages = math.max(1, math.ceil(#M.rooms / PER_PAGE))
  local strip = ui.rect("strip", M.view, 0, 0, VIEW_W * pages, VIEW_H)
  M.strip = strip
  M.scroll.content = strip.transform
  M.helper.totalPage = pages
  for i, r in ipairs(M.rooms) do
    local page, k = math.floor((i - 1) / PER_PAGE), (i - 1) % PER_PAGE
    local card = ui.rect("room" .. i, strip, page * VIEW_W + 20 + k * 280, 20, 260, VIEW_H - 40)
    ui.card(card)
    ui.label(card, 20, 10, 220, 36, r.name, 26)
    ui.label(card, 20, 48, 220, 24, levels.nameOf(r.level), 18, "MiddleLeft", ui.PALETTE.gold)
    ui.label(card, 20, 74, 220, 26, string.format("%d / 4 玩家 players", r.seated), 19, "MiddleLeft", ui.PALETTE.dim)
    ui.label(card, 20, 100, 220, 28, PHASES[r.phase] or "?", 20, "MiddleLeft", r.phase == 0 and ui.PALETTE[3] or ui.PALETTE[2])
    for s = 1, 4 do
      local seat = ui.rect("seat" .. s, card, 20 + (s - 1) * 44, 136, 36, 36)
      if s <= r.seated then ui.art(seat, ui.piece(s), false, nil, ui.PALETTE[s]).raycastTarget = false
      else ui.art(seat, "Ui/Icons/Dot", false, ui.PALETTE.line, ui.PALETTE.tile).raycastTarget = false end
    end
    if r.phase == 0 and r.seated < 4 then
      ui.button(card, "加入 Join", 20, 190, 220, 50, ui.PALETTE[1], function() M.join(r.name) end)
    end
  end
  if #M.rooms == 0 then
    ui.label(strip, 20, 20, VIEW_W - 40, VIEW_H - 40, "还没有房间 — 创建一个!  No rooms yet: create one", 24, "MiddleCenter", ui.PALETTE.dim)
  end
  for i, d in ipairs(M.dots) do d.gameObject:SetActive(i <= pages) end
  M.showPage(math.min(M.helper.currentPage, pages))
end

function M.showPage(page)
  for i, d in ipairs(M.dots) do d.color = Color.FromHex(i == page and ui.PALETTE.gold or "#566573") end
end

function M.join(room)
  print("tiles lobby join room=" .. room)
  M.net.join(room)
end

function M.onRooms(rooms)
  M.rooms = rooms
  layout()
  -- The answer to the poll every 2 s: for the log file, not the console (play --verbose shows it).
  Log.Detail("tiles lobby rooms=" .. #rooms)
end

function M.quickJoin()
  for _, r in ipairs(M.rooms) do
    if r.phase == 0 and r.seated < 4 then return M.join(r.name) end
  end
  M.create()
end

function M.create()
  M.created = (M.created or 0) + 1
  M.join(string.format("room%d-%d", M.net.id or 0, M.created))
end

-- The board themes: a zip of the content set that LZMA.unzip loads from the server and extracts.
function M.fetchThemes()
  local dir = Application.persistentDataPath .. "/cache/themes"
  local url = Tessel.AppConst.WebServer .. "/" .. Tessel.GameManager.ABWorld .. "/packs/themes.zip"
  LZMA.unzip(url, dir, nil, function(ok, err)
    if not ok then print("tiles themes failed " .. tostring(err)); return end
    M.themes = {}
    for _, path in ipairs(FileUtils.getFiles(dir, "*.txt")) do
      local t = {}
      for k, v in FileUtils.read(path):gmatch("(%w+)=([^\n]+)") do t[k] = v end
      t.file = path:match("([^/\\]+)$")
      M.themes[#M.themes + 1] = t
    end
    table.sort(M.themes, function(a, b) return a.file < b.file end)
    print("tiles themes extracted count=" .. #M.themes)
    if M.themeButton then M.themeButton.gameObject:SetActive(#M.themes > 0) end
  end, function(name, current, total) end)
end

-- One more theme, the map skin of an on-demand bundle (dlc_skin): fetched the first time the
-- Theme button comes round to it, then added to the list.
function M.fetchSkin(done)
  local rm = Tessel.ResourceManager.instance
  if rm == nil then return done(nil) end
  print("tiles skin on-demand exists=" .. tostring(rm:ExistsAB("dlc_skin")))
  rm:LoadAsync("Dlc/Skin/Sakura", function(path)
    local asset = rm:LoadAsset("dlc_skin", "Sakura", "TextAsset")
    if asset == nil then print("tiles skin missing path=" .. path); return done(nil) end
    local t = { file = "9-sakura" }
    for k, v in asset.text:gmatch("(%w+)=([^\n]+)") do t[k] = v end
    print("tiles skin on-demand loaded name=" .. tostring(t.name))
    done(t)
  end)
end

function M.nextTheme()
  if not M.themes or #M.themes == 0 then return end
  if M.theme == #M.themes and not M.skinAsked then
    M.skinAsked = true
    M.fetchSkin(function(t)
      if t then M.themes[#M.themes + 1] = t end
      M.nextTheme()
    end)
    return
  end
  M.theme = (M.theme or 1) % #M.themes + 1
  local t = M.themes[M.theme]
  -- The on-demand skin may arrive after the board's scene has replaced the lobby's.
  if M.themeLabel then M.themeLabel.text = t.name or t.file end
  print("tiles theme name=" .. tostring(t.name))
  M.onTheme(t)
end

-- A compressed text of the content set, from the data folder the installer filled, decompressed
-- into the cache folder and read from there.
function M.readText(relative)
  local data = Application.persistentDataPath
  local packed = data .. "/" .. relative
  if not FileUtils.fileExists(packed) then return nil end
  local plain = data .. "/cache/" .. relative:gsub("%.lzma$", "")
  FileUtils.createDir(plain:match("^(.*)/[^/]*$"))
  local ok, err = pcall(LZMA.DecompressFileLZMA, packed, plain)
  local text = ok and FileUtils.read(plain)
  if not text then print("tiles text failed " .. relative .. " " .. tostring(err)); return nil end
  print("tiles text " .. relative .. " bytes=" .. FileUtils.getSize(packed) .. " chars=" .. #text)
  return text
end

-- The news: a text file of the content set, fetched (and resumed, if cut off) into the data folder.
local function fetchNews()
  local go = GameObject.New("News")
  -- The download may outlast the lobby's scene.
  GameObject.DontDestroyOnLoad(go)
  local web = go:AddComponent("WebDownload")
  local path = Application.persistentDataPath .. "/cache/news.txt"
  local url = Tessel.AppConst.WebServer .. "/" .. Tessel.GameManager.ABWorld .. "/news/news.txt"
  local ok = web:Download(url, path, System.Action_string_int.New(function(err, size)
    if err ~= nil then
      print("tiles news failed " .. tostring(err))
      if M.news then M.news.text = "新闻 News: —" end
      return
    end
    local text = FileUtils.read(path) or ""
    local first = text:match("^[^\n]*") or ""
    print("tiles news shown bytes=" .. size)
    M.newsText = first
    if M.news then M.news.text = first end
    M.fetchThemes()
  end), nil, true)
  if not ok then M.news.text = "新闻 News: —" end
end

-- The player's token, from the piece template of the cacheable bundle model_piece: after a scene
-- switch has released the bundle, the lobby reads it again.
local function showToken(root)
  local rm = Tessel.ResourceManager.instance
  if rm == nil then return end
  local path = "Model/Piece/Piece"
  rm:LoadAsync(path, function()
    if M.root ~= root then return end
    print("tiles lobby token model_piece loaded=" .. tostring(rm:IsLoaded(path)))
    local template = rm:Load(path, "GameObject")
    if template == nil then return end
    local go = template:Instantiate(root)
    go.name = "token"
    go.transform.anchoredPosition = Vector2.New(1236, -210)
    go:GetComponent("Image").color = Color.FromHex(ui.PALETTE[1])
  end)
end

-- Builds the lobby's screen under root; called each time the lobby's scene has loaded. The news
-- and the themes are fetched once and kept here for the next time.
function M.start(root, net)
  M.net = net
  M.root = root
  M.strip = nil
  ui.logo(root, 28, 4, 324, 90)
  ui.label(root, 356, 30, 300, 50, "大厅 Lobby", 30, "MiddleLeft", ui.PALETTE.dim)
  M.who = ui.label(root, 560, 30, 740, 40, "", 20, "MiddleRight", ui.PALETTE.dim)

  local banner = ui.rect("news", root, 34, 100, 1266, 76)
  ui.panel(banner)
  ui.image(ui.rect("accent", banner, 12, 20, 6, 36), ui.PALETTE[2])
  ui.icon(banner, "Star", 30, 20, 36)
  M.news = ui.label(banner, 80, 3, 1170, 70, "新闻 News: …", 22)

  local frame = ui.rect("roomsFrame", root, VIEW_X - 6, VIEW_Y - 6, VIEW_W + 12, VIEW_H + 12)
  ui.panel(frame).raycastTarget = false
  local view = ui.rect("rooms", root, VIEW_X, VIEW_Y, VIEW_W, VIEW_H)
  ui.image(view, "#00000000")
  view:AddComponent("Mask")
  M.view = view
  local scroll = view:AddComponent("ScrollRect")
  scroll.vertical = false
  scroll.inertia = false
  M.scroll = scroll
  local helper = view:AddComponent("ScrollRectHelper")
  helper._scrollrect = scroll
  helper.totalPage = 1
  M.helper = helper
  M.dots = {}
  for i = 1, 8 do
    M.dots[i] = ui.art(ui.rect("dot" .. i, root, VIEW_X + VIEW_W / 2 - 96 + (i - 1) * 24, VIEW_Y + VIEW_H + 10, 16, 16), "Ui/Icons/Dot", false, "#566573", "#566573")
  end
  helper:AddOnPageChangeLuaListener(function(page)
    print("tiles lobby page=" .. math.floor(page))
    M.showPage(page)
  end)
  ui.button(root, "创建房间 Create", 40, 540, 300, 70, ui.PALETTE[3], function() M.create() end)
  ui.button(root, "快速加入 Quick join", 360, 540, 300, 70, ui.PALETTE[1], function() M.quickJoin() end)
  ui.button(root, "<", 680, 540, 100, 70, ui.PALETTE.tileAlt, function() if helper.currentPage > 1 then helper.currentPage = helper.currentPage - 1 end end)
  ui.button(root, ">", 800, 540, 100, 70, ui.PALETTE.tileAlt, function() if helper.currentPage < helper.totalPage then helper.currentPage = helper.currentPage + 1 end end)
  local help = ui.rect("help", root, 914, 194, 386, 312)
  ui.panel(help).raycastTarget = false
  -- The rules ship LZMA-compressed (content/text/rules.txt): the first line is the title.
  local rules = M.readText("text/rules.txt.lzma") or "玩法 How to play\n"
  local title, body = rules:match("^([^\n]*)\n(.*)$")
  ui.label(help, 26, 16, 334, 40, title or rules, 24)
  ui.label(help, 26, 62, 334, 170, body or "", 18, "UpperLeft", ui.PALETTE.dim)
  local themeButton = ui.button(root, "主题 Theme", 928, 434, 358, 58, ui.PALETTE[4], function() M.nextTheme() end, "Theme")
  M.themeButton = themeButton:GetComponent("Button")
  M.themeLabel = themeButton.transform:GetChild(0).gameObject:GetComponent("Text")
  M.themeLabel.fontSize = 20
  themeButton:SetActive(false)
  ui.label(root, 40, 630, 860, 40, "房间满四人或等待三秒后, 机器人入座开始回合。 Bots take the free seats after a few seconds.", 17, "MiddleLeft", ui.PALETTE.dim)
  layout()
  if M.newsText then M.news.text = M.newsText else fetchNews() end
  if M.themes and #M.themes > 0 then
    themeButton:SetActive(true)
    local t = M.theme and M.themes[M.theme]
    if t then M.themeLabel.text = t.name or t.file end
  end
  showToken(root)
  -- The lobby's tune, a clip of the cacheable bundle audio_sfx (read again after each switch).
  local rm = Tessel.ResourceManager.instance
  local tune = rm and rm:Load("Audio/Sfx/Lobby", "AudioClip")
  if tune then print(string.format("tiles lobby tune seconds=%.1f", tune.length)) end
  sound.tune(tune)
end

-- The lobby's scene is going: callbacks that come later (a download, the skin) find no widgets.
function M.leave()
  M.themeLabel, M.news, M.who = nil, nil, nil
end

-- Called every frame while the lobby shows: the room list is asked for every two seconds.
function M.update(dt)
  M.refresh = M.refresh - dt
  if M.refresh <= 0 and M.net.id then
    M.refresh = 2
    M.net.findRoom()
  end
end

return M
