using System.Reflection;
using Engine.Runtime;

namespace Engine.Platform;

/// <summary>
/// A C# object that the Java side sees as an implementation of the Java interface <see cref="JavaInterface"/>.
/// When Java calls one of the interface's methods, the bridge calls <see cref="Invoke"/>, which runs the
/// public method of the same name and argument count, on the Java caller's thread.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface) => JavaInterface = javaInterface;

    /// <summary>Fully qualified name of the Java interface this object implements.</summary>
    public string JavaInterface { get; }

    /// <summary>Runs the Java call <paramref name="method"/>; an unknown method is reported and answered with null.</summary>
    public object? Invoke(string method, params object?[] args)
    {
        foreach (var m in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.DeclaringType == typeof(JavaProxy) || m.DeclaringType == typeof(object)) continue;
            if (m.GetParameters().Length != args.Length) continue;
            return m.Invoke(this, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        Debug.LogError($"{JavaInterface} has no method {method} taking {args.Length} argument(s); the Java call was dropped.");
        return null;
    }
}
