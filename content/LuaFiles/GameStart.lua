-- The entry script: the program runs "require 'GameStart'" once the scripts are loaded. It sets the language,
-- the sound and the screens' design size, then hands over to the game's flow, which lives on one object that
-- outlives the scene changes.
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"

Strings.Init()
Ui.Init()
Sound.Init()
require("Room").Init()

local old = CS.Engine.Scenes.SceneObject.Find("/GameFlow")
if old ~= nil then CS.Engine.Scenes.EngineObject.Destroy(old) end
local holder = CS.Engine.Scenes.SceneObject("GameFlow")
CS.Engine.Scenes.SceneObject.DontDestroyOnLoad(holder)
holder:AddLuaComponent("GameFlow")
