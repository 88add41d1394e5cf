-- The room panel (F8): the packets the other games of the room sent, the newest last, and a button that says
-- hello to them. The packets themselves are kept by Room.
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"
local Room = require "Room"

local Prefs = CS.Engine.Platform.PlayerPrefs

local P = {}

function P.Show()
  Ui.Text(P.UIComponents["Lab_Title"], Strings.T("room_title"))
  Ui.Text(P.UIComponents["Lab_Send"], Strings.T("room_send"))
  Ui.Text(P.UIComponents["Lab_Close"], Strings.T("room_close"))
  P.Refresh()
end

function P.Refresh()
  local text = #Room.lines > 0 and table.concat(Room.lines, "\n") or Strings.T("room_none")
  Ui.Text(P.UIComponents["Lab_Lines"], text)
  Ui.Text(P.UIComponents["Lab_Counts"], Strings.T("room_counts", Room.sent, Room.received))
end

function P.BtnClick(btn)
  Sound.Click()
  local name = btn.Name
  if name == "Btn_Send" then
    Room.SendHello(Prefs.GetString("PlayerName", "Player"))
    P.Refresh()
  elseif name == "Btn_Close" then
    Ui.Close(P)
  end
end

return P
