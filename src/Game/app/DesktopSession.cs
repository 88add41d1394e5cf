using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Runtime;

/// <summary>
/// What a session file tells the desktop host beyond the session record itself, under the key "desktop" (the game
/// reads the record and ignores that key): the advertisement answers, the player's friends, follow states and rank
/// stages, the microphone and network states at the start and the length of an advertisement. Everything is optional.
/// <code>
/// "desktop": {
///   "canShowAds": true, "adsConfig": 1, "adSeconds": 5,
///   "selfTalk": false, "otherTalk": false, "network": true,
///   "friends": [{ "uid": "f1", "name": "Lily", "headImg": "" }],
///   "follows": { "f1": true },
///   "stages": { "desktop1": 3, "f1": 5 }
/// }
/// </code>
/// </summary>
public sealed class DesktopSession
{
    public bool CanShowAds { get; private set; } = true;
    public int AdsConfig { get; private set; } = 1;
    public float AdSeconds { get; private set; } = 5f;
    public bool SelfTalk { get; private set; }
    public bool OtherTalk { get; private set; }

    /// <summary>Whether the host's network is up at the start (F9 toggles it later).</summary>
    public bool Network { get; private set; } = true;

    /// <summary>The friend list as JSON text, passed to the game as the host would.</summary>
    public string FriendsJson { get; private set; } = "[]";

    public Dictionary<string, bool> Follows { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Stages { get; } = new(StringComparer.Ordinal);

    /// <summary>The desktop part of <paramref name="json"/>; a missing or malformed part gives the defaults, a malformed one with a logged error.</summary>
    public static DesktopSession Parse(string? json)
    {
        var session = new DesktopSession();
        if (string.IsNullOrWhiteSpace(json)) return session;
        try
        {
            var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (root is not JsonObject record || record["desktop"] is not { } node) return session;
            if (node is not JsonObject desktop) throw new FormatException("\"desktop\" is not an object");
            if (desktop["canShowAds"] is { } canShow) session.CanShowAds = canShow.GetValue<bool>();
            if (desktop["adsConfig"] is { } config) session.AdsConfig = config.GetValue<int>();
            if (desktop["adSeconds"] is { } seconds)
            {
                float s = seconds.GetValue<float>();
                session.AdSeconds = float.IsFinite(s) ? Math.Clamp(s, 0.5f, 120f) : 5f;
            }
            if (desktop["selfTalk"] is { } self) session.SelfTalk = self.GetValue<bool>();
            if (desktop["otherTalk"] is { } other) session.OtherTalk = other.GetValue<bool>();
            if (desktop["network"] is { } network) session.Network = network.GetValue<bool>();
            if (desktop["friends"] is { } friends)
            {
                if (friends is not JsonArray) throw new FormatException("\"friends\" is not a list");
                session.FriendsJson = friends.ToJsonString();
            }
            if (desktop["follows"] is { } follows)
                foreach (var (uid, state) in follows.AsObject()) session.Follows[uid] = state?.GetValue<bool>() ?? false;
            if (desktop["stages"] is { } stages)
                foreach (var (uid, stage) in stages.AsObject()) session.Stages[uid] = stage?.GetValue<int>() ?? 0;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogError("desktop host: the session file's \"desktop\" part is not understood (" + e.Message + "); its defaults are used");
            return new DesktopSession();
        }
        return session;
    }
}
