-- The entry script: the script host runs it once when the world starts.

-- Scene files can name a behaviour's script in luaPath; a behaviour added from Lua has none yet
-- when bind runs, so it is found by its object's name.
local scriptsByObject = { Tiles = "tiles.game" }

-- Every LuaBehaviour calls this from its creation step, with itself.
function bind(behaviour)
  local path = behaviour.luaPath ~= "" and behaviour.luaPath or scriptsByObject[behaviour.gameObject.name]
  require(path).bind(behaviour)
end

-- After each scene load, with the scene's build index.
function OnLevelWasLoaded(level)
  print("hello-tiles level loaded " .. level)
end

-- Events from outside Lua: a JSON object text whose "callback" member names the event.
function onExternalInterface(json)
  local event = json:match('"callback"%s*:%s*"([^"]*)"')
  print("hello-tiles event " .. tostring(event))
  if event == "onApplicationQuit" then Application.Quit() end
end

require("tiles.game").start()
print("hello-tiles started")
