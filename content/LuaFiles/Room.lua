-- The room example: what the games of one room say to each other through the host's relay. On the desktop two
-- windows started with `./play.sh --room NAME` form a room; F8 opens the room panel, whose buttons send a
-- "hello" packet (message id 901: the player's name and how many this game has sent) or a "wave" emoji to the
-- others. Every packet and emoji that comes in is kept here, the last few of them, and shown in the panel.
local Strings = require "Strings"
local Ui = require "Ui"

local Net = CS.VarekEngine.Net
local Log = CS.VarekEngine.Log

local Room = {}

Room.HELLO = 901
Room.KEEP = 6

Room.lines = {}
Room.sent = 0
Room.hellos = 0
Room.received = 0
Room.panel = nil

-- Listens from the start of the scripts: packets that come while the panel is shut are kept for it.
function Room.Init()
  Room.lines = {}
  Room.sent, Room.hellos, Room.received = 0, 0, 0
  CS.PlatformNet.ReceiveCallBack = Room.OnPacket
  CS.SDKHandler.EmojiCallback = Room.OnEmoji
end

local function Add(line)
  Room.received = Room.received + 1
  Log.Info("room example: received " .. line)
  table.insert(Room.lines, line)
  while #Room.lines > Room.KEEP do table.remove(Room.lines, 1) end
  if Ui.IsOpen(Room.panel) then Room.panel.Refresh() end
end

function Room.OnPacket(packet)
  -- The reads start after the header; the packet stands at its end once parsed.
  packet.curPos = Net.SPacket.PACKET_HEAD
  local line
  if packet.MesgId == Room.HELLO then
    local name = packet:ReadString()
    line = Strings.T("room_hello", name, packet:ReadInt())
  else
    line = Strings.T("room_packet", packet.MesgId, packet.Body.Length)
  end
  Add(line)
end

function Room.OnEmoji(id)
  Add(Strings.T("room_emoji", id))
end

-- A hello carries its own number: the others count hellos, not everything this game sent.
function Room.SendHello(name)
  Room.sent = Room.sent + 1
  Room.hellos = Room.hellos + 1
  local packet = Net.SWritePacket(Room.HELLO)
  packet:WriteString(name)
  packet:WriteInt(Room.hellos)
  CS.PlatformNet.SendMessage(packet)
end

-- An emoji for everyone in the room (no one player in particular).
function Room.SendEmoji(id)
  Room.sent = Room.sent + 1
  CS.SDKHandler.Instance:SendEmojiData(id, "")
end

-- F8: the panel opens over whatever screen is up, and shuts again.
function Room.Toggle(owner)
  if Ui.IsOpen(Room.panel) then
    Ui.Close(Room.panel)
  else
    Room.panel = Ui.Open("RoomPanel", owner, "Pop")
  end
end

return Room
