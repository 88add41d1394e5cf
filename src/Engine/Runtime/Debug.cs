namespace Engine.Runtime;

/// <summary>The running host's log console (or a standalone one when no host runs).</summary>
public static class Debug
{
    private static readonly LogConsole Standalone = new();

    public static LogConsole Console => GameHost.Current?.Console ?? Standalone;

    public static void Log(string message) => Console.Write(LogType.Log, message, null);

    public static void LogWarning(string message) => Console.Write(LogType.Warning, message, null);

    public static void LogError(string message) => Console.Write(LogType.Error, message, null);

    public static void LogException(Exception exception) => Console.Exception(exception);
}
