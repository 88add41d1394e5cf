namespace VarekEngine.Net;

/// <summary>The scripts' TCP packet client: one <see cref="SSocket"/> and its frame routine, behind static operations.</summary>
public sealed class SNetMgr : BehaviourSingleton<SNetMgr>
{
    /// <summary>The key of the timers that end a <see cref="SetBlockTime"/>.</summary>
    public const string BlockTimerKey = "SocketBlocking";

    /// <summary>Set by the scripts; receives each packet, at most one ordinary and one held-back packet a frame.</summary>
    public static Action<SReadPacket>? ReceiveCallBack;

    internal SSocket _SSocket = null!;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        _SSocket = new SSocket();
        StartRoutine(_SSocket.Update());
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!IsRegisteredInstance) return;
        _SSocket.Disconnect();
        // The slot holds a function of the scripts that go with this manager.
        ReceiveCallBack = null;
    }

    public static void Init(string? httpurl)
    {
    }

    public static void Connect(string? ip, int port, Action? callBack) => Instance._SSocket.Connect(ip, port, callBack);

    public static void ReConnect(Action? callBack) => Instance._SSocket.ReConnect(callBack);

    public static void Disconnect() => Instance._SSocket.Disconnect();

    public static void SendMessage(SPacket? packet) => Instance._SSocket.SendMessage(packet);

    public static void SetBlock(bool state) => Instance._SSocket.SocketBlocking = state;

    /// <summary>Holds back the blocking-sensitive packets for <paramref name="delayTime"/> seconds of game time.</summary>
    public static void SetBlockTime(float delayTime)
    {
        SetBlock(true);
        TimerManager.Invoke(BlockTimerKey, delayTime, static () => SetBlock(false));
    }

    public static void AddBlockMesg(int[]? mesgIds) => Instance._SSocket.AddBlockMesg(mesgIds);

    internal static void ResetStatics() => ReceiveCallBack = null;
}
