namespace Engine.Runtime;

/// <summary>Severity of a console message.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}
