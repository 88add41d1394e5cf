-- The room panel (F8): the packets and emoji the other games of the room sent, the newest last, and buttons that
-- say hello or wave to them. What arrived is kept by Room.
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"
local Room = require "Room"

local Prefs = CS.Engine.Platform.PlayerPrefs

local P = {}

function P.Show()
  Ui.Text(P.UIComponents["Lab_Title"], Strings.T("room_title"))
  Ui.Text(P.UIComponents["Lab_Send"], Strings.T("room_send"))
  Ui.Text(P.UIComponents["Lab_Wave"], Strings.T("room_wave"))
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
  elseif name == "Btn_Wave" then
    Room.SendEmoji("wave")
    P.Refresh()
  elseif name == "Btn_Close" then
    Ui.Close(P)
  end
end

return P
