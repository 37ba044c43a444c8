-- The level pack: packs/levels.zip of the content set, extracted with LZMA.unzip into the data
-- folder's cache/levels and read from there. The server names a room's level by its id and the
-- MD5 of its file (docs/game-protocol.md, "Levels"); this module finds it or says what is wrong.
local M = { byId = {}, count = 0, waiting = {} }

M.FLOOR, M.WALL, M.HOLE = 0, 1, 2
local CELLS = { ["."] = 0, ["1"] = 0, ["2"] = 0, ["3"] = 0, ["4"] = 0, ["#"] = 1, ["~"] = 2 }
local PACK = "packs/levels.zip"

local function cacheDir() return Application.persistentDataPath .. "/cache/levels" end

-- One level file: id=, name=, then "board:" and its rows. The server has refused any file that is
-- not well formed, so this only reads; what it cannot read it leaves out.
function M.parse(text)
  local level, cells, board = { cells = {}, walls = 0, holes = 0 }, nil, false
  for line in (text .. "\n"):gmatch("([^\n]*)\n") do
    line = line:gsub("\r$", "")
    if board then
      for c in line:gmatch(".") do
        local cell = CELLS[c] or 0
        level.cells[#level.cells + 1] = cell
        if cell == M.WALL then level.walls = level.walls + 1 elseif cell == M.HOLE then level.holes = level.holes + 1 end
      end
    elseif line == "board:" then
      board = true
    elseif not line:match("^%s*#") then
      local k, v = line:match("^%s*(%w+)%s*=%s*(.-)%s*$")
      if k == "id" then level.id = tonumber(v) elseif k == "name" then level.name = v end
    end
  end
  return level.id and level or nil
end

-- Every level file of the extracted pack, with the MD5 of each.
local function readAll()
  M.byId, M.count = {}, 0
  for _, path in ipairs(FileUtils.getFiles(cacheDir(), "*.txt")) do
    local level = M.parse(FileUtils.read(path))
    if level then
      level.file = path:match("([^/\\]+)$")
      level.md5 = Tessel.GameManager.md5file(path)
      M.byId[level.id] = level
      M.count = M.count + 1
    end
  end
end

local function finish(ok)
  M.fetching, M.ready = false, ok
  local waiting = M.waiting
  M.waiting = {}
  for _, f in ipairs(waiting) do f() end
end

-- The installer keeps the data folder's copy of the pack equal to the content set's: while its MD5
-- is the one the last extraction recorded, the extracted files stand and nothing is fetched.
function M.fetch()
  if M.fetching or M.ready then return end
  local installed = Application.persistentDataPath .. "/" .. PACK
  if not FileUtils.fileExists(installed) then
    M.problem = "关卡包缺失 Level pack missing"
    print("tiles levels missing " .. PACK)
    return finish(false)
  end
  M.fetching = true
  local digest = Tessel.GameManager.md5file(installed)
  local dir = cacheDir()
  local stamp = dir .. "/pack.md5"
  if FileUtils.fileExists(stamp) and FileUtils.read(stamp) == digest then
    readAll()
    print("tiles levels cached count=" .. M.count .. " md5=" .. digest)
    return finish(true)
  end
  -- A pack of other levels leaves none of its files behind.
  if FileUtils.exists(dir) then FileUtils.DeleteDirectory(dir) end
  local url = Tessel.AppConst.WebServer .. "/" .. Tessel.GameManager.ABWorld .. "/" .. PACK
  -- Every way the extraction ends comes here, a pack the server could not give included.
  LZMA.unzip(url, dir, nil, function(ok, err)
    if not ok then
      local fetched = not tostring(err):find("zip load failed", 1, true)
      M.problem = fetched and "关卡包无法解压 Level pack unreadable" or "关卡包无法下载 Level pack could not be fetched"
      print("tiles levels failed " .. tostring(err))
      return finish(false)
    end
    readAll()
    FileUtils.create(stamp, digest)
    print("tiles levels extracted count=" .. M.count .. " md5=" .. digest)
    finish(true)
  end, function(name, current, total) end)
end

-- f runs once the pack has been read (or found missing).
function M.whenReady(f)
  if M.fetching then M.waiting[#M.waiting + 1] = f else f() end
end

-- The level the server names, or nil and what the screen should say instead. Level 0 is the
-- open board of a server without level files: nothing to look up.
local OPEN = { id = 0, name = "开阔地 Open Field", cells = {}, walls = 0, holes = 0 }

function M.find(id, md5)
  if id == 0 then return OPEN end
  local level = M.byId[id]
  if not M.ready then
    print("tiles level missing id=" .. id .. " pack=none")
    return nil, M.problem or "关卡包缺失 Level pack missing"
  end
  if level == nil then
    print("tiles level missing id=" .. id .. " count=" .. M.count)
    return nil, string.format("关卡 %d 不在关卡包中 Level %d is not in the pack", id, id)
  end
  if level.md5 ~= md5 then
    print("tiles level digest differs id=" .. id .. " server=" .. md5 .. " pack=" .. tostring(level.md5))
    return nil, string.format("关卡 %d 与服务器不同 Level %d differs from the server's", id, id)
  end
  return level
end

-- The name a room card shows for a level id: the pack's, or the number alone.
function M.nameOf(id)
  local level = id and M.byId[id]
  return level and level.name or (id and ("关卡 Level " .. id) or "")
end

return M
