using Engine.Platform;
using Engine.Runtime;
using VarekEngine.Net;

/// <summary>
/// The listener the host calls, on its own threads, to push relayed packets, emoji and restart
/// requests. It only queues them on <see cref="SDKHandler"/>; the main thread delivers them.
/// </summary>
public sealed class SDKCallbackListener : JavaProxy
{
    public SDKCallbackListener() : base(HostPackages.Activity + ".SDKCallbackListener")
    {
    }

    public void OnReceiveNetMsg(IJavaObject data)
    {
        var bytes = data.Get<byte[]?>("Buffer");
        Debug.Log("OnReceiveNetMsg: " + DateTime.Now.Ticks / TimeSpan.TicksPerMillisecond);
        var packet = new SReadPacket(bytes);
        Debug.Log("Rec Msg : " + packet.MesgId + "," + packet.Srcid);
        var handler = SDKHandler.Instance;
        if (handler != null) handler.AddRecNetData(packet);
    }

    public void OnReveiveEmoji(string? id)
    {
        Debug.Log("OnReveiveEmoji : " + id);
        var handler = SDKHandler.Instance;
        if (handler != null) handler.AddEmojiData(id);
    }

    public void OnGameRestart()
    {
        var handler = SDKHandler.Instance;
        if (handler != null) handler.SetRestart(0);
    }
}
