-- The result of a match: the rank large, score, kills and the best level, in a battle the winner and the final
-- table of the seven holes (in Solo the share of the city and a new best score), then "Play again" and "Exit"; below them Share (the host's share) and, in Solo, Ranking (the
-- host's ranking, to which the solo score is handed). Its owner is the flow, whose last result it shows.
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"

local Prefs = CS.Engine.Platform.PlayerPrefs

local P = {}

function P.Show()
  local c = P.UIComponents
  local r = P.owner.lastResult
  local solo = r.mode == 1
  -- Solo has no rank: its score is the large figure, with the best solo score under it.
  local best = math.max(Prefs.GetInt("BestSolo", 0), r.score)
  Ui.Text(c["Lab_Caption"], Strings.T(solo and "your_score" or "rank"))
  Ui.Text(c["Lab_Rank"], solo and tostring(r.score) or ("#" .. r.rank))
  Ui.Text(c["Lab_Score"], solo and Strings.T("best_solo", best) or Strings.T("score", r.score))
  Ui.Text(c["Lab_Kills"], Strings.T("kills", r.kills))
  Ui.Text(c["Lab_Level"], Strings.T("best_level", r.level))
  -- Beside the kills in a battle; alone in the middle in Solo.
  Ui.Place(c["Lab_Level"], solo and 0 or 140, 96)
  Ui.Text(c["Lab_Again"], Strings.T("play_again"))
  Ui.Text(c["Lab_Exit"], Strings.T("exit"))
  Ui.Text(c["Lab_Share"], Strings.T("share"))
  Ui.Text(c["Lab_RankList"], Strings.T("ranking"))
  Ui.Show(c["Lab_Kills"], not solo)
  -- In Solo, Share sits left of Ranking; in a battle alone in the middle.
  Ui.Show(c["Btn_RankList"], solo)
  Ui.Place(c["Btn_Share"], solo and -140 or 0, -440)
  local handler = CS.SDKHandler.Instance
  if solo and handler ~= nil then handler:SaveHighScore(tostring(r.score)) end
  local extra = ""
  if solo then
    extra = Strings.T("share_result", r.share or 0)
    if r.score > Prefs.GetInt("BestSolo", 0) then
      Prefs.SetInt("BestSolo", r.score)
      Prefs.Save()
      extra = extra .. "  ·  " .. Strings.T("new_best")
    end
  end
  Ui.Text(c["Lab_Extra"], extra)
  Ui.Show(c["Lab_Extra"], solo)
  P.ShowTable(solo and {} or (r.table or {}))
end

-- A battle's final table: rank, name, score and kills of every hole, the player's row on the bright bar, and
-- the winner above.
function P.ShowTable(rows)
  local c = P.UIComponents
  local playerRow = nil
  for i = 1, 7 do
    local row = rows[i]
    for _, column in ipairs({ "Rank", "Name", "Score", "Kills" }) do
      local label = c["Lab_Row" .. i .. column]
      Ui.Show(label, row ~= nil)
      if row ~= nil then
        local text = column == "Rank" and ("#" .. i) or column == "Name" and row.name
          or column == "Score" and tostring(row.score) or ("x" .. row.kills)
        Ui.Text(label, text)
        Ui.Color(label, row.player and "FFE14D" or "FFFFFF")
      end
    end
    if row ~= nil and row.player then playerRow = i end
  end
  Ui.Show(c["Img_RowHi"], playerRow ~= nil)
  if playerRow ~= nil then Ui.Place(c["Img_RowHi"], 0, 14 - playerRow * 22) end
  local first = rows[1]
  Ui.Show(c["Lab_Winner"], first ~= nil)
  if first ~= nil then
    Ui.Text(c["Lab_Winner"], first.player and Strings.T("you_win") or Strings.T("winner", first.name))
  end
end

function P.BtnClick(btn)
  Sound.Click()
  local name = btn.Name
  if name == "Btn_Again" then P.owner.PlayAgain()
  elseif name == "Btn_Exit" then P.owner.Exit()
  elseif name == "Btn_Share" then P.Share()
  elseif name == "Btn_RankList" then
    local handler = CS.SDKHandler.Instance
    if handler ~= nil then handler:ShowSingleRank() end
  end
end

-- Solo shares the game with its best score; a battle invites into the room.
function P.Share()
  local handler = CS.SDKHandler.Instance
  if handler == nil then return end
  if P.owner.lastResult.mode == 1 then
    handler:ShareSingleGame()
  else
    local info = handler:GetGameInfo()
    handler:ShareToWechat(info and info.roomId or "")
  end
end

return P
