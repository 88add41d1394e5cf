using Engine.Runtime;
using VarekEngine.Net;

/// <summary>The game scripts' door to the host relay: packets out through the host, relayed packets in.</summary>
public static class PlatformNet
{
    /// <summary>Set by the scripts; receives each relayed packet, one per frame, once the session runs.</summary>
    public static Action<SReadPacket>? ReceiveCallBack
    {
        get => ScriptCallbackSlots.Current.ReceiveCallBack;
        set => ScriptCallbackSlots.Current.ReceiveCallBack = value;
    }

    /// <summary>Hands <paramref name="packet"/> to the host, which relays it to the other players of the room.</summary>
    public static void SendMessage(SPacket? packet)
    {
        if (packet is null)
        {
            Debug.LogError("PlatformNet.SendMessage: no packet to send");
            return;
        }
        Debug.Log("Send Msg : " + packet.MesgId + "," + packet.Srcid);
        // The field only: the bytes keep the sub-command written when the packet was built.
        packet.SubCommand = 1;
        var handler = SDKHandler.Instance;
        if (handler == null)
        {
            Debug.LogError("PlatformNet.SendMessage: the host bridge is not running; the packet is dropped");
            return;
        }
        handler.SendNetMsg(packet.PacketBytes);
    }

    /// <summary>A packet relayed by the host, on the host's thread: parsed, logged and queued for the scripts.</summary>
    internal static void Relayed(byte[]? bytes)
    {
        var packet = new SReadPacket(bytes);
        Debug.Log("Rec Msg : " + packet.MesgId + "," + packet.Srcid);
        var handler = SDKHandler.Instance;
        if (handler != null) handler.AddRecNetData(packet);
    }

    /// <summary>An emoji id relayed by the host, on the host's thread.</summary>
    internal static void RelayedEmoji(string? id)
    {
        var handler = SDKHandler.Instance;
        if (handler != null) handler.AddEmojiData(id);
    }

    /// <summary>Local time as milliseconds since the start of year 1, as the relay's log lines give it.</summary>
    internal static string Now() => (DateTime.Now.Ticks / TimeSpan.TicksPerMillisecond).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
