-- The menu over the menu city: the player's name with the head image, the skin chooser over the skin table,
-- Battle and Solo, the settings (a pop-up), the language at a touch and the best solo score. The name comes from
-- the host's room list (the entry of the session's own uid); without one, from what the player typed last time
-- (stored preferences). Its owner is the flow, which starts the matches.
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"

local Hole = CS.Com.VarekGame.Hole
local Prefs = CS.Engine.Platform.PlayerPrefs
local Input = CS.Engine.Devices.Input
local Key = CS.Engine.Devices.Key
local Time = CS.Engine.Runtime.Time

local P = {}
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

-- The session's own player in the host's room list, or nil.
local function HostPlayer()
  local handler = CS.SDKHandler.Instance
  local info = handler and handler:GetGameInfo()
  if info == nil or info.userDate == nil then return nil end
  for i = 0, info.userDate.Count - 1 do
    local p = info.userDate[i]
    if p.uid == info.uid then return p end
  end
  return nil
end

local function HostName()
  local p = HostPlayer()
  if p ~= nil and p.name ~= nil then return p.name end
  return ""
end

-- The desktop program's own session (no host record given): its room list names the player only by default.
local function DefaultSession()
  local handler = CS.SDKHandler.Instance
  local info = handler and handler:GetGameInfo()
  return info ~= nil and info.uid == CS.DesktopSDK.DefaultUid
end

-- The name the field starts with: a real host's name for the player wins; the name typed last wins over the
-- desktop's default one and stands in when the host names nobody.
local function StartName()
  local host, typed = HostName(), Prefs.GetString("PlayerName", "")
  if typed ~= "" and (host == "" or DefaultSession()) then return typed end
  return host
end

-- The head image beside the name: a drawn one at once, replaced by the host's picture once it has downloaded
-- (a failed download leaves the drawn one).
local function ShowHead(name)
  local raw = P.UIComponents["RawImg_Head"]
  local handler = CS.SDKHandler.Instance
  if raw == nil or handler == nil then return end
  local material = handler:GetHeadMaterial()
  if material ~= nil then raw.Material = material end
  raw.Texture = CS.DefaultHeadImage.Make(name)
  local p = HostPlayer()
  local url = p and p.headImg or ""
  if url ~= nil and url ~= "" then
    handler:GetHeadImg(url, function(texture)
      if not CS.VarekEngine.Lua.LuaTool.IsNull(raw) then raw.Texture = texture end
    end)
  end
end

function P.PlayerName()
  local typed = nameField and nameField.Text or ""
  if typed ~= nil and typed ~= "" then return typed end
  return Strings.T("you")
end

function P.SkinId() return SkinIds()[skinIndex] end

local function ShowSkin()
  local name, color = SkinRow(P.SkinId())
  Ui.Text(P.UIComponents["Lab_Skin"], Strings.Skin(name))
  Ui.Color(P.UIComponents["Img_Skin"], color)
end

-- Every text of the menu in the current language.
function P.ShowTexts()
  local c = P.UIComponents
  Ui.Text(c["Lab_Title"], Strings.T("title"))
  Ui.Text(c["Lab_Subtitle"], Strings.T("subtitle"))
  Ui.Text(c["Lab_NameCaption"], Strings.T("your_name"))
  Ui.Text(c["Lab_NamePlaceholder"], Strings.T("type_name"))
  Ui.Text(c["Lab_Battle"], Strings.T("battle"))
  Ui.Text(c["Lab_BattleHint"], Strings.T("battle_hint"))
  Ui.Text(c["Lab_Solo"], Strings.T("solo"))
  Ui.Text(c["Lab_Settings"], Strings.T("settings"))
  Ui.Text(c["Lab_Lang"], Strings.T("other_lang"))
  Ui.Text(c["Lab_Best"], Strings.T("best_solo", Prefs.GetInt("BestSolo", 0)))
  ShowSkin()
end

-- Only a name the player chose is kept: a real host's name for the player is the host's, and kept it would greet
-- the player in a later run that has no host record.
local function SaveName()
  local hostsOwn = not DefaultSession() and nameField ~= nil and nameField.Text == HostName()
  if nameField ~= nil and nameField.Text ~= "" and not hostsOwn then
    Prefs.SetString("PlayerName", nameField.Text)
    Prefs.Save()
  end
end

function P.Awake()
  nameField = P.UIComponents["Input_Name"]
  if nameField ~= nil then
    -- A full field says so: the caption names the limit and the field flashes, instead of the typing being lost silently.
    nameField.OnLimitReached:AddListener(function()
      P.fullUntil = Time.UnscaledTime + 1.2
      Ui.Text(P.UIComponents["Lab_NameCaption"], Strings.T("name_full"))
      Ui.Color(P.UIComponents["Lab_NameCaption"], "FF6B6B")
    end)
    nameField.OnEndEdit:AddListener(function(text)
      Prefs.SetString("PlayerName", text)
      Prefs.Save()
    end)
  end
end

function P.Show()
  if nameField ~= nil then nameField:SetTextWithoutNotify(StartName()) end
  ShowHead(StartName())
  local ids = SkinIds()
  skinIndex = 1
  local saved = Prefs.GetInt("SkinId", 0)
  for i, id in ipairs(ids) do if id == saved then skinIndex = i end end
  P.ShowTexts()
end

-- The menu closes: the name typed is kept for the next run, and the settings go with it.
function P.Hide()
  SaveName()
  Ui.Close(P.settings)
end

local function StepSkin(step)
  local ids = SkinIds()
  skinIndex = skinIndex + step
  if skinIndex < 1 then skinIndex = #ids end
  if skinIndex > #ids then skinIndex = 1 end
  Prefs.SetInt("SkinId", P.SkinId())
  ShowSkin()
end

function P.BtnClick(btn)
  Sound.Click()
  local name = btn.Name
  if name == "Btn_SkinPrev" then StepSkin(-1)
  elseif name == "Btn_SkinNext" then StepSkin(1)
  elseif name == "Btn_Battle" then P.owner.StartMatch(2)
  elseif name == "Btn_Solo" then P.owner.StartMatch(1)
  elseif name == "Btn_Settings" then P.settings = Ui.Open("SettingsPanel", P, "Pop")
  elseif name == "Btn_Lang" then
    Strings.Choose(Strings.lang == "zh" and "en" or "zh")
    P.ShowTexts()
  end
end

function P.Update()
  if P.fullUntil ~= nil then
    local left = P.fullUntil - Time.UnscaledTime
    local field = nameField and nameField:GetComponent(typeof(CS.Engine.UI.Image))
    if left <= 0 then
      P.fullUntil = nil
      Ui.Text(P.UIComponents["Lab_NameCaption"], Strings.T("your_name"))
      Ui.Color(P.UIComponents["Lab_NameCaption"], "FFFFFF")
      if field ~= nil then Ui.Color(field, "FFFFFF") end
    elseif field ~= nil then
      -- Three short flashes of the field.
      Ui.Color(field, (math.floor(left * 5) % 2 == 0) and "FFD0D0" or "FFFFFF")
    end
  end
  -- Esc closes the settings; otherwise, in the menu, it asks the host whether to leave.
  if Input.GetKeyDown(Key.Escape) and not (nameField and nameField.IsFocused) then
    if Ui.IsOpen(P.settings) then Ui.Close(P.settings)
    else CS.SDKHandler.Instance:OpenExitWindow("menu") end
  end
end

function P.Press(name) Ui.Click(P, name) end

return P
