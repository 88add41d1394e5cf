using VarekEngine.Net;

/// <summary>The game scripts' door to the host relay.</summary>
public static class PlatformNet
{
    /// <summary>Set by the scripts; receives each relayed packet, one per frame, once the session runs.</summary>
    public static Action<SReadPacket>? ReceiveCallBack
    {
        get => ScriptCallbackSlots.Current.ReceiveCallBack;
        set => ScriptCallbackSlots.Current.ReceiveCallBack = value;
    }
}
