using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;
using NLua;
using LuaFunction = NLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace Scripting;

/// <summary>
/// The extension methods a receiver type has under one name, across every overload and every loaded assembly,
/// generic ones closed on the receiver where their type arguments follow from it (<c>T SetEase&lt;T&gt;(this T t, Ease e)</c>).
/// Each method is called through NLua's own method wrapper (conversions, delegates, out parameters, defaults);
/// with several overloads a Lua dispatcher asks <see cref="Choose"/> which one the arguments fit, counting the
/// arguments first and then their types, as the translator resolves instance overloads. Groups are made once
/// per receiver type and name.
/// </summary>
internal sealed class ExtensionMethods
{
    // What an assembly holds never changes: scanned once per process, shared by every environment.
    private static readonly ConcurrentDictionary<Assembly, Dictionary<string, MethodInfo[]>> ByAssembly = new();

    private readonly LuaEnv env;
    private readonly List<Assembly> assemblies = new();
    private readonly Dictionary<(Type, string), Group?> groups = new();
    private readonly List<Group> byId = new();

    public ExtensionMethods(LuaEnv env) => this.env = env;

    private sealed class Group(string name, Type receiver, MethodInfo[] methods, LuaFunction[] wrappers)
    {
        public readonly string Name = name;
        public readonly Type Receiver = receiver;
        public readonly MethodInfo[] Methods = methods;
        public readonly ParameterInfo[][] Parameters = Array.ConvertAll(methods, m => m.GetParameters());
        public readonly bool[] HasParamsArray = Array.ConvertAll(methods,
            m => m.GetParameters() is { Length: > 1 } p && p[^1].IsDefined(typeof(ParamArrayAttribute), false));
        public readonly LuaFunction[] Wrappers = wrappers;

        // The last choice, by the shape of its arguments (see Shape) and the types of its userdata arguments.
        public long LastShape = -1;
        public readonly Type?[] LastTypes = new Type?[MaxShapeArguments];
        public int LastChoice;
    }

    private const int MaxShapeArguments = 12;

    /// <summary>Adds an assembly whose extension methods scripts may call; true when it is new.</summary>
    public bool Add(Assembly assembly)
    {
        if (assemblies.Contains(assembly)) return false;
        assemblies.Add(assembly);
        groups.Clear();
        return true;
    }

    /// <summary>
    /// Lua: <c>extensionFor(obj, name)</c> → nothing when the name is a member of the object's type or no extension
    /// method of the loaded assemblies takes the object; the one method's function; or, with several, the group's
    /// id and a table of their functions.
    /// </summary>
    public int ExtensionFor(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            var name = L.Type(2) == LuaType.String ? L.ToString(2, false) : null;
            var receiver = ObjectAt(L, 1);
            if (name is null || receiver is null) return 0;
            var group = Find(receiver.GetType(), name);
            if (group is null) return 0;
            if (group.Wrappers.Length == 1)
            {
                PushOnMain(L, group.Wrappers[0]);
                return 1;
            }
            L.PushInteger(byId.IndexOf(group));
            L.CreateTable(group.Wrappers.Length, 0);
            for (int i = 0; i < group.Wrappers.Length; i++)
            {
                PushOnMain(L, group.Wrappers[i]);
                L.RawSetInteger(-2, i + 1);
            }
            return 2;
        }
        catch (Exception e)
        {
            // Never let a program exception unwind through Lua: the name then reads as NLua finds it.
            Engine.Runtime.Debug.LogError("extension methods of '" + L.ToString(2, false) + "': " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Lua: <c>choose(id, receiver, ...)</c> → the 1-based index of the overload the arguments fit best, or nil and
    /// a message naming the argument types.
    /// </summary>
    public int Choose(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            return ChooseOn(L);
        }
        catch (Exception e)
        {
            // A program exception must not unwind through Lua; the dispatcher raises this as a Lua error.
            L.SetTop(0);
            L.PushNil();
            L.PushString("overload choice failed: " + e.Message);
            return 2;
        }
    }

    private int ChooseOn(LuaState L)
    {
        var group = byId[(int)L.ToInteger(1)];
        int first = 3, count = L.GetTop() - 2;
        // A call like the last one (the usual case in a loop) takes the last choice without matching again.
        long shape = Shape(L, first, count);
        if (shape >= 0 && shape == group.LastShape && SameUserDataTypes(L, group, first, count))
        {
            L.PushInteger(group.LastChoice + 1);
            return 1;
        }
        int best = -1, bestScore = int.MaxValue;
        for (int i = 0; i < group.Methods.Length; i++)
        {
            int score = Fit(L, group.Parameters[i], group.HasParamsArray[i], first, count);
            if (score >= 0 && score < bestScore)
            {
                best = i;
                bestScore = score;
            }
        }
        if (best >= 0)
        {
            if (shape >= 0)
            {
                group.LastShape = shape;
                group.LastChoice = best;
                for (int i = 0; i < count; i++) group.LastTypes[i] = ObjectAt(L, first + i)?.GetType();
            }
            L.PushInteger(best + 1);
            return 1;
        }
        L.PushNil();
        L.PushString(NoOverloadMessage(L, group, first, count));
        return 2;
    }

    /// <summary>The count and the Lua types of the arguments (integers and floats told apart), four bits each, or -1
    /// for more arguments than that holds. Apart from the types of userdata, the choice depends on nothing else.</summary>
    private static long Shape(LuaState L, int first, int count)
    {
        if (count > MaxShapeArguments) return -1;
        long shape = count;
        for (int i = 0; i < count; i++)
        {
            var t = L.Type(first + i);
            long code = t == LuaType.Number && !L.IsInteger(first + i) ? 10 : (int)t + 1;
            shape |= code << (4 + 4 * i);
        }
        return shape;
    }

    private bool SameUserDataTypes(LuaState L, Group group, int first, int count)
    {
        for (int i = 0; i < count; i++)
            if (L.Type(first + i) == LuaType.UserData && ObjectAt(L, first + i)?.GetType() != group.LastTypes[i]) return false;
        return true;
    }

    private static string NoOverloadMessage(LuaState L, Group group, int first, int count)
    {
        var types = new string[count];
        for (int i = 0; i < count; i++) types[i] = L.TypeName(L.Type(first + i));
        return "no overload of " + group.Receiver.Name + ":" + group.Name + " takes (" + string.Join(", ", types) + ")";
    }

    // ---- finding the methods ------------------------------------------------------------------

    private Group? Find(Type receiver, string name)
    {
        if (groups.TryGetValue((receiver, name), out var known)) return known;
        Group? group = null;
        // A member of the type itself hides extension methods of the same name, as in C#.
        if (receiver.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Length == 0)
        {
            var methods = new List<MethodInfo>();
            // The receiver's own assembly first, then the loaded ones in the order they came.
            Collect(receiver.Assembly, receiver, name, methods);
            foreach (var asm in assemblies)
                if (asm != receiver.Assembly) Collect(asm, receiver, name, methods);
            if (methods.Count > 0)
            {
                var wrappers = new LuaFunction[methods.Count];
                for (int i = 0; i < wrappers.Length; i++) wrappers[i] = Wrap(methods[i]);
                group = new Group(name, receiver, methods.ToArray(), wrappers);
                byId.Add(group);
            }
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

    private LuaFunction Wrap(MethodInfo method)
    {
        // NLua's public way to a wrapper of one known method: registered under a scratch global, then taken out.
        const string Scratch = "__cs_extension";
        var function = env.Interpreter.RegisterFunction(Scratch, null, method);
        env.Interpreter.State.PushNil();
        env.Interpreter.State.SetGlobal(Scratch);
        return function;
    }

    // ---- matching arguments -------------------------------------------------------------------

    /// <summary>
    /// How well the Lua arguments fit the parameters after the receiver: -1 when they do not, else a cost (0 is
    /// exact). It walks them as NLua's matcher does (an out parameter takes no argument, an optional one whose type
    /// does not fit is left at its default), so the method chosen is one the wrapper then accepts.
    /// </summary>
    private int Fit(LuaState L, ParameterInfo[] parameters, bool paramsArray, int first, int count)
    {
        int arg = 0, cost = 0;
        int last = paramsArray ? parameters.Length - 1 : parameters.Length;
        for (int p = 1; p < last; p++)
        {
            var parameter = parameters[p];
            if (parameter.IsOut && !parameter.IsIn) continue;
            int c = arg < count ? ArgumentCost(L, first + arg, parameter.ParameterType) : -1;
            if (c >= 0)
            {
                cost += c;
                arg++;
            }
            else if (parameter.IsOptional) cost += 1;
            else return -1;
        }
        if (paramsArray)
        {
            cost += 1; // a method without the list fits better
            var element = parameters[^1].ParameterType.GetElementType()!;
            for (; arg < count; arg++)
            {
                int c = ArgumentCost(L, first + arg, element);
                if (c < 0) return -1;
                cost += c + 1;
            }
        }
        return arg == count ? cost : -1;
    }

    private int ArgumentCost(LuaState L, int index, Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        var luaType = L.Type(index);
        if (type == typeof(object)) return luaType == LuaType.Nil ? 9 : 8;
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            if (luaType == LuaType.Nil) return 1;
            type = underlying;
        }
        switch (luaType)
        {
            case LuaType.Nil:
                return type.IsValueType ? -1 : 2;
            case LuaType.Boolean:
                return type == typeof(bool) ? 0 : -1;
            case LuaType.Number:
                if (IsIntegral(type)) return L.IsInteger(index) ? 0 : 3; // NLua truncates a fraction: the last choice
                if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return L.IsInteger(index) ? 1 : 0;
                return -1;
            case LuaType.String:
                return type == typeof(string) ? 0 : -1;
            case LuaType.Table:
                return type == typeof(LuaTable) ? 0 : -1;
            case LuaType.Function:
                if (type == typeof(LuaFunction)) return 0;
                return typeof(MulticastDelegate).IsAssignableFrom(type) && type != typeof(MulticastDelegate) ? 1 : -1;
            case LuaType.UserData:
                var value = ObjectAt(L, index);
                if (value is null || !type.IsInstanceOfType(value)) return -1;
                return Distance(value.GetType(), type);
            default:
                return -1;
        }
    }

    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    // Steps from the value's own type up to the parameter's: a closer type fits better; an interface after every class.
    private static int Distance(Type actual, Type target)
    {
        int steps = 0;
        for (var t = actual; t is not null; t = t.BaseType, steps++)
            if (t == target) return steps;
        return steps + 1;
    }

    /// <summary>The program object a Lua value at <paramref name="index"/> stands for (read on the main state, whichever
    /// coroutine asked), or null.</summary>
    private object? ObjectAt(LuaState L, int index)
    {
        if (L.Type(index) != LuaType.UserData) return null;
        L.PushCopy(index);
        var main = env.State;
        if (L.Handle != main.Handle) L.XMove(main, 1);
        return env.Interpreter.Pop();
    }

    private void PushOnMain(LuaState L, LuaFunction function)
    {
        var main = env.State;
        env.Interpreter.Push(function);
        if (L.Handle != main.Handle) main.XMove(L, 1);
    }
}
