/// <summary>
/// The host application's Java package names, which are build settings: the API package holds
/// <c>HostApi</c> and <c>OnExitCallback</c>, the activity package <c>SDKCallbackListener</c>.
/// </summary>
public static class HostPackages
{
    public const string Root = "host.app";
    public const string Api = Root + ".api";
    public const string Activity = Root + ".activity";
}
