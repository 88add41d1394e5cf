using System.Globalization;
using Engine.Assets;
using Engine.Runtime;

// The host's notifications: public operations with one text argument, which the host calls by name on the object
// carrying this bridge (SceneObject.SendMessage), always on the main thread. Each turns the text into the typed call
// of a script slot; the gated ones deliver only while the session runs. Comparisons are exact and case-sensitive.
public partial class SDKHandler
{
    /// <summary>The host's network went up ("true") or down (any other text).</summary>
    public void NetState(string? state)
    {
        netState = state == "true";
        if (GameStart) NetStateCallback?.Invoke(netState);
    }

    /// <summary>The host's own exit button was pressed.</summary>
    public void ExitBtnClick(string? arg)
    {
        if (GameStart) ExitGameBtnCallback?.Invoke();
    }

    /// <summary>The player's own microphone went "on" or off.</summary>
    public void OnSelfTalk(string? state)
    {
        Debug.Log("OnSelfTalk " + state);
        if (GameStart) SelfTalkStateCallback?.Invoke(state == "on");
    }

    /// <summary>The other side's microphone went "on" or off.</summary>
    public void OnOtherTalk(string? state)
    {
        Debug.Log("OnOtherTalk " + state);
        if (GameStart) OtherTalkStateCallback?.Invoke(state == "on");
    }

    /// <summary>Someone speaks in a multi-party talk.</summary>
    public void OnActiveTalk(string? id)
    {
        Debug.Log("OnActiveTalk " + id);
        if (GameStart) MultiTalkActiveCallback?.Invoke(id ?? string.Empty);
    }

    public void UploadSingleDataSuc(string? json) => Debug.Log(string.Format(CultureInfo.InvariantCulture, "UploadSingleDataSuc {0}", json));

    public void UploadSingleDataFail(string? error) => Debug.Log(string.Format(CultureInfo.InvariantCulture, "UploadSingleDataFail {0}", error));

    /// <summary>An advertisement was watched to the end.</summary>
    public void AdsCallback(string? json)
    {
        if (ParseAds(json, nameof(AdsCallback)) is not { } info) return;
        Debug.Log("ads suc " + info.senceName + "," + info.adsType);
        AdsPlaySucCallback?.Invoke(info.senceName);
    }

    /// <summary>An advertisement failed or was cut short.</summary>
    public void AdsFailCallback(string? json)
    {
        if (ParseAds(json, nameof(AdsFailCallback)) is not { } info) return;
        Debug.Log("ads fail " + info.senceName + "," + info.adsType);
        AdsPlayFailCallback?.Invoke(info.senceName);
    }

    /// <summary>Whether an advertisement is ready: <c>adsType</c> "true" means it is.</summary>
    public void AdsReadyCallback(string? json)
    {
        if (ParseAds(json, nameof(AdsReadyCallback)) is not { } info) return;
        Debug.Log("ads ready " + info.senceName + "," + info.adsType);
        AdsIsReadyCallback?.Invoke(info.senceName, info.adsType == "true");
    }

    /// <summary>The phone's advertisement outcome: the scene name, a vertical bar, then "1" for watched to the end.</summary>
    public void IOSAdsDone(string? result)
    {
        var parts = (result ?? string.Empty).Split('|');
        if (parts.Length == 2 && parts[1] == "1") AdsPlaySucCallback?.Invoke(parts[0]);
        else AdsPlayFailCallback?.Invoke(parts[0]);
    }

    public void canShowAdCallback(string? json) => AdsCanShowCallback?.Invoke(json ?? string.Empty);

    public void GetStageDone(string? text)
    {
        Debug.Log(text ?? string.Empty);
        GetStageCallback?.Invoke(text ?? string.Empty);
    }

    public void GetFriendDone(string? text)
    {
        Debug.Log(text ?? string.Empty);
        GetFriendCallback?.Invoke(text ?? string.Empty);
    }

    public void GetFollowDone(string? text)
    {
        Debug.Log(text ?? string.Empty);
        GetFollowCallback?.Invoke(text ?? string.Empty);
    }

    public void SetFollowDone(string? state)
    {
        Debug.Log(state ?? string.Empty);
        SetFollowCallback?.Invoke(state == "true");
    }

    /// <summary>The advertisement answer, or null (with the JSON utility's error and one line naming the notification) when it is no record.</summary>
    private static AdsBackInfo? ParseAds(string? json, string notification)
    {
        var info = string.IsNullOrWhiteSpace(json) ? null : JsonUtility.FromJson<AdsBackInfo>(json);
        if (info is null) Debug.LogError(notification + ": the host's answer is not an advertisement record: " + json);
        return info;
    }
}
