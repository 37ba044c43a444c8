-- Three screens over one canvas: the title (waits for the server, then Play), the round (a card,
-- Higher and Lower) and the result (the score, Again). The server deals and keeps the score.
local ui = require("game.ui")
local net = require("game.net")
local M = {}
local names = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" }

local function show(screen)
  for _, s in pairs({ M.title, M.round, M.result }) do s:SetActive(s == screen) end
end

local function buildTitle(canvas)
  local s = ui.panel("title", canvas, 0, 0, 1334, 750, "#1B2631")
  ui.text(ui.rect("name", s, 0, 140, 1334, 120), "TesselGameName", 96)
  M.status = ui.text(ui.rect("status", s, 0, 300, 1334, 60), "connecting to " .. Tessel.AppConst.gameServer, 30)
  M.play = ui.button("play", s, 517, 440, 300, 96, "Play", function() net.send(net.DEAL) end)
  M.play:SetActive(false)
  return s
end

local function buildRound(canvas)
  local s = ui.panel("round", canvas, 0, 0, 1334, 750, "#0E3B43")
  local card = ui.panel("card", s, 567, 120, 200, 280, "#FDFEFE")
  M.card = ui.text(card, "", 120)
  M.card.color = Color.FromHex("#17202A")
  M.score = ui.text(ui.rect("score", s, 0, 40, 1334, 60), "", 32)
  M.verdict = ui.text(ui.rect("verdict", s, 0, 420, 1334, 60), "", 32)
  ui.button("higher", s, 367, 520, 280, 96, "Higher", function() net.send(net.GUESS, { 1 }) end)
  ui.button("lower", s, 687, 520, 280, 96, "Lower", function() net.send(net.GUESS, { 0 }) end)
  return s
end

local function buildResult(canvas)
  local s = ui.panel("result", canvas, 0, 0, 1334, 750, "#1B2631")
  M.final = ui.text(ui.rect("final", s, 0, 220, 1334, 120), "", 64)
  M.best = ui.text(ui.rect("best", s, 0, 340, 1334, 60), "", 32)
  ui.button("again", s, 517, 460, 300, 96, "Again", function() net.send(net.DEAL) end)
  return s
end

local handlers = {
  connected = function() M.status.text = "connected to " .. net.address end,
  welcome = function(greeting)
    M.status.text = greeting
    M.play:SetActive(true)
  end,
  card = function(value, score, left, verdict)
    M.card.text = names[value] or "?"
    M.score.text = string.format("score %d, %d to go", score, left)
    M.verdict.text = verdict == 1 and "right!" or verdict == 2 and "wrong" or "higher or lower?"
    show(M.round)
  end,
  over = function(score, cards, best)
    print(string.format("TesselGameName round over score=%d of %d best=%d", score, cards, best))
    M.final.text = string.format("%d of %d", score, cards)
    M.best.text = "your best: " .. best
    show(M.result)
  end,
  lost = function(address)
    M.status.text = "lost the server at " .. address
    M.play:SetActive(false)
    show(M.title)
  end,
}

function M.start()
  local canvas = ui.canvas("TesselGameName")
  M.title, M.round, M.result = buildTitle(canvas), buildRound(canvas), buildResult(canvas)
  show(M.title)
  canvas:AddComponent("LuaBehaviour") -- its creation step calls bind
  -- Players started together on one machine differ by their data folders.
  local h = 0
  for c in Application.persistentDataPath:gmatch(".") do h = (h * 31 + c:byte()) % 1000003 end
  net.start("player" .. (h % 900 + 100), handlers)
end

-- The canvas's behaviour: the keyboard plays too (arrows up and down, Enter to deal).
function M.bind(behaviour)
  behaviour.component = M
  behaviour.onUpdate = function()
    if M.round.activeSelf then
      if Input.GetKeyDown(KeyCode.UpArrow) then net.send(net.GUESS, { 1 }) end
      if Input.GetKeyDown(KeyCode.DownArrow) then net.send(net.GUESS, { 0 }) end
    elseif Input.GetKeyDown(KeyCode.Return) and M.play.activeSelf then net.send(net.DEAL) end
  end
end

return M
