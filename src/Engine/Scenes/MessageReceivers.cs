using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scenes;

/// <summary>
/// Which public method of a component type answers a message by name: one taking a single text, else one
/// taking nothing. Looked up once per type and name; a message is a rare call from outside (a host
/// application addressing the game by operation name), not a per-frame path.
/// </summary>
internal static class MessageReceivers
{
    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo? Method, bool TakesText)> Cache = new();

    public static (MethodInfo? Method, bool TakesText) For(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key => Find(key.Item1, key.Item2));

    private static (MethodInfo?, bool) Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MethodInfo? none = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var parameters = m.GetParameters();
            if (parameters.Length == 1 && parameters[0].ParameterType == typeof(string) && !parameters[0].IsOut && !parameters[0].ParameterType.IsByRef)
                return (m, true);
            if (parameters.Length == 0) none ??= m;
        }
        return (none, false);
    }
}
