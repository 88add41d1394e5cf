/*
 * Builds an ISDK at run time through DispatchProxy, so that each interface call lands in Invoke,
 * is recorded, and is answered from Answers or by a default for its return type.
 */
using System.Reflection;

namespace Game.Tests.App;

/// <summary>An <see cref="ISDK"/> that records every call and answers from a table (defaults: empty text, false, 0).</summary>
public class RecordingSDK : DispatchProxy
{
    public readonly List<(string Method, object?[] Args)> Calls = new();
    public readonly Dictionary<string, object?> Answers = new();

    public static (ISDK Sdk, RecordingSDK Recorder) Create(string? gameInfoJson, bool netState = true)
    {
        var sdk = Create<ISDK, RecordingSDK>();
        // The generated proxy class derives from RecordingSDK and implements ISDK, so both
        // returned values are the same object.
        var recorder = (RecordingSDK)(object)sdk;
        recorder.Answers[nameof(ISDK.GetGameInfo)] = gameInfoJson;
        recorder.Answers[nameof(ISDK.InitNetState)] = netState;
        return (sdk, recorder);
    }

    public IEnumerable<object?[]> CallsOf(string method) => Calls.Where(c => c.Method == method).Select(c => c.Args);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var m = targetMethod!;
        // The lock keeps simultaneous adds from different threads from corrupting the list.
        lock (Calls) Calls.Add((m.Name, args ?? Array.Empty<object?>()));
        // A stored null counts as an answer and wins over the defaults below.
        if (Answers.TryGetValue(m.Name, out var answer)) return answer;
        if (m.ReturnType == typeof(void)) return null;
        if (m.ReturnType == typeof(string)) return string.Empty;
        return m.ReturnType.IsValueType ? Activator.CreateInstance(m.ReturnType) : null;
    }
}
