using Engine.Platform;
using Engine.Runtime;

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
        Debug.Log("OnReceiveNetMsg: " + PlatformNet.Now());
        PlatformNet.Relayed(bytes);
    }

    public void OnReveiveEmoji(string? id)
    {
        Debug.Log("OnReveiveEmoji : " + id);
        PlatformNet.RelayedEmoji(id);
    }

    public void OnGameRestart()
    {
        var handler = SDKHandler.Instance;
        if (handler != null) handler.SetRestart(0);
    }
}
