-- The game's own pause dialog (Esc in a match), a pop-up over the match screen: resume, or leave the match for
-- the menu. Its owner is the match, which answers Resume and Leave.
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"

local P = {}

function P.Show()
  Ui.Text(P.UIComponents["Lab_Title"], Strings.T("paused"))
  Ui.Text(P.UIComponents["Lab_Resume"], Strings.T("resume"))
  Ui.Text(P.UIComponents["Lab_Leave"], Strings.T("leave_match"))
end

function P.BtnClick(btn)
  Sound.Click()
  local name = btn.Name
  if name == "Btn_Resume" then P.owner.Resume()
  elseif name == "Btn_Leave" then P.owner.Leave() end
end

return P
