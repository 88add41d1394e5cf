-- The settings, a pop-up over the menu: the sound tab (music and effects, each a switch and a volume) and the
-- game tab (the language, and the control: drag anywhere or a fixed joystick). Every choice takes effect at
-- once and is kept in the stored preferences. Its owner is the menu, which shows the language chosen.
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"

local V = CS.VarekEngine
local Prefs = CS.Engine.Platform.PlayerPrefs

local P = {}
local music, effects = nil, nil

-- The control the match's joystick follows: "drag" (the joystick comes under the finger) or "fixed".
function P.Control() return Prefs.GetString("Control", "drag") == "fixed" and "fixed" or "drag" end

local function Switch(name) return P.UIComponents[name].SceneObject:GetComponent(typeof(V.SButtonOnOrOff)) end

local ImageType = typeof(CS.Engine.UI.Image)

-- A volume whose sound is switched off still takes a drag (the level is kept for when it is switched on again),
-- but it is drawn in the switch's grey, so it does not read as live.
local function ShowVolume(name, on)
  local slider = P.UIComponents[name]
  local fill = slider.FillRect and slider.FillRect.SceneObject:GetComponent(ImageType)
  local knob = slider.HandleRect and slider.HandleRect.SceneObject:GetComponent(ImageType)
  Ui.Color(fill, on and "FF8A3D" or "5A647A")
  Ui.Color(knob, on and "FFFFFF" or "9AA3B5")
end

local function ShowVolumes()
  ShowVolume("Slider_Music", music.On)
  ShowVolume("Slider_Sound", effects.On)
end

-- Shows the tab as chosen and the others of its group as not, as a click on it would.
local function Choose(name)
  local button = P.UIComponents[name]
  local tab = button.SceneObject:GetComponent(typeof(V.STabButton))
  V.STabButtonGroup.SetGroupToNormal(tab.GroupId)
  button.Image.Sprite = tab.HighSprite
end

local function ShowPage(sound)
  Ui.Show(P.UIComponents["Obj_SoundPage"], sound)
  Ui.Show(P.UIComponents["Obj_GamePage"], not sound)
end

local function ShowTexts()
  local c = P.UIComponents
  Ui.Text(c["Lab_Title"], Strings.T("settings"))
  Ui.Text(c["Lab_TabSound"], Strings.T("tab_sound"))
  Ui.Text(c["Lab_TabGame"], Strings.T("tab_game"))
  Ui.Text(c["Lab_Music"], Strings.T("music"))
  Ui.Text(c["Lab_Effects"], Strings.T("effects"))
  for _, name in ipairs({ "Lab_MusicOn", "Lab_SoundOn" }) do Ui.Text(c[name], Strings.T("on")) end
  for _, name in ipairs({ "Lab_MusicOff", "Lab_SoundOff" }) do Ui.Text(c[name], Strings.T("off")) end
  Ui.Text(c["Lab_LangCaption"], Strings.T("language"))
  Ui.Text(c["Lab_ControlCaption"], Strings.T("controls"))
  Ui.Text(c["Lab_ControlDrag"], Strings.T("control_drag"))
  Ui.Text(c["Lab_ControlFixed"], Strings.T("control_fixed"))
  Ui.Text(c["Lab_ControlHint"], Strings.T(P.Control() == "fixed" and "control_fixed_hint" or "control_drag_hint"))
end

function P.Awake()
  local c = P.UIComponents
  music, effects = Switch("Btn_Music"), Switch("Btn_Sound")
  c["Slider_Music"].OnValueChanged:AddListener(function(v) Sound.SetMusic(Sound.musicOn, v) end)
  c["Slider_Sound"].OnValueChanged:AddListener(function(v) Sound.SetEffects(Sound.effectsOn, v) end)
end

-- Each opening shows the choices as they stand, on the sound tab.
function P.Show()
  local c = P.UIComponents
  music.On = Sound.musicOn
  music:Active(music.On)
  effects.On = Sound.effectsOn
  effects:Active(effects.On)
  c["Slider_Music"]:SetValueWithoutNotify(Sound.musicVolume)
  c["Slider_Sound"]:SetValueWithoutNotify(Sound.effectsVolume)
  ShowVolumes()
  -- A tab takes its sprite while its page is shown (a sliced image changed while hidden shows unsliced).
  ShowPage(false)
  Choose(Strings.lang == "zh" and "Btn_LangZh" or "Btn_LangEn")
  Choose(P.Control() == "fixed" and "Btn_ControlFixed" or "Btn_ControlDrag")
  ShowPage(true)
  Choose("Btn_TabSound")
  ShowTexts()
end

local function Language(lang)
  Strings.Choose(lang)
  ShowTexts()
  if P.owner ~= nil and P.owner.ShowTexts ~= nil then P.owner.ShowTexts() end
end

local function Control(choice)
  Prefs.SetString("Control", choice)
  Prefs.Save()
  ShowTexts()
end

-- The switches and tabs have taken the click already (their own listeners come first).
function P.BtnClick(btn)
  Sound.Click()
  local name = btn.Name
  if name == "Btn_Close" then Ui.Close(P)
  elseif name == "Btn_TabSound" then ShowPage(true)
  elseif name == "Btn_TabGame" then ShowPage(false)
  elseif name == "Btn_Music" then Sound.SetMusic(music.On); ShowVolumes()
  elseif name == "Btn_Sound" then Sound.SetEffects(effects.On); ShowVolumes()
  elseif name == "Btn_LangEn" then Language("en")
  elseif name == "Btn_LangZh" then Language("zh")
  elseif name == "Btn_ControlDrag" then Control("drag")
  elseif name == "Btn_ControlFixed" then Control("fixed")
  end
end

return P
