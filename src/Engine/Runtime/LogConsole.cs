using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>
/// The engine's log console. Every message goes to the listeners of <see cref="MessageReceived"/>
/// (text, stack trace, type) and, when <see cref="EchoToStandardError"/> is on, to standard error.
/// Messages may come from any thread; listeners are called on the writing thread, one message at a time.
/// On standard error each message is one line: its control characters are escaped (<see cref="TerminalText"/>),
/// so a message cannot forge lines; the listeners and the history get it exactly as written.
/// </summary>
public sealed class LogConsole
{
    private readonly object gate = new();
    // Only the thread holding the gate can see it set, so a plain field will do.
    private bool inListener;

    /// <summary>Raised for every message written while <see cref="Enabled"/>.</summary>
    public event Action<string, string, LogType>? MessageReceived;

    /// <summary>When false, messages are dropped before they reach listeners or standard error.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether messages are also printed to standard error.</summary>
    public bool EchoToStandardError { get; set; } = true;

    /// <summary>
    /// Whether the colour a log wraps a message in shows as the terminal's colour on standard error (otherwise it is
    /// left out there): on when standard error is a terminal that takes colours.
    /// </summary>
    public bool Colours { get; set; } = TerminalText.StandardErrorTakesColours();

    /// <summary>Whether plain messages and warnings carry the caller's stack trace (errors always do).</summary>
    public bool CaptureStackTraces { get; set; }

    /// <summary>Messages written so far (most recent last), kept only when a capacity is set; for tools and tests.</summary>
    public int HistoryCapacity { get; set; }

    private readonly Queue<(string Text, string Stack, LogType Type)> history = new();

    public IReadOnlyList<(string Text, string Stack, LogType Type)> History
    {
        get { lock (gate) return history.ToArray(); }
    }

    public void Log(string message) => Write(LogType.Log, message, null);

    public void Warning(string message) => Write(LogType.Warning, message, null);

    public void Error(string message) => Write(LogType.Error, message, null);

    public void Exception(Exception exception)
    {
        var text = exception.GetType().FullName + ": " + exception.Message;
        Write(LogType.Exception, text, exception.StackTrace ?? string.Empty);
    }

    public void Write(LogType type, string? message, string? stackTrace)
    {
        if (!Enabled) return;
        message ??= string.Empty;
        if (stackTrace is null)
        {
            bool capture = type is LogType.Error or LogType.Exception || CaptureStackTraces;
            stackTrace = capture ? new StackTrace(2, false).ToString() : string.Empty;
        }
        lock (gate)
        {
            if (HistoryCapacity > 0)
            {
                history.Enqueue((message, stackTrace, type));
                while (history.Count > HistoryCapacity) history.Dequeue();
            }
            if (EchoToStandardError)
            {
                var prefix = type switch
                {
                    LogType.Warning => "[warning] ",
                    LogType.Error => "[error] ",
                    LogType.Exception => "[exception] ",
                    _ => string.Empty,
                };
                System.Console.Error.WriteLine(prefix + TerminalText.Line(message, Colours));
                if (type == LogType.Exception && stackTrace.Length > 0)
                    foreach (var frame in stackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                        System.Console.Error.WriteLine(TerminalText.Escape(frame.TrimEnd('\r')));
            }
            var listeners = MessageReceived;
            // A message a listener writes itself is kept and echoed but not handed to the listeners again:
            // one that logs about every message it gets would otherwise recurse until the stack overflows.
            if (listeners is null || inListener) return;
            inListener = true;
            try
            {
                foreach (Action<string, string, LogType> listener in listeners.GetInvocationList())
                {
                    try
                    {
                        listener(message, stackTrace, type);
                    }
                    catch (Exception e)
                    {
                        // A failing listener must not silence the others or loop back into the console.
                        System.Console.Error.WriteLine("[console listener failed] " + TerminalText.Escape(e.ToString()));
                    }
                }
            }
            finally
            {
                inListener = false;
            }
        }
    }
}
