/*
 * Stands in for the Java side in tests: classes and objects handed out by the bridge write their
 * calls to its one Calls list and take return values from its one Answers table. A test fills
 * Answers first, runs the code and then reads Calls.
 */
using Engine.Platform;

namespace Game.Tests.App;

/// <summary>A Java bridge that records each call as (target, method, arguments): "A" for the activity, the class name for static calls.</summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    public readonly List<(string Target, string Method, object?[] Args)> Calls = new();
    public readonly Dictionary<string, object?> Answers = new();
    public readonly JavaObject Activity;

    public RecordingJavaBridge() => Activity = new JavaObject(this, "A");

    public IJavaClass FindClass(string className)
    {
        Calls.Add(("bridge", "FindClass", new object?[] { className }));
        return new JavaClass(this, className);
    }

    /// <summary>
    /// The lookup uses the method or field name alone, whatever the target. A missing entry gives
    /// default(T), so null or zero; an entry of the wrong type makes the cast throw.
    /// </summary>
    private T Answer<T>(string method) => Answers.TryGetValue(method, out var a) ? (T)a! : default!;

    public sealed class JavaClass(RecordingJavaBridge bridge, string name) : IJavaClass
    {
        public string Name => name;

        public void CallStatic(string method, params object?[] args) => bridge.Calls.Add((name, method, args));

        public T CallStatic<T>(string method, params object?[] args)
        {
            bridge.Calls.Add((name, method, args));
            return bridge.Answer<T>(method);
        }

        public T GetStatic<T>(string field)
        {
            // Static reads are logged with a "get:" prefix to tell them from calls. The result is
            // the activity object for any field, so T must be a type that object can be cast to.
            bridge.Calls.Add((name, "get:" + field, Array.Empty<object?>()));
            return (T)(object)bridge.Activity;
        }
    }

    public sealed class JavaObject(RecordingJavaBridge bridge, string name) : IJavaObject
    {
        public void Call(string method, params object?[] args) => bridge.Calls.Add((name, method, args));

        public T Call<T>(string method, params object?[] args)
        {
            bridge.Calls.Add((name, method, args));
            return bridge.Answer<T>(method);
        }

        /// <summary>
        /// Instance field reads are answered from the table but not added to Calls.
        /// </summary>
        public T Get<T>(string field) => bridge.Answer<T>(field);
    }
}
