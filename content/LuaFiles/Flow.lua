-- The game's flow: a short loading screen, the menu over the menu city, the match, the result, and back.
-- One flow lives on the "GameFlow" object; it opens the screens (panels, see Ui) and is their owner: they call
-- back into it (StartMatch, ShowResult, PlayAgain, LeaveMatch, Exit).
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"
local Room = require "Room"

local Hole = CS.Com.VarekGame.Hole
local Time = CS.Engine.Runtime.Time
local Input = CS.Engine.Devices.Input
local Key = CS.Engine.Devices.Key

local Flow = {}

-- The city of a match, under "Scenes/".
Flow.MatchCity = "city1"

-- Seconds the self-playing screens wait before they press their button.
Flow.AutoDelay = 1.0

local LOADING_SECONDS = 1.2

-- The record handed to the host: {"mode":2,"rank":2,"score":1234,"kills":3,"level":9}.
function Flow.ResultJson(r)
  return string.format('{"mode":%d,"rank":%d,"score":%d,"kills":%d,"level":%d}', r.mode, r.rank, r.score, r.kills, r.level)
end

function Flow.New()
  local self = {
    state = "loading",
    stateTime = 0,
    matchesPlayed = 0,
    autoplay = CS.LaunchOptions.Autoplay,
    matches = CS.LaunchOptions.Matches,
    lastResult = nil,
    matchCity = Flow.MatchCity,
  }
  local component = {}

  function self.Enter(state)
    self.state = state
    self.stateTime = 0
  end

  -- Loading: the title and a bar while the tables and the menu city come up. The first frame shows the bar
  -- alone; the city and the music follow in the next (the loading screen stays longer than that).
  function self.StartLoading()
    self.loading = Ui.Open("LoadingPanel", self)
    self.loadingFrames = 0
    self.Enter("loading")
  end

  function self.LoadMenuCity()
    Hole.SceneMgr.Instance:Init()
    Sound.Music()
  end

  function self.OpenMenu()
    self.menu = Ui.Open("MenuPanel", self)
    self.Enter("menu")
  end

  function self.GoMenu()
    Ui.Close(self.loading)
    self.loading = nil
    self.OpenMenu()
  end

  -- mode 2: against the six robots; mode 1: the player alone.
  function self.StartMatch(mode)
    local name, skin = self.menu.PlayerName(), self.menu.SkinId()
    Ui.Close(self.menu)
    self.menu = nil
    self.BeginMatch(mode, name, skin)
  end

  function self.BeginMatch(mode, name, skin)
    self.lastMatch = { mode = mode, name = name, skin = skin }
    -- The match screen is made afresh for every match.
    self.hud = Ui.Open("HudPanel", self)
    self.hud.Begin(mode, name, skin)
    if self.state ~= "ended" then self.Enter("match") end
  end

  function self.ShowResult(result)
    self.lastResult = result
    self.matchesPlayed = self.matchesPlayed + 1
    self.result = Ui.Open("ResultPanel", self)
    self.Enter("result")
  end

  -- The result and the match screen go (the match's own end first).
  local function CloseMatchScreens()
    Ui.Close(self.result)
    self.result = nil
    if self.hud ~= nil then
      self.hud.match.End()
      Ui.CloseNow(self.hud)
      self.hud = nil
    end
  end

  -- The match's screens and holes go; the menu city comes back.
  function self.BackToMenuCity()
    CloseMatchScreens()
    local manager = Hole.SceneMgr.Instance
    manager:GoBackMenu()
    manager:Init()
  end

  -- Another match of the same mode, name and skin at once. The holes of the last one go and its city is loaded
  -- afresh first (GoBackMenu); the new match starts the frame after, once that load is done, or the city
  -- would come up twice with a match asked for and place the roster twice.
  function self.PlayAgain()
    CloseMatchScreens()
    local manager = Hole.SceneMgr.Instance
    self.oldCity = manager.ScenePool
    manager:GoBackMenu()
    self.Enter("again")
  end

  function self.LeaveMatch()
    Hole.SceneMgr.Instance:GameOver()
    self.BackToMenuCity()
    self.OpenMenu()
  end

  -- A match that cannot be played: the player is told, and the host gets no result ("nil") rather than a rank
  -- and score of a match that never ran.
  function self.Fail(reason)
    CS.Engine.Runtime.Debug.LogError("the match failed: " .. tostring(reason))
    CS.SDKHandler.Instance:ShowTip(Strings.T("match_failed"))
    self.lastResult = nil
    if self.hud ~= nil then
      self.hud.match.End()
      Ui.CloseNow(self.hud)
      self.hud = nil
    end
    CS.SDKHandler.Instance:EndGame("nil")
    self.Enter("ended")
  end

  -- Hands the last result to the host, which ends the session.
  function self.Exit()
    local text = self.lastResult and Flow.ResultJson(self.lastResult) or "nil"
    if self.state == "match" then Hole.SceneMgr.Instance:GameOver() end
    if self.state == "result" or self.state == "match" then self.BackToMenuCity() end
    Ui.Close(self.menu)
    -- Nothing is opened again: the screens go now.
    Ui.CloseAll()
    CS.SDKHandler.Instance:EndGame(text)
    self.Enter("ended")
  end

  -- The self-playing session: Battle from the menu (Solo if it ever comes back to the menu after a match), then
  -- "Play again" (the same mode) until the last match, then "Exit".
  function self.AutoMode()
    if self.matchesPlayed % 2 == 0 then return "Btn_Battle" end
    return "Btn_Solo"
  end

  function self.AutoAgain()
    if self.matchesPlayed < math.max(self.matches, 1) then return "Btn_Again" end
    return "Btn_Exit"
  end

  function component.Start()
    -- The host's exit dialog answers here: leaving hands over what was played.
    CS.SDKHandler.ExitGameBtnCallback = function() self.Exit() end
    self.StartLoading()
  end

  function component.Update()
    -- F8 over any screen: the room example (Room).
    if Input.GetKeyDown(Key.F8) then Room.Toggle(self) end
    local dt = Time.UnscaledDeltaTime
    self.stateTime = self.stateTime + dt
    local state = self.state
    if state == "loading" then
      -- The frame that first shows the loading screen has been drawn once this runs a second time.
      self.loadingFrames = self.loadingFrames + 1
      if self.loadingFrames == 2 then self.LoadMenuCity() end
      if self.loading ~= nil then self.loading.SetProgress(self.stateTime / LOADING_SECONDS) end
      if self.stateTime >= LOADING_SECONDS then self.GoMenu() end
    elseif state == "menu" then
      if self.autoplay and self.stateTime >= Flow.AutoDelay then Ui.Click(self.menu, self.AutoMode()) end
    elseif state == "again" then
      -- The city reloaded by GoBackMenu has come up (its population registers itself) or, at worst, a second has gone.
      local city = Hole.SceneMgr.Instance.ScenePool
      local loaded = city ~= nil and not CS.VarekEngine.Lua.LuaTool.IsNull(city) and city ~= self.oldCity
      if loaded or self.stateTime > 1 then
        self.oldCity = nil
        local last = self.lastMatch
        if last == nil then self.OpenMenu() else self.BeginMatch(last.mode, last.name, last.skin) end
      end
    elseif state == "result" then
      if self.autoplay and self.stateTime >= Flow.AutoDelay * 2 then Ui.Click(self.result, self.AutoAgain()) end
    end
  end

  return component
end

return Flow
