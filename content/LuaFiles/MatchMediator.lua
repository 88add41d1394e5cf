-- The match behind the match screen: starts it through the scene manager, then keeps the screen up to date —
-- the 2-minute clock, the ranking of the holes with the player highlighted, the crown on the leader, the kill
-- feed (the robots' kills too, read from the holes' kill counts), level, score and the bar to the next level, the
-- countdowns, sounds and effects. In Solo the roster keeps only the player, and the screen shows the share of
-- the city swallowed. Esc pauses. The holes carry their own names (their "PlayerName" labels).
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
local SceneObject = CS.Engine.Scenes.SceneObject

local M = {}

M.Duration = 120
-- Seconds of a match's start within which the city must have placed its holes.
M.HoleWait = 5
local REFRESH = 0.2
local FEED_LINES = 4
local FEED_SECONDS = 6
local PLAYER_COLOR = "FFE14D"

local m = nil

local function IsGone(obj) return obj == nil or LuaTool.IsNull(obj) end

local function C(name) return M.Panel.UIComponents[name] end

local function Trim(text) return (string.gsub(text or "", "^%s+", ""):gsub("%s+$", "")) end

-- The roster as GameStart drew it may give two robots one name, or a robot the player's skin: names and skins
-- are drawn with replacement. Before the city places the holes (a frame later, from this list) a repeated name
-- becomes the next unused one of the name list, and a repeated skin the next unused row of the skin table.
function M.DistinctRoster()
  local roster = Hole.CommonData.MatchData.List
  local names = Hole.ConfigMgr.Names
  local skins = Hole.ConfigMgr.SkinConfig
  local usedNames, usedSkins = {}, {}
  for i = 0, roster.Count - 1 do
    local info = roster[i]
    if i > 0 and usedNames[info.HoleName] and names ~= nil and names.Length > 0 then
      local start = 0
      for k = 0, names.Length - 1 do if names[k] == info.HoleName then start = k end end
      for step = 1, names.Length do
        local candidate = Trim(names[(start + step) % names.Length])
        if candidate ~= "" and not usedNames[candidate] then
          info.HoleName = candidate
          break
        end
      end
    end
    usedNames[info.HoleName] = true
    if i > 0 and usedSkins[info.SkinName] then
      local count = skins.Count
      for id = 0, count - 1 do
        local key = tostring(id)
        if skins:ContainsKey(key) then
          local row = skins:get_Item(key)
          local skinName = Trim(row[8])
          if not usedSkins[skinName] then
            info.SkinName, info.SkinColor, info.HoleType = skinName, Trim(row[2]), Trim(row[6])
            break
          end
        end
      end
    end
    usedSkins[info.SkinName] = true
  end
end

function M.Begin(flow, mode, name, skin)
  local seconds = CS.LaunchOptions.MatchSeconds
  m = {
    flow = flow, mode = mode, name = name, clock = seconds > 0 and seconds or M.Duration, started = false, over = false,
    refresh = 0, holes = {}, kills = {}, feed = {}, effects = {},
    lastSecond = -1, lastPuff = -1, goTime = -1, paused = nil,
  }
  -- Damaged content (a skin the table lacks, settings that did not apply) stops the start: the flow ends the
  -- session with no result.
  if CS.ProjectSettings.Damaged then
    m.over = true
    flow.Fail("the project settings are damaged")
    return
  end
  local ok, err = pcall(SceneMgr.Instance.GameStart, SceneMgr.Instance, flow.matchCity, name, skin)
  if not ok or not SceneMgr.IsGameStart then
    m.over = true
    flow.Fail(ok and "the match did not start (no skin or roster)" or tostring(err))
    return
  end
  M.DistinctRoster()
  if mode == 1 then
    -- Solo: only the player's entry of the roster goes into the city.
    local roster = Hole.CommonData.MatchData.List
    if roster.Count > 1 then roster:RemoveRange(1, roster.Count - 1) end
  end
  m.expected = mode == 1 and 1 or 7
  -- The joystick has a canvas of its own under the screens; it is kept across the match scene's load.
  m.joystick = CS.VarekEngine.NodeExtend.CreateNodeByPath("Prefabs/UI/Joystick", CS.VarekEngine.LoadType.AssetBundle)
  if m.joystick ~= nil then
    m.joystick.Name = "Joystick"
    SceneObject.DontDestroyOnLoad(m.joystick)
    -- The control chosen in the settings: the joystick comes under the finger, or stays where it rests.
    local base = m.joystick:GetChildByName("JoystickBase")
    local stick = base and base:GetComponent(typeof(Hole.Joystick))
    if stick ~= nil then stick.locked = CS.Engine.Platform.PlayerPrefs.GetString("Control", "drag") == "fixed" end
  end
  m.countdown = C("Lab_Countdown")
  m.revive = C("Lab_Revive")
  Ui.Show(m.revive, false)
  m.feedCard = C("Img_FeedCard")
  Ui.Show(m.feedCard, false)
  m.levelUp = C("Lab_LevelUp")
  Ui.Show(m.levelUp, false)
  -- A player's first match says how to steer, until they first steer.
  m.hint = C("Lab_Hint")
  m.hinted = CS.Engine.Platform.PlayerPrefs.GetInt("SteerHintSeen", 0) == 0
  Ui.Show(m.hint, m.hinted)
  M.ShowClock()
end

-- Places a frame effect over a screen point (pixels from the lower left); it goes away after its frames.
local function Effect(template, sx, sy, seconds)
  local root = M.Panel.effectsRoot
  if root == nil then return end
  local fx = root:CreateLocalChildByLoad("Prefabs/Effects/" .. template)
  local scale = Ui.Scale() * M.Panel.scale
  Ui.Place(fx, (sx - Screen.Width / 2) / scale, (sy - Screen.Height / 2) / scale)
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
    -- "Level N!" beside the flash, for a moment.
    if m.levelUp ~= nil then
      Ui.Text(m.levelUp, Strings.T("level_up", player.HoleLevel))
      local scale = Ui.Scale() * M.Panel.scale
      Ui.Place(m.levelUp, (p.X - Screen.Width / 2) / scale, (p.Y - Screen.Height / 2) / scale + 120)
      Ui.Show(m.levelUp, true)
      m.levelUpUntil = Time.UnscaledTime + 1.2
    end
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
  -- A hole without its model (a damaged template) has no pit to swallow with: the match cannot be played.
  if player.ModeObj == nil or IsGone(player.ModeObj) then
    m.over = true
    SceneMgr.Instance:GameOver()
    m.flow.Fail("the player's hole has no model (template Prefabs/Hole/" .. tostring(Hole.CommonData.MatchData.List[0].HoleType) .. ")")
    return false
  end
  m.holes = {}
  for i = 0, buffer.Count - 1 do
    m.holes[#m.holes + 1] = buffer[i]
    m.kills[#m.holes] = 0
  end
  HookPlayer(player)
  -- Solo counts the city's swallowable things there at the start.
  m.buildings = Hole.ScenePool.BuildingBuffer
  m.buildingTotal = 0
  for i = 0, m.buildings.Count - 1 do
    if m.buildings[i].SceneObject.ActiveInHierarchy then m.buildingTotal = m.buildingTotal + 1 end
  end
  return true
end

function M.ShowClock()
  local left = math.max(0, math.ceil(m.clock))
  if left == m.lastSecond then return end
  m.lastSecond = left
  Ui.Text(C("Lab_Clock"), string.format("%d:%02d", left // 60, left % 60))
  if m.started and left <= 10 and left > 0 then
    Ui.Show(m.countdown, true)
    Ui.Text(m.countdown, tostring(left))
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
  Ui.Text(C("Lab_Feed"), table.concat(lines, "\n"))
  -- The feed's dark card fits its lines and goes with the last of them.
  local card = m.feedCard
  Ui.Show(card, #lines > 0)
  if #lines > 0 then Ui.Size(card, 420, 14 + 30 * #lines) end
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
  local rows = M.Panel.rows
  for i = 1, 7 do
    local row = rows[i]
    if i <= ranked.Count then
      local hole = ranked[i - 1]
      Ui.Text(row, string.format("%d. %s  %d", i, hole.UserName, hole.Score))
      Ui.Color(row, hole == m.player and PLAYER_COLOR or "FFFFFF")
      hole:ActiveHuangguan(i == 1 and hole.Score > 0)
    else
      Ui.Text(row, "")
    end
  end
end

local function ShowPlayer()
  local p = m.player
  local level = p.HoleLevel
  if level >= Hole.BaseHole.MaxLevel then
    Ui.Text(C("Lab_Level"), Strings.T("max_level", level))
    Ui.Fill(C("Img_Bar"), 1)
  else
    Ui.Text(C("Lab_Level"), Strings.T("level", level))
    local span = p.UpLevelExp - p.CurLevelExp
    Ui.Fill(C("Img_Bar"), span > 0 and (p.Score - p.CurLevelExp) / span or 0)
  end
  Ui.Text(C("Lab_Score"), Strings.T("score", p.Score))
  if m.mode == 1 then Ui.Text(C("Lab_Share"), Strings.T("city_eaten", M.Share())) end
end

-- Percent of the city's swallowable things (of those there at the start) that are gone.
function M.Share()
  if m == nil or m.buildings == nil or m.buildingTotal == 0 then return 0 end
  local left = 0
  for i = 0, m.buildings.Count - 1 do
    local t = m.buildings[i]
    if not IsGone(t) and t.SceneObject.ActiveInHierarchy then left = left + 1 end
  end
  return math.floor((m.buildingTotal - left) * 100 / m.buildingTotal + 0.5)
end

local function StartCountdown()
  -- The holes are held still for the first seconds: 3, 2, 1, Go!
  if SceneMgr.IsCanMove then
    m.started = true
    m.goTime = Time.GameTime
    Ui.Text(m.countdown, Strings.T("go"))
    Ui.Show(m.countdown, true)
    return
  end
  local left = math.ceil(SceneMgr.StartDelay - m.sinceStart)
  if left >= 1 and left <= 3 and left ~= m.startShown then
    m.startShown = left
    Ui.Show(m.countdown, true)
    Ui.Text(m.countdown, tostring(left))
    Sound.Tick()
  end
end

-- The pause dialog answers here.
local pauseOwner = {}

function pauseOwner.Resume() M.Resume() end

function pauseOwner.Leave()
  M.Resume()
  m.flow.LeaveMatch()
end

local function Pause()
  m.paused = Ui.Open("PausePanel", pauseOwner, "Pop")
  Time.TimeScale = 0
  -- The joystick's canvas draws over the screens; it rests while the match does.
  Ui.Show(m.joystick, false)
end

function M.Resume()
  if m == nil or m.paused == nil then return end
  Ui.Close(m.paused)
  m.paused = nil
  Time.TimeScale = 1
  if not m.over then Ui.Show(m.joystick, true) end
end

function M.IsPaused() return m ~= nil and m.paused ~= nil end

-- The steering hint goes for good once the player's hole has turned to a joystick (its arrow shows) or moved.
function M.ShowHint()
  if not m.hinted then return end
  local p = m.player
  local skin = p ~= nil and not IsGone(p) and p.HoleSkin or nil
  local arrow = skin ~= nil and skin.TrJiantou or nil
  if arrow ~= nil and not IsGone(arrow) and arrow.SceneObject.ActiveSelf then
    m.hinted = false
    Ui.Show(m.hint, false)
    CS.Engine.Platform.PlayerPrefs.SetInt("SteerHintSeen", 1)
    CS.Engine.Platform.PlayerPrefs.Save()
  end
end

local function Finish()
  m.over = true
  -- Nothing of the match's own texts stays under the result.
  m.hinted = false
  Ui.Show(m.hint, false)
  SceneMgr.Instance:GameOver()
  Ui.Show(m.countdown, false)
  Ui.Show(m.revive, false)
  -- The holes stand still now; the joystick goes with the match.
  Ui.Show(m.joystick, false)
  local ranked = PlayerPool.GetPlayers()
  local rank = 1
  for i = 0, ranked.Count - 1 do if ranked[i] == m.player then rank = i + 1 end end
  local p = m.player
  local result = { mode = m.mode, rank = rank, score = p.Score, kills = p.KillCount, level = p.HoleLevel, table = {} }
  -- The final table of all the holes, by rank, for the result screen.
  for i = 0, ranked.Count - 1 do
    local hole = ranked[i]
    result.table[#result.table + 1] = { name = hole.UserName, score = hole.Score, kills = hole.KillCount, player = hole == m.player }
  end
  if m.mode == 1 then result.share = M.Share() end
  m.flow.ShowResult(result)
end

function M.Update()
  if m == nil or m.over then return end
  M.Panel.Fit()
  if Input.GetKeyDown(Key.Escape) then
    if m.paused ~= nil then M.Resume() else Pause() end
  end
  if m.paused ~= nil then return end
  m.sinceStart = (m.sinceStart or 0) + Time.DeltaTime
  if m.player == nil then
    if not FindHoles() then
      -- A city that places no holes (a damaged scene or spawn points) would leave an empty match running.
      if m.sinceStart > M.HoleWait then
        m.over = true
        SceneMgr.Instance:GameOver()
        m.flow.Fail("the match scene brought no holes")
      end
      return
    end
  end
  if m.levelUpUntil ~= nil and Time.UnscaledTime >= m.levelUpUntil then
    m.levelUpUntil = nil
    Ui.Show(m.levelUp, false)
  end
  for i = #m.effects, 1, -1 do
    if m.effects[i].untilTime <= Time.UnscaledTime then
      local fx = m.effects[i].obj
      if not IsGone(fx) then CS.Engine.Scenes.EngineObject.Destroy(fx) end
      table.remove(m.effects, i)
    end
  end
  if not m.started then
    StartCountdown()
  else
    if m.goTime >= 0 and Time.GameTime - m.goTime > 0.8 then
      m.goTime = -1
      Ui.Show(m.countdown, false)
    end
    m.clock = m.clock - Time.DeltaTime
    M.ShowClock()
  end
  m.refresh = m.refresh - Time.DeltaTime
  if m.refresh <= 0 then
    m.refresh = REFRESH
    ReadKills()
    ShowFeed()
    if m.mode == 2 then ShowRanking() end
    ShowPlayer()
    -- The hole's own countdown shows the revival; the screen adds none of its own.
    Ui.Show(m.revive, false)
    M.ShowHint()
  end
  if m.started and m.clock <= 0 then Finish() end
end

-- The match ends for the screen: the pause and the joystick go, the player's callbacks are let go; the scene
-- manager removes the holes.
function M.End()
  if m == nil then return end
  M.Resume()
  if m.player ~= nil and not IsGone(m.player) then
    m.player.AddScoreAction = nil
    m.player.UpLevelAction = nil
    m.player.KillAction = nil
    m.player.IsKilledAction = nil
  end
  if not IsGone(m.joystick) then CS.Engine.Scenes.EngineObject.Destroy(m.joystick) end
  m = nil
end

return M
