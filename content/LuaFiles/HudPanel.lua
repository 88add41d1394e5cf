-- The match screen: the clock at the top centre, the ranking and the kill feed at the top left, level, bar and
-- score at the top right, the countdowns under the player's hole (the holes carry their own names above them).
-- It is rebuilt for every match; the match itself (the clock, the holes, the feed, the pause) is its mediator,
-- MatchMediator. Its owner is the flow.
local Strings = require "Strings"
local Ui = require "Ui"

local Screen = CS.Engine.Runtime.Screen
local UiManager = CS.VarekEngine.UI.UiManager

local P = {}

-- A wide window shows the portrait layout's corners far apart and small; the match screen draws larger there,
-- still covering the whole canvas.
local LANDSCAPE_SCALE = 1.5
P.scale = 1
local fitted = { w = 0, h = 0, x = 0, y = 0 }

-- Fits the screen to the window's shape and the panel size (again when either changed).
function P.Fit()
  local w, h = Screen.Width, Screen.Height
  local fixed = UiManager.FixedSize
  if w == fitted.w and h == fitted.h and fixed.X == fitted.x and fixed.Y == fitted.y then return end
  fitted.w, fitted.h, fitted.x, fitted.y = w, h, fixed.X, fixed.Y
  P.scale = w > h and LANDSCAPE_SCALE or 1
  local rect = P.gameObject:GetRectTransform()
  rect.SizeDelta = CS.System.Numerics.Vector2(fixed.X / P.scale, fixed.Y / P.scale)
  P.transform.LocalScale = CS.System.Numerics.Vector3(P.scale, P.scale, 1)
end

function P.Awake()
  local c = P.UIComponents
  P.rows = {}
  for i = 1, 7 do
    P.rows[i] = c["Lab_Rank" .. i]
    Ui.Text(P.rows[i], "")
  end
  P.effectsRoot = P.gameObject:GetChildByName("Grp_Effects")
  Ui.Text(c["Lab_Hint"], Strings.T("hint_keys"))
  Ui.Text(c["Lab_Feed"], "")
  P.match = P.AddUiMediator("MatchMediator")
end

-- Starts a match on this screen: mode 2 against the six robots, mode 1 the player alone.
function P.Begin(mode, name, skin)
  local c = P.UIComponents
  P.Fit()
  Ui.Show(c["Lab_Share"], mode == 1)
  Ui.Show(c["Img_Rank"], mode == 2)
  P.match.Begin(P.owner, mode, name, skin)
end

return P
