using Engine.Platform;

/// <summary>
/// The answer of the host's exit dialog. The host calls it on its own thread; the chosen callback
/// runs on the main thread at the next frame, whether or not the session has started.
/// </summary>
public sealed class OnExitCallback : JavaProxy
{
    public OnExitCallback() : base(HostPackages.Api + ".OnExitCallback")
    {
    }

    public void onFinish() => Post(static () => SDKHandler.ExitGameBtnCallback?.Invoke());

    public void onGoOn() => Post(static () => SDKHandler.GoOnBtnCallback?.Invoke());

    private static void Post(Action answer)
    {
        var handler = SDKHandler.Instance;
        if (handler != null) handler.PostFromHost(answer);
    }
}
