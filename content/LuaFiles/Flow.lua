-- The game's flow: a short loading screen, the menu over the menu city, the match, the result, and back.
-- One flow lives on the "GameFlow" object; its Update drives the screen that is up.
local Strings = require "Strings"
local Ui = require "Ui"
local Sound = require "Sound"
local Menu = require "MenuScreen"
local Match = require "MatchScreen"
local Result = require "ResultScreen"

local Hole = CS.Com.VarekGame.Hole
local Time = CS.Engine.Runtime.Time

local Flow = {}

-- The city of a match, under "Scenes/".
Flow.MatchCity = "city1"

-- Seconds the self-playing screens wait before they press their button.
Flow.AutoDelay = 1.0

local LOADING_SECONDS = 1.2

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

  -- Loading: the title and a bar while the tables and the menu city come up.
  function self.StartLoading()
    self.panel = Ui.Open("LoadingPanel")
    Ui.Text(self.panel, "Lab_Title", Strings.T("title"))
    Ui.Text(self.panel, "Lab_Loading", Strings.T("loading"))
    Ui.Fill(Ui.Find(self.panel, "Img_Bar"), 0)
    Hole.SceneMgr.Instance:Init()
    Sound.Music()
    self.Enter("loading")
  end

  function self.GoMenu()
    Ui.Close(self.panel)
    self.panel = nil
    Menu.Open(self)
    self.Enter("menu")
  end

  -- mode 2: against the six robots; mode 1: the player alone.
  function self.StartMatch(mode)
    local name, skin = Menu.PlayerName(), Menu.SkinId()
    Menu.Close()
    Match.Open(self, mode, name, skin)
    self.Enter("match")
  end

  function self.ShowResult(result)
    self.lastResult = result
    self.matchesPlayed = self.matchesPlayed + 1
    Result.Open(self, result)
    self.Enter("result")
  end

  -- The match's screens and holes go; the menu city comes back.
  function self.BackToMenuCity()
    Result.Close()
    Match.Close()
    local manager = Hole.SceneMgr.Instance
    manager:GoBackMenu()
    manager:Init()
  end

  function self.PlayAgain()
    self.BackToMenuCity()
    Menu.Open(self)
    self.Enter("menu")
  end

  function self.LeaveMatch()
    Hole.SceneMgr.Instance:GameOver()
    self.BackToMenuCity()
    Menu.Open(self)
    self.Enter("menu")
  end

  -- Hands the last result to the host, which ends the session.
  function self.Exit()
    local text = self.lastResult and Result.Json(self.lastResult) or "nil"
    if self.state == "match" then Hole.SceneMgr.Instance:GameOver() end
    if self.state == "result" or self.state == "match" then self.BackToMenuCity() end
    Menu.Close()
    CS.SDKHandler.Instance:EndGame(text)
    self.Enter("ended")
  end

  -- The self-playing session: Battle and Solo by turns, "Play again" until the last match, then "Exit".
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
    local dt = Time.UnscaledDeltaTime
    Ui.Fit()
    self.stateTime = self.stateTime + dt
    local state = self.state
    if state == "loading" then
      Ui.Fill(Ui.Find(self.panel, "Img_Bar"), self.stateTime / LOADING_SECONDS)
      if self.stateTime >= LOADING_SECONDS then self.GoMenu() end
    elseif state == "menu" then
      Menu.Update(self, dt)
      if self.autoplay and self.stateTime >= Flow.AutoDelay then Menu.Press(self.AutoMode()) end
    elseif state == "match" then
      Match.Update(self, dt)
    elseif state == "result" then
      if self.autoplay and self.stateTime >= Flow.AutoDelay * 2 then Result.Press(self.AutoAgain()) end
    end
  end

  return component
end

return Flow
