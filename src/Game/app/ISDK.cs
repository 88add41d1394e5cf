/// <summary>
/// Everything the mini-game asks of the host application that launched it. Answers that come later
/// arrive as host notifications and listener calls, never as return values. Text arguments may be absent.
/// </summary>
public interface ISDK
{
    /// <summary>
    /// The session record as JSON. It may be null, and IOSSDK gives an empty text, so a caller has
    /// to allow for both before parsing.
    /// </summary>
    string? GetGameInfo();
    /// <summary>
    /// showResult decides whether DesktopSDK displays arg, and whether PlatformSDK sends it to the
    /// host before closing the view.
    /// </summary>
    void EndGame(string? arg, string? gameType, bool showResult);
    string? GetExtStoDir();
    void SendNetMsg(byte[] msg);
    /// <summary>
    /// Null is a normal answer: DesktopSDK and IOSSDK return it on each call.
    /// </summary>
    byte[]? GetNetMsg();
    void ShowUserInfo(string? id);
    void CloseWaitingWindow();
    /// <summary>
    /// The return carries no answer; on Android the player's choice arrives through OnExitCallback.
    /// </summary>
    void OpenExitWindow(string? context);
    int GetNetSpeed();
    void SendEmojiData(string? emoji, string? targetId);
    void Vibrate();
    void ShowTip(string? msg);
    bool IsHasBangs();
    void ChangeMicroState(string? targetId);
    bool GetSelfTalkState();
    bool GetOtherTalkState();
    bool InitNetState();
    int getStatusBarHeight();
    void StartMultiAudioTalk(string? roomId);
    void MuteMultiAudioTalk(bool state);
    void MuteSelfMultiAudioTalk(bool statue);
    void UploadSingleInfo(string? gameId, string? jsonStr);
    void ShowAds(string? name, string? type);
    void HideAds(string? name);
    bool CanShowAds(string? name);
    int GetAdsConfig();
    void ShareQqByCipher(string? uid, string? gameId, string? roomId);
    void ShareWechatByCipher(string? uid, string? gameId, string? roomId);
    void OpenSingleRank(string? gameId);
    void ShareSingleGame(string? gameId);
    /// <summary>
    /// The game id comes before the user ids; both are strings, so swapped arguments still compile.
    /// </summary>
    void GetStageInfo(string? gameid, string? uids);
    void GetFriendData();
    void OpenFriendView(string? gameId, string? roomId);
    void InviteGame(string? userId, string? userName, string? userHead, string? gameId, string? roomId);
    void GetFollowState(string? gameid, string? uids);
    void SetFollowState(string? uid, bool state);
    void LeaveRoom(string? roomId);
    void StopMultiAudio();
    void SaveHighScore(string? score, string? gameId);
    void ReflashRoomState();
    void GetSingleGameData(string? gameId);
    void initAdData(string? ads);
    void showAdsWithSceneForPreload(string? sceneName);
    /// <summary>
    /// Returns nothing, unlike CanShowAds, so a caller cannot branch on this call.
    /// </summary>
    void canShowAdsForPreload(string? sceneName);
}
