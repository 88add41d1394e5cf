-- The menu over the menu city: the player's name, the skin chooser over the skin table, Battle and Solo,
-- sound on or off, the language and the best solo score. The name comes from the host's room list (the
-- entry of the session's own uid); without one, from what the player typed last time (stored preferences).
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"

local Hole = CS.Com.VarekGame.Hole
local Prefs = CS.Engine.Platform.PlayerPrefs
local Input = CS.Engine.Devices.Input
local Key = CS.Engine.Devices.Key

local Menu = {}
local panel = nil
local skinIds = nil
local skinIndex = 1
local nameField = nil

-- The ids of the skin table, in order.
local function SkinIds()
  if skinIds ~= nil then return skinIds end
  skinIds = {}
  local table = Hole.ConfigMgr.SkinConfig
  local id = 0
  while table:ContainsKey(tostring(id)) do
    skinIds[#skinIds + 1] = id
    id = id + 1
  end
  if #skinIds == 0 then skinIds[1] = 0 end
  return skinIds
end

local function SkinRow(id)
  local table = Hole.ConfigMgr.SkinConfig
  local key = tostring(id)
  if not table:ContainsKey(key) then return "Skin", "FFFFFF" end
  local row = table:get_Item(key)
  return row[1], row[2]
end

local function HostName()
  local handler = CS.SDKHandler.Instance
  local info = handler and handler:GetGameInfo()
  if info == nil or info.userDate == nil then return "" end
  for i = 0, info.userDate.Count - 1 do
    local p = info.userDate[i]
    if p.uid == info.uid and p.name ~= nil and p.name ~= "" then return p.name end
  end
  return ""
end

function Menu.PlayerName()
  local typed = nameField and nameField.Text or ""
  if typed ~= nil and typed ~= "" then return typed end
  return Strings.T("you")
end

function Menu.SkinId() return SkinIds()[skinIndex] end

local function ShowSkin()
  local name, color = SkinRow(Menu.SkinId())
  Ui.Text(panel, "Lab_Skin", Strings.Skin(name))
  Ui.Color(Ui.Find(panel, "Img_Skin"), color)
end

local function ShowTexts()
  Ui.Text(panel, "Lab_Title", Strings.T("title"))
  Ui.Text(panel, "Lab_Subtitle", Strings.T("subtitle"))
  Ui.Text(panel, "Lab_NameCaption", Strings.T("your_name"))
  Ui.Text(panel, "Lab_NamePlaceholder", Strings.T("type_name"))
  Ui.Text(panel, "Lab_Battle", Strings.T("battle"))
  Ui.Text(panel, "Lab_BattleHint", Strings.T("battle_hint"))
  Ui.Text(panel, "Lab_Solo", Strings.T("solo"))
  Ui.Text(panel, "Lab_Sound", Strings.T(Sound.on and "sound_on" or "sound_off"))
  Ui.Text(panel, "Lab_Lang", Strings.T("other_lang"))
  Ui.Text(panel, "Lab_Best", Strings.T("best_solo", Prefs.GetInt("BestSolo", 0)))
  ShowSkin()
end

function Menu.Open(flow)
  panel = Ui.Open("MenuPanel")
  local ids = SkinIds()
  skinIndex = 1
  local saved = Prefs.GetInt("SkinId", 0)
  for i, id in ipairs(ids) do if id == saved then skinIndex = i end end

  local input = Ui.Find(panel, "Input_Name")
  nameField = input and input:GetComponent(typeof(CS.Engine.UI.InputField))
  if nameField ~= nil then
    -- The host's name for the player wins; without one, the name typed last time.
    local name = HostName()
    if name == "" then name = Prefs.GetString("PlayerName", "") end
    nameField:SetTextWithoutNotify(name)
    nameField.OnEndEdit:AddListener(function(text)
      Prefs.SetString("PlayerName", text)
      Prefs.Save()
    end)
  end

  Ui.OnClick(panel, "Btn_SkinPrev", function()
    skinIndex = skinIndex - 1
    if skinIndex < 1 then skinIndex = #ids end
    Prefs.SetInt("SkinId", Menu.SkinId())
    ShowSkin()
  end)
  Ui.OnClick(panel, "Btn_SkinNext", function()
    skinIndex = skinIndex + 1
    if skinIndex > #ids then skinIndex = 1 end
    Prefs.SetInt("SkinId", Menu.SkinId())
    ShowSkin()
  end)
  Ui.OnClick(panel, "Btn_Battle", function() flow.StartMatch(2) end)
  Ui.OnClick(panel, "Btn_Solo", function() flow.StartMatch(1) end)
  Ui.OnClick(panel, "Btn_Sound", function()
    Sound.Set(not Sound.on)
    ShowTexts()
  end)
  Ui.OnClick(panel, "Btn_Lang", function()
    Strings.lang = Strings.lang == "zh" and "en" or "zh"
    ShowTexts()
  end)
  ShowTexts()
end

function Menu.Update(flow, dt)
  -- Esc in the menu asks the host whether to leave.
  if Input.GetKeyDown(Key.Escape) and not (nameField and nameField.IsFocused) then
    CS.SDKHandler.Instance:OpenExitWindow("menu")
  end
end

function Menu.Press(name) Ui.Click(panel, name) end

function Menu.Close()
  if nameField ~= nil and nameField.Text ~= "" then
    Prefs.SetString("PlayerName", nameField.Text)
    Prefs.Save()
  end
  Ui.Close(panel)
  panel = nil
  nameField = nil
end

return Menu
