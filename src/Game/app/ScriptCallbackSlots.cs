using VarekEngine.Net;

/// <summary>
/// Where the static callback slots that the game scripts set on <see cref="SDKHandler"/> and
/// <see cref="PlatformNet"/> are kept. Clearing replaces the whole set, so a slot added here is
/// cleared with the others without being named again.
/// </summary>
internal sealed class ScriptCallbackSlots
{
    public static ScriptCallbackSlots Current { get; private set; } = new();

    public Action? GoOnBtnCallback;
    public Action? ExitGameBtnCallback;
    public Action<string>? EmojiCallback;
    public Action<bool>? NetStateCallback;
    public Action? GamePauseCallback;
    public Action<float>? GameResumeCallback;
    public Action<bool>? SelfTalkStateCallback;
    public Action<bool>? OtherTalkStateCallback;
    public Action<string>? MultiTalkActiveCallback;
    public Action<string, bool>? AdsIsReadyCallback;
    public Action<string>? AdsPlaySucCallback;
    public Action<string>? AdsPlayFailCallback;
    public Action<string>? AdsCanShowCallback;
    public Action<string>? GetStageCallback;
    public Action<string>? GetFriendCallback;
    public Action<string>? GetFollowCallback;
    public Action<bool>? SetFollowCallback;
    public Action<SReadPacket>? ReceiveCallBack;

    /// <summary>Empties every slot: a restart, and a fresh process.</summary>
    public static void ClearAll() => Current = new ScriptCallbackSlots();

    /// <summary>
    /// The end of a session: empties every slot of <see cref="SDKHandler"/> but AdsCanShowCallback, which
    /// outlives it. The relay's ReceiveCallBack is left to the restart, as before.
    /// </summary>
    public static void ClearAtEndOfSession() => Current = new ScriptCallbackSlots
    {
        AdsCanShowCallback = Current.AdsCanShowCallback,
        ReceiveCallBack = Current.ReceiveCallBack,
    };
}
