-- The match: starts it through the scene manager, then keeps the match screen up to date — the 2-minute
-- clock, the ranking of the holes with the player highlighted, the crown on the leader, the kill feed (the
-- robots' kills too, read from the holes' kill counts), level, score and the bar to the next level, the
-- names over the holes in their skin colours, the countdowns, sounds and effects. In Solo the roster keeps
-- only the player, and the screen shows the share of the city swallowed. Esc pauses.
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"

local Hole = CS.Com.VarekGame.Hole
local SceneMgr = Hole.SceneMgr
local PlayerPool = Hole.PlayerPool
local Time = CS.Engine.Runtime.Time
local Screen = CS.Engine.Runtime.Screen
local Input = CS.Engine.Devices.Input
local Key = CS.Engine.Devices.Key
local LuaTool = CS.VarekEngine.Lua.LuaTool
local K = CS.Com.VarekGame.Hole.ScreenKit

local Match = {}

Match.Duration = 120
local REFRESH = 0.2
local FEED_LINES = 4
local FEED_SECONDS = 6
local PLAYER_COLOR = "FFE14D"

local m = nil

local function IsGone(obj) return obj == nil or LuaTool.IsNull(obj) end

function Match.Open(flow, mode, name, skin)
  local seconds = CS.LaunchOptions.MatchSeconds
  m = {
    flow = flow, mode = mode, name = name, clock = seconds > 0 and seconds or Match.Duration, started = false, over = false,
    refresh = 0, holes = {}, kills = {}, deaths = {}, feed = {}, effects = {},
    lastSecond = -1, lastPuff = -1, goTime = -1, paused = nil,
  }
  SceneMgr.Instance:GameStart(flow.matchCity, name, skin)
  if mode == 1 then
    -- Solo: only the player's entry of the roster goes into the city.
    local roster = Hole.CommonData.MatchData.List
    if roster.Count > 1 then roster:RemoveRange(1, roster.Count - 1) end
  end
  m.expected = mode == 1 and 1 or 7
  m.hud = Ui.Open("HudPanel")
  m.joystick = K.Open("Prefabs/UI/Joystick", nil)
  if m.joystick ~= nil then CS.Engine.Scenes.SceneObject.DontDestroyOnLoad(m.joystick) end
  m.names, m.rows = {}, {}
  for i = 1, 7 do
    m.names[i] = Ui.Find(m.hud, "Lab_Name" .. i)
    m.rows[i] = Ui.Find(m.hud, "Lab_Rank" .. i)
    K.SetText(m.hud, "Lab_Rank" .. i, "")
  end
  m.effectsRoot = Ui.Find(m.hud, "Grp_Effects")
  m.countdown = Ui.Find(m.hud, "Lab_Countdown")
  m.revive = Ui.Find(m.hud, "Lab_Revive")
  Ui.Show(m.hud, "Lab_Share", mode == 1)
  Ui.Show(m.hud, "Img_Rank", mode == 2)
  Ui.Text(m.hud, "Lab_Hint", Strings.T("hint_keys"))
  Ui.Text(m.hud, "Lab_Feed", "")
  Match.ShowClock()
end

-- Places a frame effect over a screen point (pixels from the lower left); it goes away after its frames.
local function Effect(template, sx, sy, seconds)
  if m.effectsRoot == nil then return end
  local fx = K.Open("Prefabs/Effects/" .. template, m.effectsRoot.Transform)
  if fx == nil then return end
  local scale = Ui.Scale()
  K.Place(fx, (sx - Screen.Width / 2) / scale, (sy - Screen.Height / 2) / scale)
  m.effects[#m.effects + 1] = { obj = fx, untilTime = Time.UnscaledTime + seconds }
end

local function HookPlayer(player)
  m.player = player
  player.AddScoreAction = function(score)
    Sound.Swallow(score)
    local now = Time.UnscaledTime
    if now - m.lastPuff > 0.15 then
      m.lastPuff = now
      local p = player.ScreenPoint
      Effect("effect_Swallow", p.X, p.Y, 0.6)
    end
  end
  player.UpLevelAction = function()
    Sound.LevelUp()
    local p = player.ScreenPoint
    Effect("effect_LevelUp", p.X, p.Y, 0.9)
  end
  player.KillAction = function() Sound.Kill() end
  player.IsKilledAction = function()
    Sound.Kill()
    m.reviveAt = Time.GameTime + Hole.BaseHole.ResurrectionDelay
  end
end

-- The holes of this match, once the city has placed them.
local function FindHoles()
  local buffer = PlayerPool.PlayerBuffer
  if buffer.Count < m.expected then return false end
  local player = PlayerPool.Player
  if IsGone(player) then return false end
  m.holes = {}
  for i = 0, buffer.Count - 1 do
    local hole = buffer[i]
    m.holes[#m.holes + 1] = hole
    m.kills[#m.holes] = 0
    local label = m.names[#m.holes]
    if label ~= nil then
      K.SetText(m.hud, "Lab_Name" .. #m.holes, hole.UserName)
      Ui.Color(label, hole.ColorStr)
    end
  end
  for i = #m.holes + 1, 7 do if m.names[i] then m.names[i]:SetActive(false) end end
  HookPlayer(player)
  -- Solo counts the city's swallowable things there at the start.
  m.buildings = Hole.ScenePool.BuildingBuffer
  m.buildingTotal = 0
  for i = 0, m.buildings.Count - 1 do
    if m.buildings[i].SceneObject.ActiveInHierarchy then m.buildingTotal = m.buildingTotal + 1 end
  end
  return true
end

function Match.ShowClock()
  local left = math.max(0, math.ceil(m.clock))
  if left == m.lastSecond then return end
  m.lastSecond = left
  Ui.Text(m.hud, "Lab_Clock", string.format("%d:%02d", left // 60, left % 60))
  if m.started and left <= 10 and left > 0 then
    m.countdown:SetActive(true)
    K.SetText(m.hud, "Lab_Countdown", tostring(left))
    Sound.Tick()
  end
end

local function Feed(text)
  table.insert(m.feed, 1, { text = text, untilTime = Time.GameTime + FEED_SECONDS })
  while #m.feed > FEED_LINES do table.remove(m.feed) end
end

local function ShowFeed()
  local now = Time.GameTime
  local lines = {}
  for i = #m.feed, 1, -1 do
    if m.feed[i].untilTime < now then table.remove(m.feed, i) end
  end
  for i = 1, #m.feed do lines[#lines + 1] = m.feed[i].text end
  Ui.Text(m.hud, "Lab_Feed", table.concat(lines, "\n"))
end

-- Every kill shows in the feed: a hole whose kill count went up swallowed the hole it killed last.
local function ReadKills()
  for i, hole in ipairs(m.holes) do
    local count = hole.KillCount
    if count > (m.kills[i] or 0) then
      m.kills[i] = count
      local victim = hole.DeadPlayer
      local victimName = IsGone(victim) and "?" or victim.UserName
      Feed(Strings.T("swallowed", hole.UserName, victimName))
    end
  end
end

local function ShowRanking()
  local ranked = PlayerPool.GetPlayers()
  for i = 1, 7 do
    local row = m.rows[i]
    if i <= ranked.Count then
      local hole = ranked[i - 1]
      K.SetText(m.hud, "Lab_Rank" .. i, string.format("%d. %s  %d", i, hole.UserName, hole.Score))
      Ui.Color(row, hole == m.player and PLAYER_COLOR or "FFFFFF")
      hole:ActiveHuangguan(i == 1 and hole.Score > 0)
    else
      K.SetText(m.hud, "Lab_Rank" .. i, "")
    end
  end
end

local function ShowPlayer()
  local p = m.player
  local level = p.HoleLevel
  if level >= Hole.BaseHole.MaxLevel then
    Ui.Text(m.hud, "Lab_Level", Strings.T("max_level", level))
    Ui.Fill(Ui.Find(m.hud, "Img_Bar"), 1)
  else
    Ui.Text(m.hud, "Lab_Level", Strings.T("level", level))
    local span = p.UpLevelExp - p.CurLevelExp
    Ui.Fill(Ui.Find(m.hud, "Img_Bar"), span > 0 and (p.Score - p.CurLevelExp) / span or 0)
  end
  Ui.Text(m.hud, "Lab_Score", tostring(p.Score))
  if m.mode == 1 then Ui.Text(m.hud, "Lab_Share", Strings.T("city_eaten", Match.Share())) end
end

-- Percent of the city's swallowable things (of those there at the start) that are gone.
function Match.Share()
  if m == nil or m.buildings == nil or m.buildingTotal == 0 then return 0 end
  local left = 0
  for i = 0, m.buildings.Count - 1 do
    local t = m.buildings[i]
    if not IsGone(t) and t.SceneObject.ActiveInHierarchy then left = left + 1 end
  end
  return math.floor((m.buildingTotal - left) * 100 / m.buildingTotal + 0.5)
end

-- The names float over the holes, in their colours; a dead hole's name hides.
local function PlaceNames()
  local scale = Ui.Scale()
  for i, hole in ipairs(m.holes) do
    local label = m.names[i]
    if label ~= nil then
      if IsGone(hole) or hole.IsDead then
        label:SetActive(false)
      else
        label:SetActive(true)
        local p = hole.ScreenPoint
        K.Place(label, p.X / scale, p.Y / scale + 40 + hole.HoleRadius * 4)
      end
    end
  end
end

local function StartCountdown()
  -- The holes are held still for the first seconds: 3, 2, 1, Go!
  local held = SceneMgr.IsCanMove
  if held then
    m.started = true
    m.goTime = Time.GameTime
    K.SetText(m.hud, "Lab_Countdown", Strings.T("go"))
    m.countdown:SetActive(true)
    return
  end
  local left = math.ceil(SceneMgr.StartDelay - m.sinceStart)
  if left >= 1 and left <= 3 and left ~= m.startShown then
    m.startShown = left
    m.countdown:SetActive(true)
    K.SetText(m.hud, "Lab_Countdown", tostring(left))
    Sound.Tick()
  end
end

local function Pause()
  m.paused = Ui.Open("PausePanel")
  Time.TimeScale = 0
  Ui.Text(m.paused, "Lab_Title", Strings.T("paused"))
  Ui.Text(m.paused, "Lab_Resume", Strings.T("resume"))
  Ui.Text(m.paused, "Lab_Leave", Strings.T("leave_match"))
  Ui.OnClick(m.paused, "Btn_Resume", function() Match.Resume() end)
  Ui.OnClick(m.paused, "Btn_Leave", function()
    Match.Resume()
    m.flow.LeaveMatch()
  end)
end

function Match.Resume()
  if m == nil or m.paused == nil then return end
  Ui.Close(m.paused)
  m.paused = nil
  Time.TimeScale = 1
end

local function Finish()
  m.over = true
  SceneMgr.Instance:GameOver()
  m.countdown:SetActive(false)
  m.revive:SetActive(false)
  -- The holes stand still now; the joystick goes with the match.
  if m.joystick ~= nil then m.joystick:SetActive(false) end
  local ranked = PlayerPool.GetPlayers()
  local rank = 1
  for i = 0, ranked.Count - 1 do if ranked[i] == m.player then rank = i + 1 end end
  local p = m.player
  local result = { mode = m.mode, rank = rank, score = p.Score, kills = p.KillCount, level = p.HoleLevel }
  if m.mode == 1 then result.share = Match.Share() end
  m.flow.ShowResult(result)
end

function Match.Update(flow, dt)
  if m == nil or m.over then return end
  m.flow = flow
  if Input.GetKeyDown(Key.Escape) then
    if m.paused ~= nil then Match.Resume() else Pause() end
  end
  if m.paused ~= nil then return end
  m.sinceStart = (m.sinceStart or 0) + Time.DeltaTime
  if m.player == nil then
    if not FindHoles() then return end
  end
  for i = #m.effects, 1, -1 do
    if m.effects[i].untilTime <= Time.UnscaledTime then
      Ui.Close(m.effects[i].obj)
      table.remove(m.effects, i)
    end
  end
  PlaceNames()
  if not m.started then
    StartCountdown()
  else
    if m.goTime >= 0 and Time.GameTime - m.goTime > 0.8 then
      m.goTime = -1
      m.countdown:SetActive(false)
    end
    m.clock = m.clock - Time.DeltaTime
    Match.ShowClock()
  end
  m.refresh = m.refresh - Time.DeltaTime
  if m.refresh <= 0 then
    m.refresh = REFRESH
    ReadKills()
    ShowFeed()
    if m.mode == 2 then ShowRanking() end
    ShowPlayer()
    if m.player.IsDead and m.reviveAt then
      m.revive:SetActive(true)
      K.SetText(m.hud, "Lab_Revive", Strings.T("back_in", math.max(1, math.ceil(m.reviveAt - Time.GameTime))))
    else
      m.revive:SetActive(false)
    end
  end
  if m.started and m.clock <= 0 then Finish() end
end

-- Takes the match screen and the joystick down; the scene manager removes the holes.
function Match.Close()
  if m == nil then return end
  Match.Resume()
  for _, e in ipairs(m.effects) do Ui.Close(e.obj) end
  if m.player ~= nil and not IsGone(m.player) then
    m.player.AddScoreAction = nil
    m.player.UpLevelAction = nil
    m.player.KillAction = nil
    m.player.IsKilledAction = nil
  end
  Ui.Close(m.hud)
  Ui.Close(m.joystick)
  m = nil
end

return Match
