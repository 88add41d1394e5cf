-- The game's sounds through the sound manager: the music playlist, the swallow (pitched by the size of what
-- went down), level-up, kill, the countdown tick and the button click. Music and effects each have a switch
-- and a volume, kept in the stored preferences.
local SSound = CS.VarekEngine.SSoundManager
local Prefs = CS.Engine.Platform.PlayerPrefs
local Bundle = CS.VarekEngine.LoadType.AssetBundle

local Sound = {}
Sound.musicOn, Sound.musicVolume = true, 1
Sound.effectsOn, Sound.effectsVolume = true, 1
-- Whether anything sounds at all.
Sound.on = true

local function Clamp(v) return math.max(0, math.min(1, v)) end

function Sound.Init()
  -- A store written before music and effects had switches of their own kept one switch for both.
  local both = Prefs.GetInt("SoundOn", 1)
  Sound.musicOn = Prefs.GetInt("MusicOn", both) == 1
  Sound.effectsOn = Prefs.GetInt("EffectsOn", both) == 1
  Sound.musicVolume = Clamp(Prefs.GetFloat("MusicVolume", 1))
  Sound.effectsVolume = Clamp(Prefs.GetFloat("EffectsVolume", 1))
  SSound.SetBtnClip("Sounds/Effects/click", Bundle)
  Sound.Apply()
end

-- The sources play at the chosen volumes (nothing from a source switched off).
function Sound.Apply()
  Sound.on = Sound.musicOn or Sound.effectsOn
  local manager = SSound.Instance
  local music = Sound.musicOn and Sound.musicVolume or 0
  local effects = Sound.effectsOn and Sound.effectsVolume or 0
  manager.BgAudioSource.Volume = music
  manager.PlayAudioSource.Volume = effects
  manager.LoopAudioSourc.Volume = effects
end

local function Save()
  Prefs.SetInt("MusicOn", Sound.musicOn and 1 or 0)
  Prefs.SetInt("EffectsOn", Sound.effectsOn and 1 or 0)
  Prefs.SetFloat("MusicVolume", Sound.musicVolume)
  Prefs.SetFloat("EffectsVolume", Sound.effectsVolume)
  Prefs.SetInt("SoundOn", Sound.on and 1 or 0)
  Prefs.Save()
end

function Sound.SetMusic(on, volume)
  Sound.musicOn = on
  if volume ~= nil then Sound.musicVolume = Clamp(volume) end
  Sound.Apply()
  Save()
end

function Sound.SetEffects(on, volume)
  Sound.effectsOn = on
  if volume ~= nil then Sound.effectsVolume = Clamp(volume) end
  Sound.Apply()
  Save()
end

-- Everything on or off at once.
function Sound.Set(on)
  Sound.musicOn, Sound.effectsOn = on, on
  Sound.Apply()
  Save()
end

function Sound.Music()
  SSound.StopBgSound()
  SSound.PlayBgSound("Sounds/Music/", "bgm1|bgm2|bgm3", Bundle, 0)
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
