-- The entry script: the script host runs it once, when the world starts (after the installer
-- has brought the content up to date). Everything a script can call: tessel's docs/lua-api.md.
local screens = require("game.screens")

-- Every LuaBehaviour calls this from its creation step, with itself; the game has one, the
-- screens' own, which drives them every frame.
function bind(behaviour)
  screens.bind(behaviour)
end

-- After each scene load, with the scene's build index.
function OnLevelWasLoaded(level)
  print("TesselGameName level loaded " .. level)
end

-- Events from outside Lua, as one JSON object text; Escape (Android's back key) sends onApplicationQuit.
function onExternalInterface(json)
  if json:match('"callback"%s*:%s*"([^"]*)"') == "onApplicationQuit" then Application.Quit() end
end

screens.start()
print("TesselGameName started")
