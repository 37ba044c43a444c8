-- The entry script: the script host runs it once when it starts.
local registry = require("core.registry")

-- Every LuaBehaviour calls this from its creation step with itself.
function bind(component)
  registry.bind(component)
end

-- After each scene load, with the scene's build index.
function OnLevelWasLoaded(level)
  print("OnLevelWasLoaded level=" .. level)
end

-- Events from outside the Lua world: a JSON object whose "callback" member names the event.
function onExternalInterface(json)
  local name = json:match('"callback"%s*:%s*"([^"]*)"')
  print("onExternalInterface callback=" .. tostring(name))
  if package.loaded["demo.chat"] then require("demo.chat").onExternalInterface(name, json) end
  if package.loaded["tiles.game"] then
    if name == "loginCallBack" then require("tiles.game").onLogin(json:match('"userName"%s*:%s*"([^"]*)"'))
    elseif name == "onApplicationQuit" then Application.Quit() end
  end
end

-- The control gallery (the player's --scene gallery): its scene brings the canvas it fills.
if GameObject.Find("Gallery") ~= nil then
  require("gallery.init").start()
  return
end
-- The scene "world" carries a World object: it runs the world demo instead.
if GameObject.Find("World") then
  require("world.init").start()
  return
end

-- `tessel play` runs the game, Tiles (it names the game: --set game=Tiles); --set sample=tour, or a
-- player started without either setting, runs the tour of the shell's parts, one demo each, side by side.
local sample = Tessel.AppConst.setting("sample") or (Tessel.AppConst.setting("game") == "Tiles" and "tiles") or "tour"
if sample == "tiles" then
  require("tiles.game").start({ scripted = Tessel.AppConst.setting("gameSession") == "scripted" })
  -- The room chat with text and voice messages; its channel login names the player too.
  require("demo.chat").start()
  return
end

require("demo.pulse").start()
require("demo.chat").start()
-- The game server's board: connects once the world has started (tessel play runs the server).
require("demo.net").start()
require("demo.ui").start()
require("demo.bundles").start()
