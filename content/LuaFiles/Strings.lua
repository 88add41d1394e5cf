-- Every text the player sees, in English and Chinese. Strings.T(key, ...) formats the text of the current
-- language with string.format; Strings.lang is "en" or "zh" and may be switched at run time.
local Strings = {}

Strings.lang = "en"

local texts = {
  title          = { en = "Hole City",               zh = "黑洞城市" },
  match_failed   = { en = "The match could not start: the game's content is damaged.", zh = "比赛无法开始：游戏内容已损坏。" },
  loading        = { en = "Loading…",                zh = "加载中…" },
  subtitle       = { en = "Swallow the city!",       zh = "吞下整座城市！" },
  your_name      = { en = "Your name",               zh = "你的名字" },
  type_name      = { en = "Type your name",          zh = "输入你的名字" },
  name_full      = { en = "12 characters at most",   zh = "最多12个字" },
  battle         = { en = "Battle",                  zh = "对战" },
  battle_hint    = { en = "against six robots",      zh = "对抗六个机器人" },
  solo           = { en = "Solo",                    zh = "单人" },
  other_lang     = { en = "中文",                    zh = "English" },
  best_solo      = { en = "Best solo score: %d",     zh = "单人最高分：%d" },
  level          = { en = "Level %d",                zh = "等级 %d" },
  max_level      = { en = "Level %d · max",          zh = "等级 %d · 满级" },
  swallowed      = { en = "%s swallowed %s",         zh = "%s 吞掉了 %s" },
  city_eaten     = { en = "City eaten: %d%%",        zh = "已吞城市：%d%%" },
  back_in        = { en = "Back in %d",              zh = "%d 秒后复活" },
  go             = { en = "Go!",                     zh = "开始！" },
  hint_keys      = { en = "Drag or WASD to move · Esc to pause", zh = "拖动或 WASD 移动 · Esc 暂停" },
  paused         = { en = "Paused",                  zh = "暂停" },
  resume         = { en = "Resume",                  zh = "继续" },
  leave_match    = { en = "Leave match",             zh = "离开比赛" },
  rank           = { en = "Rank",                    zh = "排名" },
  your_score     = { en = "Your score",              zh = "你的得分" },
  score          = { en = "Score %d",                zh = "得分 %d" },
  kills          = { en = "Kills %d",                zh = "击杀 %d" },
  best_level     = { en = "Best level %d",           zh = "最高等级 %d" },
  new_best       = { en = "New best score!",         zh = "新纪录！" },
  level_up       = { en = "Level %d!",                zh = "升到 %d 级！" },
  winner         = { en = "%s wins the match",       zh = "%s 赢得了比赛" },
  you_win        = { en = "You win the match!",      zh = "你赢得了比赛！" },
  share_result   = { en = "City eaten %d%%",         zh = "吞下城市 %d%%" },
  play_again     = { en = "Play again",              zh = "再玩一次" },
  exit           = { en = "Exit",                    zh = "退出" },
  share          = { en = "Share",                   zh = "分享" },
  ranking        = { en = "Ranking",                 zh = "排行榜" },
  you            = { en = "You",                     zh = "你" },
  settings       = { en = "Settings",                zh = "设置" },
  tab_sound      = { en = "Sound",                   zh = "声音" },
  tab_game       = { en = "Game",                    zh = "游戏" },
  music          = { en = "Music",                   zh = "音乐" },
  effects        = { en = "Effects",                 zh = "音效" },
  on             = { en = "ON",                      zh = "开" },
  off            = { en = "OFF",                     zh = "关" },
  language       = { en = "Language",                zh = "语言" },
  controls       = { en = "Controls",                zh = "操作" },
  control_drag   = { en = "Drag anywhere",           zh = "任意拖动" },
  control_fixed  = { en = "Fixed joystick",          zh = "固定摇杆" },
  control_drag_hint  = { en = "The joystick comes to where you press.", zh = "摇杆出现在你按下的地方。" },
  control_fixed_hint = { en = "The joystick stays at the bottom; drag from anywhere.", zh = "摇杆固定在下方，可从任意处拖动。" },
  room_title     = { en = "Room",                    zh = "房间" },
  room_send      = { en = "Say hello",               zh = "打个招呼" },
  room_close     = { en = "Close",                   zh = "关闭" },
  room_hello     = { en = "%s says hello #%d",       zh = "%s 打招呼 #%d" },
  room_packet    = { en = "Packet %d, %d bytes",     zh = "数据包 %d，%d 字节" },
  room_wave      = { en = "Wave",                    zh = "挥手" },
  room_emoji     = { en = "Emoji: %s",               zh = "表情：%s" },
  room_none      = { en = "Nothing received yet. What the other windows of the room send (./play.sh --room NAME, the same NAME) shows here.",
                     zh = "还没有收到消息。同一房间的其他窗口（./play.sh --room 名字，名字相同）发来的会显示在这里。" },
  room_counts    = { en = "Sent %d · received %d",   zh = "已发送 %d · 已收到 %d" },
}

local skinNames = {
  Coral = "珊瑚", Sky = "天空", Mint = "薄荷", Butter = "奶油",
  Lilac = "丁香", Peach = "蜜桃", Pink = "粉红", Teal = "青蓝",
}

-- The language at the start: the one chosen in the settings, unless the program was told one (--lang); otherwise
-- the program's (the system's).
function Strings.Init()
  local Prefs = CS.Engine.Platform.PlayerPrefs
  local chosen = Prefs.GetString("Language", "")
  local lang = CS.LaunchOptions.Language
  if not CS.LaunchOptions.LanguageGiven and (chosen == "en" or chosen == "zh") then lang = chosen end
  Strings.lang = lang == "zh" and "zh" or "en"
end

-- The player's choice, kept for the next start.
function Strings.Choose(lang)
  Strings.lang = lang == "zh" and "zh" or "en"
  local Prefs = CS.Engine.Platform.PlayerPrefs
  Prefs.SetString("Language", Strings.lang)
  Prefs.Save()
end

function Strings.T(key, ...)
  local entry = texts[key]
  if entry == nil then return key end
  local text = entry[Strings.lang] or entry.en
  if select("#", ...) > 0 then return string.format(text, ...) end
  return text
end

-- A skin's name from the skin table, in the current language.
function Strings.Skin(name)
  if Strings.lang == "zh" and skinNames[name] then return skinNames[name] end
  return name
end

return Strings
