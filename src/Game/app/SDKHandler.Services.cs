using System.Collections;
using System.Globalization;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Web;

// The host's services as the game scripts call them: each forwarder adds the session's ids and passes the call
// on to the host interface; answers come back as host notifications (SDKHandler.Notifications.cs). Head images,
// screen captures and the status-bar height need no host and are served here.
public partial class SDKHandler
{
    /// <summary>The built-in material on which head images are shown.</summary>
    public const string HeadMaterialPath = "Material/HeadMaterial";

    /// <summary>The session record, which the rows that add the session's ids need (the scripts run only once there is one).</summary>
    private GameInfo Session => gameInfo ?? throw new InvalidOperationException("SDKHandler: this call needs the session record, and the host gave none.");

    /// <summary>Asks the host for its exit dialog; the answer comes through <see cref="ExitGameBtnCallback"/> or <see cref="GoOnBtnCallback"/>.</summary>
    public void OpenExitWindow(string? context) => sdk.OpenExitWindow(context);

    public int GetNetSpeed() => sdk.GetNetSpeed();

    public void ShowUserInfo(string? id) => sdk.ShowUserInfo(id);

    public void ShowTip(string? msg) => sdk.ShowTip(msg);

    public void CloseWaitingWindow() => sdk.CloseWaitingWindow();

    public void SendEmojiData(string? emoji, string? targetId) => sdk.SendEmojiData(emoji, targetId);

    public void Vibrate() => sdk.Vibrate();

    public void ChangeMicroState(string? targetId) => sdk.ChangeMicroState(targetId);

    public bool GetSelfTalkState()
    {
        bool on = sdk.GetSelfTalkState();
        Debug.Log("GetSelfTalkState " + (on ? "True" : "False"));
        return on;
    }

    public bool GetOtherTalkState()
    {
        bool on = sdk.GetOtherTalkState();
        Debug.Log("GetOtherTalkState " + (on ? "True" : "False"));
        return on;
    }

    public void StartMultiAudioTalk(string? id) => sdk.StartMultiAudioTalk(id);

    public void MuteMultiAudioTalk(bool state) => sdk.MuteMultiAudioTalk(state);

    public void MuteSelfMultiAudioTalk(bool state) => sdk.MuteSelfMultiAudioTalk(state);

    public bool IsHasBangs() => sdk.IsHasBangs();

    /// <summary>Hands the single-game record to the host, which may answer UploadSingleDataSuc or UploadSingleDataFail.</summary>
    public void UploadSingleInfo(SingleInfo? info)
    {
        var json = JsonUtility.ToJson(info);
        Debug.Log(json);
        sdk.UploadSingleInfo(Session.gameId, json);
    }

    public void ShareToQQ(string? roomId) => sdk.ShareQqByCipher(Session.uid, Session.gameId, roomId);

    public void ShareToWechat(string? roomId) => sdk.ShareWechatByCipher(Session.uid, Session.gameId, roomId);

    public void ShareSingleGame() => sdk.ShareSingleGame(Session.gameId);

    public void ShowSingleRank() => sdk.OpenSingleRank(Session.gameId);

    /// <summary>Asks for the rank stages of <paramref name="uids"/>; the answer is GetStageDone.</summary>
    public void GetStageInfo(string? uids) => sdk.GetStageInfo(Session.gameId, uids);

    /// <summary>Asks for the friend list; the answer is GetFriendDone.</summary>
    public void GetFriendInfo() => sdk.GetFriendData();

    public void OpenFriendView(string? roomId) => sdk.OpenFriendView(Session.gameId, roomId);

    public void InviteGame(string? userId, string? userName, string? userHead, string? roomId) =>
        sdk.InviteGame(userId, userName, userHead, Session.gameId, roomId);

    /// <summary>Asks whether the player follows <paramref name="ids"/>; the answer is GetFollowDone.</summary>
    public void GetFollowState(string? ids) => sdk.GetFollowState(Session.gameId, ids);

    /// <summary>Follows or unfollows <paramref name="uid"/>; the answer is SetFollowDone.</summary>
    public void SetFollowState(string? uid, bool state) => sdk.SetFollowState(uid, state);

    public void LeaveRoom(string? roomId) => sdk.LeaveRoom(roomId);

    public void StopMultiAudio() => sdk.StopMultiAudio();

    public void SaveHighScore(string? score) => sdk.SaveHighScore(score, Session.gameId);

    /// <summary>Refreshes the voice room's talk state, only for sessions launched from the room (<c>fromGo</c>).</summary>
    public void ReflashRoomState()
    {
        if (Session.fromGo) sdk.ReflashRoomState();
    }

    public int GetAdsConfig() => sdk.GetAdsConfig();

    public bool CanShowAds(string? name) => sdk.CanShowAds(name);

    public void HideAds(string? name) => sdk.HideAds(name);

    /// <summary>Plays an advertisement; the answer is AdsCallback or AdsFailCallback.</summary>
    public void ShowAds(string? name, string? type) => sdk.ShowAds(name, type);

    public void showAdsWithSceneForPreload(string? adsname) => sdk.showAdsWithSceneForPreload(adsname);

    public void canShowAdsForPreload(string? adsname) => sdk.canShowAdsForPreload(adsname);

    public void initAdData(string? adsnames) => sdk.initAdData(adsnames);

    // ---- head images, capture, status bar --------------------------------------------------

    /// <summary>
    /// Downloads the image at <paramref name="url"/> (http, https or file) and hands it to <paramref name="callback"/>;
    /// a failed download writes its error to the log and never calls back.
    /// </summary>
    public void GetHeadImg(string? url, Action<Texture2D> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(DownloadHead(url ?? string.Empty, callback));
    }

    private static IEnumerator DownloadHead(string url, Action<Texture2D> callback)
    {
        var request = WebRequest.GetTexture(url);
        while (!request.Poll()) yield return null;
        if (request.Error is not null || request.Texture is null)
        {
            Debug.Log("GetHeadImg " + url + ": " + (request.Error ?? "no image"));
            yield break;
        }
        callback(request.Texture);
    }

    /// <summary>The material head images are shown with; the built-in resources give the same one each time.</summary>
    public Material? GetHeadMaterial() => Resources.Load<Material>(HeadMaterialPath);

    /// <summary>
    /// Copies the screen area <paramref name="rect"/> (pixels, origin lower left) into a new texture once the frame is
    /// drawn, and hands it to <paramref name="callback"/>. The texture has the area's whole-number size, clipped to the
    /// screen; an area with no whole pixel on the screen makes no texture: one log line, no call back.
    /// </summary>
    public void CaptureTexture(Rect rect, Action<Texture2D>? callback)
    {
        if (callback is null) return;
        StartRoutine(Capture(rect, callback));
    }

    private static IEnumerator Capture(Rect rect, Action<Texture2D> callback)
    {
        var area = ScreenArea(rect, Screen.Width, Screen.Height);
        if (area.Width < 1 || area.Height < 1)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "CaptureTexture: no screen pixels in ({0}, {1}, {2}, {3})", rect.X, rect.Y, rect.Width, rect.Height));
            yield break;
        }
        var texture = new Texture2D(area.Width, area.Height, "Capture");
        yield return new WaitForEndOfFrame();
        texture.ReadPixels(new Rect(area.X, area.Y, area.Width, area.Height), 0, 0);
        texture.Apply();
        callback(texture);
    }

    /// <summary>The whole pixels of <paramref name="rect"/>: its origin and size each cut to a whole number, then clipped to the screen.</summary>
    internal static (int X, int Y, int Width, int Height) ScreenArea(Rect rect, int screenWidth, int screenHeight)
    {
        if (!float.IsFinite(rect.X) || !float.IsFinite(rect.Y) || !float.IsFinite(rect.Width) || !float.IsFinite(rect.Height)) return (0, 0, 0, 0);
        double x = Math.Floor(rect.X), y = Math.Floor(rect.Y);
        double x1 = Math.Min(x + Math.Floor(rect.Width), screenWidth), y1 = Math.Min(y + Math.Floor(rect.Height), screenHeight);
        x = Math.Max(x, 0);
        y = Math.Max(y, 0);
        if (x1 - x < 1 || y1 - y < 1) return (0, 0, 0, 0);
        return ((int)x, (int)y, (int)(x1 - x), (int)(y1 - y));
    }

    /// <summary>The host's status-bar height in units of a UI designed <paramref name="designHeight"/> high, rounded up.</summary>
    public int GetStatusBarHeight(int designHeight)
    {
        int bar = sdk.getStatusBarHeight();
        int h = Screen.Height;
        // Without a screen there is nothing to scale by; 0 rather than an infinite height.
        float x = h > 0 ? designHeight * (float)bar / h : 0f;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "bar height {0}, design height {1} screen height {2} return height {3}", bar, designHeight, h, x));
        return (int)MathF.Ceiling(x);
    }
}
