using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>
/// The extension methods a receiver type has under one name, across every overload and every loaded assembly,
/// generic ones closed on the receiver where their type arguments follow from it (<c>T SetEase&lt;T&gt;(this T t, Ease e)</c>).
/// Found once per receiver type and name; <see cref="Overloads"/> dispatches among them.
/// </summary>
internal sealed class ExtensionMethods
{
    // What an assembly holds never changes: scanned once per process, shared by every environment.
    private static readonly ConcurrentDictionary<Assembly, Dictionary<string, MethodInfo[]>> ByAssembly = new();

    private readonly Overloads overloads;
    private readonly List<Assembly> assemblies = new();
    private readonly Dictionary<(Type, string), Overloads.Group?> groups = new();

    public ExtensionMethods(Overloads overloads) => this.overloads = overloads;

    /// <summary>Adds an assembly whose extension methods scripts may call; true when it is new.</summary>
    public bool Add(Assembly assembly)
    {
        if (assemblies.Contains(assembly)) return false;
        assemblies.Add(assembly);
        groups.Clear();
        return true;
    }

    /// <summary>The extension methods of that name the receiver type takes, or null when the name is a member of the
    /// type or no loaded assembly has one for it.</summary>
    public Overloads.Group? For(Type receiver, string name) => Find(receiver, name);

    // ---- finding the methods ------------------------------------------------------------------

    private Overloads.Group? Find(Type receiver, string name)
    {
        if (groups.TryGetValue((receiver, name), out var known)) return known;
        Overloads.Group? group = null;
        // A member of the type itself hides extension methods of the same name, as in C#.
        if (receiver.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Length == 0)
        {
            var methods = new List<MethodInfo>();
            // The receiver's own assembly first, then the loaded ones in the order they came.
            Collect(receiver.Assembly, receiver, name, methods);
            foreach (var asm in assemblies)
                if (asm != receiver.Assembly) Collect(asm, receiver, name, methods);
            if (methods.Count > 0) group = overloads.Make(Overloads.Kind.Extension, name, receiver, methods.ToArray());
        }
        groups[(receiver, name)] = group;
        return group;
    }

    private static void Collect(Assembly asm, Type receiver, string name, List<MethodInfo> into)
    {
        if (!Index(asm).TryGetValue(name, out var candidates)) return;
        foreach (var m in candidates)
            if (CloseOn(m, receiver) is { } closed) into.Add(closed);
    }

    private static Dictionary<string, MethodInfo[]> Index(Assembly asm) => ByAssembly.GetOrAdd(asm, static a =>
    {
        var byName = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        // The compiler marks an assembly and a class holding extension methods; others need no look.
        if (a.IsDynamic || !a.IsDefined(typeof(ExtensionAttribute), false)) return new Dictionary<string, MethodInfo[]>();
        Type[] types;
        try
        {
            types = a.GetExportedTypes();
        }
        catch (Exception)
        {
            return new Dictionary<string, MethodInfo[]>();
        }
        foreach (var t in types)
        {
            if (!(t.IsClass && t.IsSealed && t.IsAbstract) || t.IsNested || !t.IsDefined(typeof(ExtensionAttribute), false)) continue;
            var methods = t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
            // Declaration order, so the first fitting overload of equal standing is the first written.
            Array.Sort(methods, static (x, y) => x.MetadataToken.CompareTo(y.MetadataToken));
            foreach (var m in methods)
            {
                if (!m.IsDefined(typeof(ExtensionAttribute), false)) continue;
                if (!byName.TryGetValue(m.Name, out var list)) byName[m.Name] = list = new List<MethodInfo>();
                list.Add(m);
            }
        }
        var result = new Dictionary<string, MethodInfo[]>(byName.Count, StringComparer.Ordinal);
        foreach (var (k, v) in byName) result[k] = v.ToArray();
        return result;
    });

    /// <summary>The method as it applies to <paramref name="receiver"/>: itself, its generic form closed on type
    /// arguments that follow from the receiver, or null.</summary>
    internal static MethodInfo? CloseOn(MethodInfo m, Type receiver)
    {
        var first = m.GetParameters()[0].ParameterType;
        if (first.IsByRef) return null;
        if (!m.IsGenericMethodDefinition) return first.IsAssignableFrom(receiver) ? m : null;
        var arguments = new Type?[m.GetGenericArguments().Length];
        if (!InferFrom(first, receiver, arguments)) return null;
        foreach (var a in arguments)
            if (a is null) return null; // a type argument the receiver does not give
        MethodInfo closed;
        try
        {
            closed = m.MakeGenericMethod(arguments!);
        }
        catch (ArgumentException)
        {
            return null; // the receiver breaks a constraint
        }
        return closed.GetParameters()[0].ParameterType.IsAssignableFrom(receiver) ? closed : null;
    }

    // Binds the method's type parameters in the pattern to the receiver's type, its base types or interfaces.
    private static bool InferFrom(Type pattern, Type actual, Type?[] arguments)
    {
        if (pattern.IsGenericMethodParameter)
        {
            ref var slot = ref arguments[pattern.GenericParameterPosition];
            if (slot is null)
            {
                slot = actual;
                return true;
            }
            return slot == actual;
        }
        if (!pattern.ContainsGenericParameters) return pattern.IsAssignableFrom(actual);
        if (pattern.IsArray)
            return actual.IsArray && actual.GetArrayRank() == pattern.GetArrayRank() && InferExact(pattern.GetElementType()!, actual.GetElementType()!, arguments);
        if (!pattern.IsGenericType) return false;
        var definition = pattern.GetGenericTypeDefinition();
        for (var t = actual; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == definition && InferArguments(pattern, t, arguments)) return true;
        foreach (var i in actual.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == definition && InferArguments(pattern, i, arguments)) return true;
        return false;
    }

    private static bool InferArguments(Type pattern, Type actual, Type?[] arguments)
    {
        var p = pattern.GetGenericArguments();
        var a = actual.GetGenericArguments();
        var saved = (Type?[])arguments.Clone();
        for (int i = 0; i < p.Length; i++)
        {
            if (InferExact(p[i], a[i], arguments)) continue;
            Array.Copy(saved, arguments, saved.Length);
            return false;
        }
        return true;
    }

    // Inside a constructed type the arguments must match exactly (no variance).
    private static bool InferExact(Type pattern, Type actual, Type?[] arguments)
    {
        if (pattern.IsGenericMethodParameter) return InferFrom(pattern, actual, arguments);
        if (!pattern.ContainsGenericParameters) return pattern == actual;
        if (pattern.IsArray) return actual.IsArray && InferExact(pattern.GetElementType()!, actual.GetElementType()!, arguments);
        return pattern.IsGenericType && actual.IsGenericType && pattern.GetGenericTypeDefinition() == actual.GetGenericTypeDefinition()
            && InferArguments(pattern, actual, arguments);
    }
}
