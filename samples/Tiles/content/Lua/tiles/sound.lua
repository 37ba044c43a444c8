-- The game's sounds: the short effects and the lobby's tune of the cacheable bundle audio_sfx,
-- played by two audio sources on the object "Tiles", which outlives scene switches. Clips are
-- kept once read (a switch releases audio_sfx; the clips stay usable). Each kind of sound says
-- so in the log the first time it plays ("tiles sound Click").
local M = { clips = {}, said = {} }

-- Effects play as one-shots over each other; the tune loops quietly on a source of its own.
M.TUNE_VOLUME = 0.3

function M.attach(keeper)
  M.effects = keeper:AddComponent("AudioSource")
  M.music = keeper:AddComponent("AudioSource")
  M.music.loop = true
  M.music.volume = M.TUNE_VOLUME
end

local function say(name)
  if M.said[name] then return end
  M.said[name] = true
  print("tiles sound " .. name)
end

-- A clip of Audio/Sfx (Click, Move, Capture, Win, Lobby), or nil without bundles.
function M.clip(name)
  local clip = M.clips[name]
  if clip ~= nil then return clip end
  local rm = Tessel.ResourceManager.instance
  clip = rm and rm:Load("Audio/Sfx/" .. name, "AudioClip")
  M.clips[name] = clip
  return clip
end

function M.play(name)
  local clip = M.clip(name)
  if clip == nil or M.effects == nil then return end
  M.effects:PlayOneShot(clip)
  say(name)
end

-- The lobby's tune, from its start or on from where it is when it plays already.
function M.tune(clip)
  if clip == nil or M.music == nil or M.music.isPlaying then return end
  M.clips.Lobby = clip
  M.music.clip = clip
  M.music:Play()
  say("Lobby")
end

function M.stopTune()
  if M.music then M.music:Stop() end
end

return M
