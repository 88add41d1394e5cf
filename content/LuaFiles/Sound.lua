-- The game's sounds through the sound manager: the music playlist, the swallow (pitched by the size of
-- what went down), level-up, kill, the countdown tick and the button click; on or off, kept between runs.
local SSound = CS.VarekEngine.SSoundManager
local Prefs = CS.Engine.Platform.PlayerPrefs
local Bundle = CS.VarekEngine.LoadType.AssetBundle

local Sound = {}
Sound.on = true

function Sound.Init()
  Sound.on = Prefs.GetInt("SoundOn", 1) == 1
  SSound.SetBtnClip("Sounds/Effects/click", Bundle)
  SSound.AllSoundActive(Sound.on)
end

function Sound.Music()
  SSound.StopBgSound()
  SSound.PlayBgSound("Sounds/Music/", "bgm1|bgm2|bgm3", Bundle, 0)
end

function Sound.Set(on)
  Sound.on = on
  Prefs.SetInt("SoundOn", on and 1 or 0)
  Prefs.Save()
  SSound.AllSoundActive(on)
end

function Sound.Click() SSound.PlayBtnSound() end

-- Small things gulp high, big ones low.
function Sound.Swallow(score)
  local n = 4
  if score <= 3 then n = 1 elseif score <= 14 then n = 2 elseif score <= 60 then n = 3 end
  SSound.PlaySound("Sounds/Effects/swallow" .. n, 0.8, Bundle)
end

function Sound.LevelUp() SSound.PlaySound("Sounds/Effects/levelup", Bundle) end

function Sound.Kill() SSound.PlaySound("Sounds/Effects/kill", Bundle) end

function Sound.Tick() SSound.PlaySound("Sounds/Effects/tick", Bundle) end

return Sound
