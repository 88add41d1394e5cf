using System.Globalization;
using Engine.Runtime;

namespace VarekEngine;

/// <summary>
/// The framework's logging facade: each line is stamped with the local time and a level tag, wrapped
/// in the console's colour markup and written to the engine console. Safe to call from any thread.
/// </summary>
public static class Log
{
    public enum LEVEL
    {
        normal = 0,
        debug = 1,
        info = 2,
        warning = 3,
        error = 4,
        except = 5,
        critical = 6,
    }

    public static bool IsOpen { get; set; } = true;

    /// <summary>Kept for callers that set it; no on-screen log exists.</summary>
    public static bool IsScreenOpen { get; set; } = true;

    public static bool IsDebug { get; set; } = true;
    public static bool IsInfo { get; set; } = true;
    public static bool IsWarning { get; set; } = true;
    public static bool IsError { get; set; } = true;

    /// <summary>Kept for callers that set it; there is no entry point for the except level.</summary>
    public static bool IsExcept { get; set; } = true;

    public static bool IsCritical { get; set; } = true;

    public static void Debug(string? content)
    {
        if (IsDebug) Write(" [Debug] ", content, LEVEL.debug);
    }

    public static void Info(string? content)
    {
        if (IsInfo) Write(" [Info] ", content, LEVEL.info);
    }

    public static void Warning(string? content)
    {
        if (IsWarning) Write(" [Warning] ", content, LEVEL.warning);
    }

    public static void Error(string? content)
    {
        if (IsError) Write(" [Error] ", content, LEVEL.error);
    }

    public static void Critical(string? content)
    {
        if (IsCritical) Write(" [Critical] ", content, LEVEL.critical);
    }

    private static void Write(string tag, string? content, LEVEL level)
    {
        var time = DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        _SetDebugLog(time + tag + content, level);
    }

    private static void _SetDebugLog(string content, LEVEL level)
    {
        if (!IsOpen) return;
        var line = "<color=" + _GetLogModeColor(level) + ">" + content + "</color>";
        var type = level switch
        {
            LEVEL.warning => LogType.Warning,
            LEVEL.error => LogType.Error,
            _ => LogType.Log,
        };
        Engine.Runtime.Debug.Console.Write(type, line, null);
    }

    private static string _GetLogModeColor(LEVEL level) => level switch
    {
        LEVEL.debug => "#FFFFFF",
        LEVEL.info => "#0BCD32",
        LEVEL.warning => "#DBDB00",
        LEVEL.error => "#D40909",
        LEVEL.except => "#0707D2",
        _ => "#878787",
    };

    /// <summary>Puts every switch back on, as at first use.</summary>
    internal static void ResetSwitches()
    {
        IsOpen = IsScreenOpen = IsDebug = IsInfo = IsWarning = IsError = IsExcept = IsCritical = true;
    }
}
