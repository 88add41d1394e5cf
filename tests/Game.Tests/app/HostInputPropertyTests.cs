/*
 * Feeds generated text that resembles JSON to two places where the host hands text to the game:
 * the desktop session file and the notifications called by name. HostTexts joins random tokens
 * behind an optional record-like beginning, so that broken as well as well-formed texts come up. A
 * property fails when a call throws or when the parsed AdSeconds leaves its range.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Game.Tests.App;

/// <summary>Texts from the host (notification arguments, the desktop session file) either parse or get their defined outcome; nothing throws.</summary>
[Collection(HostCollection.Name)]
public sealed class HostInputPropertyTests : StartupTest
{
    /// <summary>
    /// The pieces include numbers too large for a float or a 32-bit integer, a lone quote and
    /// backslash that break strings, and the bar that separates the parts of IOSAdsDone.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ":", ",", "\"desktop\"", "\"follows\"", "\"stages\"", "\"friends\"", "\"adSeconds\"", "\"canShowAds\"",
        "\"senceName\"", "\"adsType\"", "\"f1\"", "true", "false", "null", "1", "-3.5", "1e999", "99999999999", "\"x\"", "|", "\"", "\\",
    ];

    /// <summary>Texts near the host's JSON: tokens of its records in any order, often starting like a session record.</summary>
    private static Arbitrary<string> HostTexts() =>
        Gen.Elements(Tokens).ListOf().Resize(30)
            .Zip(Gen.Elements("", "{\"desktop\":", "{\"desktop\":{\"follows\":", "{\"senceName\":"))
            .Select(t => t.Item2 + string.Concat(t.Item1))
            .ToArbitrary();

    private static readonly string[] Notifications =
    [
        "NetState", "ExitBtnClick", "OnSelfTalk", "OnOtherTalk", "OnActiveTalk", "UploadSingleDataSuc", "UploadSingleDataFail",
        "AdsCallback", "AdsFailCallback", "AdsReadyCallback", "IOSAdsDone", "canShowAdCallback", "GetStageDone", "GetFriendDone",
        "GetFollowDone", "SetFollowDone",
    ];

    [Property(MaxTest = 300)]
    public Property The_desktop_session_file_never_throws() =>
        Prop.ForAll(HostTexts(), text =>
        {
            var session = DesktopSession.Parse(text);
            // Must hold for any text, so -3.5 or 1e999 may not come through unchanged. A value
            // that is not a number fails both comparisons too.
            return session.AdSeconds is >= 0.5f and <= 120f;
        });

    [Property(MaxTest = 150)]
    public Property Every_notification_takes_any_text()
    {
        // One boot serves all generated cases, so whatever one text leaves behind is still there
        // for the next.
        var handler = Boot(Record());
        SDKHandler.AdsPlaySucCallback = _ => { };
        SDKHandler.AdsPlayFailCallback = _ => { };
        SDKHandler.AdsIsReadyCallback = (_, _) => { };
        return Prop.ForAll(HostTexts(), text =>
        {
            foreach (var name in Notifications) handler.SceneObject.SendMessage(name, text);
            return true;
        });
    }
}
