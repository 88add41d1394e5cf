using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// The frames the desktop room's members and relay exchange on their loopback connections: a kind byte,
/// a 4-byte big-endian payload length, then the payload. Packets travel as they are; texts are UTF-8.
/// </summary>
internal static class RoomFrame
{
    /// <summary>A member's first frame: room name, room key and member name, one per line.</summary>
    public const byte Hello = 1;

    /// <summary>The relay's answer to an accepted hello: the names of the members already there, one per line.</summary>
    public const byte Welcome = 2;

    /// <summary>The relay's answer to a hello for another room or with the wrong key: why, as text.</summary>
    public const byte Refused = 3;

    /// <summary>One packet's bytes, relayed to every other member.</summary>
    public const byte Packet = 4;

    /// <summary>An emoji id and the player it is meant for, one per line, relayed to every other member.</summary>
    public const byte Emoji = 5;

    /// <summary>From the relay: a member joined (its name).</summary>
    public const byte Joined = 6;

    /// <summary>From the relay: a member left or was lost (its name).</summary>
    public const byte Left = 7;

    /// <summary>The largest payload: a whole packet. Anything longer is no frame of ours.</summary>
    public const int MaxPayload = VarekEngine.Net.SWritePacket.LenLimit;

    public static byte[] Make(byte kind, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[5 + payload.Length];
        frame[0] = kind;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(1), payload.Length);
        payload.CopyTo(frame.AsSpan(5));
        return frame;
    }

    public static byte[] Make(byte kind, string text) => Make(kind, Encoding.UTF8.GetBytes(text));

    /// <summary>Reads one frame; null when the stream ended. A frame that cannot be ours throws <see cref="InvalidDataException"/>.</summary>
    public static async Task<(byte Kind, byte[] Payload)?> ReadAsync(NetworkStream stream, CancellationToken cancel)
    {
        var head = new byte[5];
        int got = 0;
        while (got < head.Length)
        {
            int n = await stream.ReadAsync(head.AsMemory(got), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                if (got == 0) return null;
                throw new InvalidDataException("the connection ended inside a frame");
            }
            got += n;
        }
        int length = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(1));
        if (head[0] is < Hello or > Left || length < 0 || length > MaxPayload)
            throw new InvalidDataException("a frame of kind " + head[0] + " and " + length + " bytes is not one of the room's");
        var payload = new byte[length];
        await stream.ReadExactlyAsync(payload, cancel).ConfigureAwait(false);
        return (head[0], payload);
    }

    public static string Text(byte[] payload) => Encoding.UTF8.GetString(payload);
}
