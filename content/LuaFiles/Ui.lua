-- The screens are panels of the UI framework. A screen is the template "Prefabs/UI/<Name>" opened on a layer of
-- the root panel ("Win" for screens, "Pop" for dialogs over them, "Tips" for tips over all); the framework binds
-- it to the script <Name>, whose table holds the panel's named elements (UIComponents: Btn_, Lab_, Img_,
-- Input_ ...) and hears Awake (once, when the panel is made), Show (each time it is opened), BtnClick (any
-- button inside it) and Update. A closed panel stays hidden for a while and the next Open hands it back as it
-- was, so a panel binds its listeners in Awake and refreshes what it shows in Show.
local PanelRoot = CS.VarekEngine.UI.PanelRoot
local UiManager = CS.VarekEngine.UI.UiManager
local NodeExtend = CS.VarekEngine.NodeExtend
local LuaTool = CS.VarekEngine.Lua.LuaTool
local Vector2 = CS.System.Numerics.Vector2

local Ui = {}

-- The size the screens are laid out for: a portrait phone. The framework fits it to the window's shape (a
-- portrait window keeps its width, any other its height) and gives every panel the whole canvas.
Ui.DesignWidth = 720
Ui.DesignHeight = 1280

function Ui.Init()
  UiManager.SetSize(Vector2(Ui.DesignWidth, Ui.DesignHeight))
end

local function Layer(name)
  if name == "Pop" then return PanelRoot.PopPanel end
  if name == "Tips" then return PanelRoot.TipsPanel end
  return PanelRoot.WinPanel
end

local function Alive(obj) return obj ~= nil and not LuaTool.IsNull(obj) end

-- Opens the panel <name> on a layer ("Win" unless told) above the others there and returns its script's table
-- (nil when the panel has no script table). `owner` is written into the table as `owner` before its Show, so
-- Show can read what it is to show from the one who opened it.
function Ui.Open(name, owner, layer)
  local parent = Layer(layer)
  if not Alive(parent) then
    CS.VarekEngine.Log.Error("Ui.Open: no UI root for " .. tostring(name))
    return nil
  end
  local panel = parent:NewChildPanel("Prefabs/UI/" .. name, nil)
  local t = panel.LuaScript
  if t == nil then
    CS.VarekEngine.Log.Error("Ui.Open: the panel " .. tostring(name) .. " has no script table")
    return nil
  end
  t.owner = owner
  panel.SceneObject:SetOverIndex()
  panel:Show()
  return t
end

-- Hides the panel; it is destroyed a while later unless it is opened again by then.
function Ui.Close(t)
  if t ~= nil and Alive(t.UiPanel) and t.gameObject.ActiveSelf then t.UiPanel:Close(false) end
end

-- Destroys the panel at once: for screens that are rebuilt each time.
function Ui.CloseNow(t)
  if t ~= nil and Alive(t.UiPanel) then t.UiPanel:CloseImmediate(false) end
end

-- Destroys every panel of every layer at once (the session ends).
function Ui.CloseAll()
  for _, name in ipairs({ "Win", "Pop", "Tips" }) do
    local layer = Layer(name)
    if Alive(layer) then layer:CloseAllImmediate() end
  end
end

function Ui.IsOpen(t) return t ~= nil and Alive(t.UiPanel) and t.gameObject.ActiveInHierarchy end

-- An element of a panel by its full name: the bound component (a Lab_ a label, a Btn_ a button ...), or for a
-- name without a bound prefix the scene object found below the panel.
function Ui.Get(t, name)
  if t == nil then return nil end
  local c = t.UIComponents[name]
  if c ~= nil then return c end
  return t.gameObject:GetChildByName(name)
end

local SceneObjectType = typeof(CS.Engine.Scenes.SceneObject)

-- The scene object of an element (a component or an object).
local function ObjectOf(e)
  if e == nil or LuaTool.IsNull(e) then return nil end
  if e:GetType() == SceneObjectType then return e end
  return e.SceneObject
end

function Ui.Text(label, text)
  if label ~= nil and label.Content ~= text then label.Content = text end
end

function Ui.Color(graphic, hex)
  if graphic ~= nil then graphic.Color = NodeExtend.ConvertToColor(hex) end
end

function Ui.Show(e, visible)
  local obj = ObjectOf(e)
  if obj ~= nil and obj.ActiveSelf ~= visible then obj:SetActive(visible) end
end

function Ui.Fill(image, amount)
  if image ~= nil then image.FillAmount = math.max(0, math.min(1, amount)) end
end

function Ui.Place(e, x, y)
  local obj = ObjectOf(e)
  if obj ~= nil then
    local rect = obj:GetRectTransform()
    if rect ~= nil then rect.AnchoredPosition = Vector2(x, y) end
  end
end

function Ui.Size(e, w, h)
  local obj = ObjectOf(e)
  if obj ~= nil then
    local rect = obj:GetRectTransform()
    if rect ~= nil then rect.SizeDelta = Vector2(w, h) end
  end
end

-- Clicks the panel's button as a finger would (nothing when it cannot be clicked): the self-playing session.
function Ui.Click(t, name)
  local button = t and t.UIComponents[name]
  if button ~= nil and button.SceneObject.ActiveInHierarchy and button:IsInteractable() then button.OnClick:Invoke() end
end

-- The scale from canvas units to screen pixels.
function Ui.Scale()
  local root = CS.VarekEngine.UiRoot.uiRoot
  local canvas = root and root.UiCanvas and root.UiCanvas.Canvas
  if canvas ~= nil and canvas.ScaleFactor > 0 then return canvas.ScaleFactor end
  return 1
end

return Ui
