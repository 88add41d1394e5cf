-- The entry script: the program runs "require 'GameStart'" once the scripts are loaded. It sets the language,
-- the sound and the screens' design size, runs the hot update when an update server is set, then hands over to
-- the game's flow, which lives on one object that outlives the scene changes.
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"

Strings.Init()
Ui.Init()
Sound.Init()
require("Room").Init()

local function StartFlow()
  local old = CS.Engine.Scenes.SceneObject.Find("/GameFlow")
  if old ~= nil then CS.Engine.Scenes.EngineObject.Destroy(old) end
  local holder = CS.Engine.Scenes.SceneObject("GameFlow")
  CS.Engine.Scenes.SceneObject.DontDestroyOnLoad(holder)
  holder:AddLuaComponent("GameFlow")
end

-- With an update server set, the update screen comes first. Scripts and bundles are read once at start, so
-- when it fetched files the game restarts to load them; with nothing fetched it goes on to the flow.
local UpdatePanel = CS.VarekEngine.UpdatePanel
if UpdatePanel.IsConfigured then
  UpdatePanel.DownLoadFinish = function()
    if UpdatePanel.Fetched then
      CS.SDKHandler.Instance:SetRestart(0)
    else
      StartFlow()
    end
  end
  UpdatePanel.Open(CS.VarekEngine.UI.PanelRoot.WinPanel)
else
  StartFlow()
end
