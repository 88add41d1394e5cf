-- The match screen: the clock at the top centre, the ranking and the kill feed at the top left, level, bar and
-- score at the top right, the countdowns in the middle (the holes carry their own names). It is rebuilt for every
-- match; the match itself (the clock, the holes, the feed, the pause) is its mediator, MatchMediator. Its owner
-- is the flow.
local Strings = require "Strings"
local Ui = require "Ui"

local P = {}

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
  Ui.Show(c["Lab_Share"], mode == 1)
  Ui.Show(c["Img_Rank"], mode == 2)
  P.match.Begin(P.owner, mode, name, skin)
end

return P
