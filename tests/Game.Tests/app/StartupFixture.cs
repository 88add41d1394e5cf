/*
 * Shared start for tests that need a running game: the constructor registers the scenes, and Boot
 * loads one with a recording SDK and returns the live handler.
 */
using Engine.Assets;

namespace Game.Tests.App;

/// <summary>Boots the scene "game" on the test's host with a recording host interface that returns <paramref name="record"/>.</summary>
public abstract class StartupTest : GameHostTest
{
    protected RecordingSDK Recorder = null!;

    protected StartupTest() => GameScenes.Register(Host.Scenes);

    /// <summary>
    /// A null record becomes empty text, meaning no game info.
    /// </summary>
    protected SDKHandler Boot(GameInfo? record, bool netState = true) => Boot(record is null ? "" : JsonUtility.ToJson(record), netState);

    protected SDKHandler Boot(string json, bool netState = true)
    {
        var (sdk, recorder) = RecordingSDK.Create(json, netState);
        Recorder = recorder;
        // The factory must be in place before the load, because the handler starts up during it.
        SDKHandler.SdkFactory = () => sdk;
        Host.Scenes.LoadNow(GameScenes.Game);
        return SDKHandler.Instance!;
    }

    protected static GameInfo Record(string gameType = "", string gameId = "10", string gameShowAd = "", string pkId = "") =>
        new() { uid = "u1", gameId = gameId, gameType = gameType, gameShowAd = gameShowAd, pkId = pkId };
}
