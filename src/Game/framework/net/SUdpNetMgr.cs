namespace VarekEngine.Net;

/// <summary>The scripts' UDP packet client: one <see cref="SSocket"/> keeping at most 60 undelivered packets.</summary>
public sealed class SUdpNetMgr : BehaviourSingleton<SUdpNetMgr>
{
    public const int DefaultReceiveLimit = 60;

    /// <summary>Set by the scripts; receives each datagram's packets, at most one a frame.</summary>
    public static Action<SReadPacket>? ReceiveCallBack;

    internal SSocket _SSocket = null!;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        _SSocket = new SSocket { RecevBufferLimit = DefaultReceiveLimit };
        StartRoutine(_SSocket.Update());
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!IsRegisteredInstance) return;
        _SSocket.Disconnect();
        ReceiveCallBack = null;
    }

    public static void Init()
    {
    }

    public static void Connect(string? ip, int port) => Instance._SSocket.UDPConnect(ip, port);

    /// <summary>Opens the datagram client again towards the last address; <paramref name="callBack"/> runs in the next frame.</summary>
    public static void ReConnect(Action? callBack) => Instance._SSocket.ReConnect(callBack);

    public static void Disconnect() => Instance._SSocket.Disconnect();

    public static void SendMessage(SPacket? packet) => Instance._SSocket.SendMessage(packet);

    public static void SetRecvBufferLimit(int cnt) => Instance._SSocket.RecevBufferLimit = cnt;

    internal static void ResetStatics() => ReceiveCallBack = null;
}
