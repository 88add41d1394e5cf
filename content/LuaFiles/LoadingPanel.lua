-- The loading screen: the title and a bar while the tables and the menu city come up.
local Strings = require "Strings"
local Ui = require "Ui"

local P = {}

function P.Show()
  Ui.Text(P.UIComponents["Lab_Title"], Strings.T("title"))
  Ui.Text(P.UIComponents["Lab_Loading"], Strings.T("loading"))
  P.SetProgress(0)
end

function P.SetProgress(share) Ui.Fill(P.UIComponents["Img_Bar"], share) end

return P
