-- The result of a match: the rank large, score, kills and the best level (in Solo the share of the city
-- and a new best score), then "Play again" and "Exit". Exit hands the result to the host as JSON text.
local Strings = require "Strings"
local Ui = require "Ui"

local Prefs = CS.Engine.Platform.PlayerPrefs

local Result = {}
local panel = nil

-- The record handed to the host: {"mode":2,"rank":2,"score":1234,"kills":3,"level":9}.
function Result.Json(r)
  return string.format('{"mode":%d,"rank":%d,"score":%d,"kills":%d,"level":%d}', r.mode, r.rank, r.score, r.kills, r.level)
end

function Result.Open(flow, r)
  panel = Ui.Open("ResultPanel")
  Ui.Text(panel, "Lab_Caption", Strings.T("rank"))
  Ui.Text(panel, "Lab_Rank", "#" .. r.rank)
  Ui.Text(panel, "Lab_Score", Strings.T("score", r.score))
  Ui.Text(panel, "Lab_Kills", Strings.T("kills", r.kills))
  Ui.Text(panel, "Lab_Level", Strings.T("best_level", r.level))
  Ui.Text(panel, "Lab_Again", Strings.T("play_again"))
  Ui.Text(panel, "Lab_Exit", Strings.T("exit"))
  local extra = ""
  if r.mode == 1 then
    Ui.Show(panel, "Lab_Caption", false)
    Ui.Show(panel, "Lab_Kills", false)
    Ui.Text(panel, "Lab_Rank", tostring(r.score))
    extra = Strings.T("share_result", r.share or 0)
    if r.score > Prefs.GetInt("BestSolo", 0) then
      Prefs.SetInt("BestSolo", r.score)
      Prefs.Save()
      extra = extra .. "  ·  " .. Strings.T("new_best")
    end
  end
  Ui.Text(panel, "Lab_Extra", extra)
  Ui.OnClick(panel, "Btn_Again", function() flow.PlayAgain() end)
  Ui.OnClick(panel, "Btn_Exit", function() flow.Exit() end)
end

function Result.Press(name) Ui.Click(panel, name) end

function Result.Close()
  Ui.Close(panel)
  panel = nil
end

return Result
