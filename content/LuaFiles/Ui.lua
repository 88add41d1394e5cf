-- The screens' root and the panels under it. Panels are templates under "Prefabs/UI" whose elements are
-- found by name (Btn_, Lab_, Img_, Input_). The root canvas outlives scene loads, so a panel opened in the
-- frame a new city is asked for stays up.
local K = CS.Com.VarekGame.Hole.ScreenKit
local SceneObject = CS.Engine.Scenes.SceneObject
local Sound = require "Sound"

local Ui = {}
local root = nil

function Ui.Init()
  -- A restart leaves the root of the scripts before it; the new scripts make their own.
  local old = SceneObject.Find("/GameScreens")
  if old ~= nil then CS.Engine.Scenes.EngineObject.Destroy(old) end
  root = K.Open("Prefabs/UI/GameScreens", nil)
  if root ~= nil then SceneObject.DontDestroyOnLoad(root) end
  -- The UI root of the program brings an event system; without one, the screens bring their own.
  if CS.Engine.UI.EventSystem.Current == nil and SceneObject.Find("/ScreensEventSystem") == nil then
    local events = K.Open("Prefabs/UI/EventSystem", nil)
    if events ~= nil then
      events.Name = "ScreensEventSystem"
      SceneObject.DontDestroyOnLoad(events)
    end
  end
  Ui.Fit()
end

function Ui.Root() return root end

-- Each frame: the screens fit the window's shape (portrait or landscape, resized at will).
function Ui.Fit() K.FitScaler(root) end

-- Opens the panel template "Prefabs/UI/<name>" over the others.
function Ui.Open(name)
  if root == nil then return nil end
  return K.Open("Prefabs/UI/" .. name, root.Transform)
end

function Ui.Close(panel)
  if panel ~= nil and not CS.VarekEngine.Lua.LuaTool.IsNull(panel) then
    CS.Engine.Scenes.EngineObject.Destroy(panel)
  end
end

function Ui.Find(panel, name) return K.Find(panel, name) end

function Ui.Text(panel, name, text) K.SetText(panel, name, text) end

function Ui.Color(obj, hex) K.SetColor(obj, hex) end

function Ui.Show(panel, name, visible)
  local obj = K.Find(panel, name)
  if obj ~= nil then obj:SetActive(visible) end
end

-- An error's text with where it happened; a program exception brings the reason it carries.
function Ui.Traceback(err)
  local text = tostring(err)
  if type(err) == "userdata" then
    local ok, inner = pcall(function() return err.InnerException end)
    if ok and inner ~= nil then text = text .. " (" .. tostring(inner.Message) .. ")" end
  end
  return debug.traceback(text, 2)
end

-- Every button clicks with the button sound.
function Ui.OnClick(panel, name, fn)
  return K.OnClick(panel, name, function()
    -- The traceback is taken where the error happens; the program's report of it would not reach so deep.
    local ok, err = xpcall(function()
      Sound.Click()
      fn()
    end, Ui.Traceback)
    if not ok then error(tostring(err), 0) end
  end)
end

function Ui.Click(panel, name) K.Click(panel, name) end

function Ui.Place(obj, x, y) K.Place(obj, x, y) end

function Ui.Fill(obj, amount) K.Fill(obj, amount) end

function Ui.Scale() return K.ScaleOf(root) end

return Ui
