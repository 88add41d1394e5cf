using VarekEngine.Net;

namespace Fuzz;

/// <summary>
/// Parses one input as a received packet and then reads on through it, with the input's own bytes
/// choosing the reads. Throws when the parser breaks one of its promises, so the fuzzer records the input.
/// </summary>
public static class PacketTarget
{
    public static void Run(ReadOnlySpan<byte> data)
    {
        var bytes = data.ToArray();
        var packet = new SReadPacket(bytes);
        if (packet.Body is null) throw new InvalidOperationException("a parsed packet has no body");
        if (packet.curPos < 0 || packet.curPos > bytes.Length) throw new InvalidOperationException("curPos left the packet after parsing");
        if (!packet.PacketBytes.AsSpan().SequenceEqual(bytes)) throw new InvalidOperationException("the packet's bytes differ from the input");
        if (packet.PacketLen >= SPacket.PACKET_HEAD && packet.PacketLen <= bytes.Length
            && packet.Body.Length != packet.PacketLen - SPacket.PACKET_HEAD)
            throw new InvalidOperationException("a well-formed packet lost part of its body");

        int limit = Math.Min(bytes.Length, Math.Max(packet.PacketLen, 0));
        packet.curPos = SPacket.PACKET_HEAD;
        for (int i = 0; i < bytes.Length && i < 64; i++)
        {
            int op = bytes[i];
            switch (op % 8)
            {
                case 0: packet.ReadByte(); break;
                case 1: packet.ReadShort(); break;
                case 2: packet.ReadInt(); break;
                case 3: packet.ReadInt64(); break;
                case 4: packet.ReadBoolean(); break;
                case 5: packet.ReadString(); break;
                case 6: packet.ReadBytes(op - 128); break;
                default: packet.curPos = op - 64; break;
            }
            if (packet.curPos < 0 || packet.curPos > limit) throw new InvalidOperationException("a read left the readable part of the packet");
        }
    }
}
