-- The chat panel: the channel login, then the chat service's room "world" with the relay's bot.
-- The bot greets with a voice message (its recognised text is shown as the room's text line);
-- the player answers with a voice message recorded from the tone microphone; every voice
-- message received is downloaded and played.
local registry = require("core.registry")
local M = { lines = {}, status = "channel: logging in" }

local ROOM = "world"
local RECORD_SECONDS = 1.0
local MAX_LINES = 6

local function rect(name, parent, anchorMin, anchorMax, size, position)
  local go = GameObject.New(name, parent)
  local rt = go:AddRectTransform()
  rt.anchorMin = anchorMin
  rt.anchorMax = anchorMax
  rt.sizeDelta = size
  rt.anchoredPosition = position or Vector2.zero
  return go
end

local function text(go, value, size, color, alignment)
  local t = go:AddComponent("Text")
  t.text = value
  t.fontSize = size
  t.color = color
  t.alignment = alignment or "MiddleLeft"
  return t
end

local function add(line)
  M.lines[#M.lines + 1] = line
  while #M.lines > MAX_LINES do table.remove(M.lines, 1) end
  print("chat " .. line.text)
end

local function senderOf(param)
  local m = VoxCustomMessage.New()
  local ok = pcall(function() m:Read(param) end)
  if not ok or m.errorState then return "?" end
  return m.sendName
end

local function me()
  local m = VoxCustomMessage.New()
  m.chatChannel = 2
  m.accountId = M.account or "player"
  m.sendName = M.name or "玩家"
  m.vipLv = 3
  m.guildName = ""
  m.teamId = ""
  return m:Write()
end

local function setCallbacks(chat)
  chat.loginCb = function(code, user)
    M.status = "chat: " .. (code == 0 and ("logged in as " .. user) or ("login failed code=" .. code))
    if code == 0 then chat:VoxEnterRoom(ROOM) end
  end
  chat.enterRoomCb = System.Action_int_string.New(function(code, room)
    M.status = "chat: room " .. room .. (code == 0 and "" or (" failed code=" .. code))
    M.joinedAt = M.elapsed
  end)
  chat.readySendAudioCb = function(code, id)
    if code == 0 then M.recording = { id = id, since = M.elapsed } else M.status = "chat: cannot record code=" .. code end
  end
  chat.beginSendAudioCb = System.Action_VoxStartSendData.New(function(d)
    add({ text = string.format("[%s] 语音 %ds 发送中", M.name or "我", d.duration), id = tostring(d.requestID), own = true })
  end)
  chat.sendAudioStatusCb = function(code, id)
    for _, line in ipairs(M.lines) do
      if line.own and line.id == tostring(id) then line.text = line.text:gsub("发送中", code == 0 and "已发送" or "发送失败") end
    end
  end
  chat.recvMsgCb = function(id, said, param, duration)
    M.heardAt = M.heardAt or M.elapsed
    local who = senderOf(param)
    add({ text = string.format("[%s] %s", who, said) })
    local voice = { text = string.format("[%s] 语音 %ds 下载中", who, duration), id = tostring(id) }
    add(voice)
    local path = Application.persistentDataPath .. "/chat/" .. tostring(id) .. ".wav"
    if chat:VoxDownloadAudioFile(id, path) ~= 0 then voice.text = voice.text:gsub("下载中", "下载失败") end
  end
  chat.downAudioCb = function(code, id, path)
    for _, line in ipairs(M.lines) do
      if line.id == tostring(id) and not line.own then
        line.text = line.text:gsub("下载中", code == 0 and "已播放" or ("下载失败 " .. code))
      end
    end
    if code == 0 then chat:VoxStartPlayAudio(path) end
  end
end

function M.start()
  -- The panel and the bridge outlive scene switches: the chat goes on across them.
  local canvas = GameObject.New("ChatCanvas")
  GameObject.DontDestroyOnLoad(canvas)
  canvas:AddComponent("Canvas")
  canvas:AddComponent("CanvasScaler").matchWidthOrHeight = 1
  -- The lower right corner: the interaction demo holds the left and the middle of the screen.
  local corner = Vector2.New(1, 0)
  local root = rect("ChatPanel", canvas, corner, corner, Vector2.New(400, 208), Vector2.New(-220, 124))
  local top = Vector2.New(0.5, 1)
  -- The game's panel and chat icon when its art is in the bundles, else a plain panel.
  local rm = Tessel.ResourceManager.instance
  local panel, icon = rm and rm:Load("Ui/Panels/Panel", "Sprite"), rm and rm:Load("Ui/Icons/Voice", "Sprite")
  local back = root:AddComponent("Image")
  if panel then back:SetSprite(panel); back.imageType = "Sliced" else back.color = Color.New(0.12, 0.16, 0.21) end
  if icon then
    local i = rect("icon", root, top, top, Vector2.New(24, 24), Vector2.New(172, -20)):AddComponent("Image")
    i:SetSprite(icon)
    i.color = Color.New(0.55, 0.75, 0.95)
  end
  text(rect("title", root, top, top, Vector2.New(380, 30), Vector2.New(0, -18)), "聊天 · 世界频道", 21, Color.New(0.91, 0.93, 0.96))
  text(rect("status", root, top, top, Vector2.New(380, 22), Vector2.New(0, -41)), M.status, 15, Color.New(0.55, 0.75, 0.95))
  for i = 1, MAX_LINES do
    text(rect("line" .. i, root, top, top, Vector2.New(380, 24), Vector2.New(0, -42 - 25 * i)), "", 16, Color.New(0.80, 0.84, 0.88))
  end
  local chatObject = GameObject.New("Chat")
  GameObject.DontDestroyOnLoad(chatObject)
  M.chat = chatObject:AddComponent("VoxChat")
  setCallbacks(M.chat)
  M.chat:VoxInit("tessel-sample", "sample-secret")
  registry.register("ChatPanel", M)
  root:AddComponent("LuaBehaviour")
  PortalSDKMediator.onLogin()
end

-- Channel events come through onExternalInterface; the channel's account logs in to chat.
function M.onExternalInterface(name, json)
  if name ~= "loginCallBack" then return end
  M.account = json:match('"uid"%s*:%s*"([^"]*)"') or "player"
  M.name = json:match('"userName"%s*:%s*"([^"]*)"') or M.account
  M.status = "channel: logged in as " .. M.name
  M.chat:VoxLoginChat(M.name, "")
end

function M.bind(behaviour)
  local tr = behaviour.gameObject.transform
  local lines = {}
  for i = 1, MAX_LINES do lines[i] = tr:Find("line" .. i).gameObject:GetComponent("Text") end
  behaviour.component = { status = tr:Find("status").gameObject:GetComponent("Text"), lines = lines }
  M.elapsed = 0
  behaviour.onUpdate = M.update
end

function M.update(self)
  M.elapsed = M.elapsed + Time.deltaTime
  -- Once the bot's greeting has come, answer it with a voice message of the tone microphone
  -- (waiting on game time alone answers before the greeting when frames outrun the network).
  if M.joinedAt and M.heardAt and not M.sent and not M.recording and M.elapsed - math.max(M.joinedAt, M.heardAt) > 1.5 then
    M.chat:VoxReadySendAudioMsg(ROOM, 2)
    M.sent = true
  end
  if M.recording and M.elapsed - M.recording.since >= RECORD_SECONDS then
    local code = M.chat:VoxBeginSendAudioMsg(me())
    if code ~= 0 then M.status = "chat: send failed code=" .. code end
    M.recording = nil
  end
  self.status.text = M.status
  for i = 1, MAX_LINES do self.lines[i].text = M.lines[i] and M.lines[i].text or "" end
end

return M
