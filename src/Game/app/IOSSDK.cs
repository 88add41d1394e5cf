/*
 * Carries traffic from native iOS code into the game, while calls in the other direction mostly
 * end here. A native caller takes a pointer from an instance, and the static entry point behind it
 * turns the raw argument into managed data and passes it on. Packets and emoji ids travel through
 * PlatformNet to the running SDKHandler; restarts go to its SetRestart directly. The three
 * pointers are the only state, so whatever arrives while there is no SDKHandler instance is
 * dropped.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Platform;
using Engine.Runtime;

/// <summary>
/// The host interface on iOS: no host calls; queries answer empty, false or 0, and some operations write a log line.
/// The host pushes packets, emoji and restarts through three native-callable entry points, whose function
/// pointers (<see cref="ReceiveMsgPointer"/> and its two companions) are made when the interface is created.
/// </summary>
public class IOSSDK : ISDK
{
    public unsafe IOSSDK()
    {
        // Each cast must repeat its method's exact parameters and the Cdecl convention, which the
        // native caller must use too. The targets are static, so the pointers do not depend on
        // this instance staying alive.
        ReceiveMsgPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&recevieMsgHandler;
        ReceiveEmojiPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&recevieEmojiHandler;
        RestartPointer = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&restartHandler;
    }

    /// <summary>A native-callable <see cref="ReceiveMsgHandler"/>.</summary>
    public IntPtr ReceiveMsgPointer { get; }

    /// <summary>A native-callable <see cref="ReceiveEmojiHandler"/>.</summary>
    public IntPtr ReceiveEmojiPointer { get; }

    /// <summary>A native-callable <see cref="RestartHandler"/>.</summary>
    public IntPtr RestartPointer { get; }

    // The entry points run on the native caller's thread and only queue. Nothing may escape them: an
    // exception cannot cross into native code and would end the process.

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static unsafe void recevieMsgHandler(IntPtr data, int len)
    {
        // Stops before the allocation, which would throw outside the try block on a negative
        // length such as -1.
        if (len < 1) return;
        try
        {
            var bytes = new byte[len];
            // The copy has to come before the release below; from then on only the managed array
            // may be used.
            new ReadOnlySpan<byte>((void*)data, len).CopyTo(bytes);
            // The native side allocated the buffer with the general allocator for the program to release.
            NativeMemory.Free((void*)data);
            // Bytes that are not valid UTF-8 become replacement characters instead of throwing, so
            // a binary packet can be logged too.
            Debug.Log("recevieMsgHandler : " + Encoding.UTF8.GetString(bytes));
            PlatformNet.Relayed(bytes);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void recevieEmojiHandler(IntPtr data)
    {
        try
        {
            // Copies the text up to its terminating zero; a null pointer gives a null id, which is
            // passed on as it is.
            var id = Marshal.PtrToStringUTF8(data);
            Debug.Log("recevieEmojiHandler : " + id);
            PlatformNet.RelayedEmoji(id);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void restartHandler(int arg)
    {
        try
        {
            Debug.Log("restart handler");
            var handler = SDKHandler.Instance;
            // The argument goes through unchanged; GameStart.ClearResource asks for its restart
            // with 0.
            if (handler != null) handler.SetRestart(arg);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public string? GetGameInfo() => string.Empty;

    public void EndGame(string? arg, string? gameType, bool showResult) { }

    public string? GetExtStoDir() => string.Empty;

    public void SendNetMsg(byte[] msg) { }

    /// <summary>
    /// Nothing can be polled here: incoming packets arrive through ReceiveMsgPointer.
    /// </summary>
    public byte[]? GetNetMsg() => null;

    public void ShowUserInfo(string? id) { }

    public void CloseWaitingWindow() { }

    public void OpenExitWindow(string? context) { }

    public int GetNetSpeed() => 0;

    public void SendEmojiData(string? emoji, string? targetId) { }

    /// <summary>
    /// The one interface operation that acts on the device.
    /// </summary>
    public void Vibrate() => Handheld.Vibrate();

    public void ShowTip(string? msg) { }

    public bool IsHasBangs() => false;

    public void ChangeMicroState(string? targetId) { }

    public bool GetSelfTalkState() => false;

    public bool GetOtherTalkState() => false;

    public bool InitNetState() => false;

    public int getStatusBarHeight() => 0;

    public void StartMultiAudioTalk(string? roomId) { }

    public void MuteMultiAudioTalk(bool state) { }

    public void MuteSelfMultiAudioTalk(bool statue) { }

    /// <summary>
    /// The JSON is an argument and not part of the format, so its braces, as in {"a":1}, are
    /// printed untouched.
    /// </summary>
    public void UploadSingleInfo(string? gameId, string? jsonStr) => Log("gameid: {0}, json: {1}", gameId, jsonStr);

    public void ShowAds(string? name, string? type) => Log("show ads {0}, type: {1}", name, type);

    public void HideAds(string? name) => Log("hide ads {0}", name);

    /// <summary>
    /// The only query that answers true, whatever the name; ShowAds then just writes a log line.
    /// </summary>
    public bool CanShowAds(string? name) => true;

    public int GetAdsConfig() => 0;

    public void ShareQqByCipher(string? uid, string? gameId, string? roomId) { }

    public void ShareWechatByCipher(string? uid, string? gameId, string? roomId) { }

    public void OpenSingleRank(string? gameId) { }

    public void ShareSingleGame(string? gameId) => Log("单机游戏分享，游戏id：{0}", gameId);

    public void GetStageInfo(string? gameid, string? uids) => Log("获取段位信息，游戏id：{0}， 用户ids：{1}", gameid, uids);

    public void GetFriendData() { }

    public void OpenFriendView(string? gameId, string? roomId) => Log("打开好友弹窗 {0}", gameId);

    public void InviteGame(string? userId, string? userName, string? userHead, string? gameId, string? roomId) =>
        Log("邀请好友{0}, {1}, {2}, {3}, {4}", userId, userName, userHead, gameId, roomId);

    public void GetFollowState(string? gameid, string? uids) => Log("获取关注数据 {0}， {1}", gameid, uids);

    public void SetFollowState(string? uid, bool state) => Log("设置关注数据 {0}， {1}", uid, state);

    public void LeaveRoom(string? roomId) { }

    public void StopMultiAudio() { }

    public void SaveHighScore(string? score, string? gameId) { }

    public void ReflashRoomState() { }

    public void GetSingleGameData(string? gameId) { }

    /// <summary>
    /// Logs a fixed text; the ad data itself is not written.
    /// </summary>
    public void initAdData(string? ads) => Debug.Log("初始化广告");

    public void showAdsWithSceneForPreload(string? sceneName) => Log("播放广告{0}", sceneName);

    /// <summary>
    /// Returns nothing despite its name, so a caller learns no answer from it.
    /// </summary>
    public void canShowAdsForPreload(string? sceneName) => Log("RUOK：   {0}", sceneName);

    /// <summary>
    /// Null arguments print as empty text, so callers pass their nullable strings unchecked. A
    /// format needs an argument for each placeholder, or string.Format throws.
    /// </summary>
    private static void Log(string format, params object?[] args) => Debug.Log(string.Format(CultureInfo.InvariantCulture, format, args));
}
