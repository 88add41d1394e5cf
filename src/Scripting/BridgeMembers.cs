using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;

namespace Scripting;

/// <summary>
/// What the bridge's index layer asks once per type and name before NLua resolves a member: whether the name is
/// another name of a member (<see cref="ScriptNameAttribute"/>), an extension method, or a method or constructor that
/// takes an enum (so that the bridge dispatches it and turns numbers into enum values); and, for sets, whether the
/// member takes an enum. The answers are kept in Lua beside NLua's own cache, so a call pays for them once.
/// Every function here answers with values and never lets a program exception unwind through Lua.
/// </summary>
internal sealed class BridgeMembers
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    // The other names of a type's members do not change: shared by every environment.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, string>> NamesByType = new();

    private readonly Overloads overloads;
    private readonly ExtensionMethods extensions;
    private readonly FastCalls fast;
    private readonly Dictionary<(Type, string, Overloads.Kind), Overloads.Group?> groups = new();

    public BridgeMembers(Overloads overloads, ExtensionMethods extensions, FastCalls fast)
    {
        this.overloads = overloads;
        this.extensions = extensions;
        this.fast = fast;
    }

    /// <summary>
    /// Lua: <c>stubFor(target, name)</c> → the call stub (see <see cref="FastCalls"/>) of what <paramref name="state"/>'s
    /// name stands for: on an object its own methods of the name, else its extension methods; on a class its static
    /// methods; true when the methods return a value; and the stub's id (for a native trampoline). Nothing when no stub
    /// serves them.
    /// </summary>
    public int StubFor(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            var name = L.Type(2) == LuaType.String ? L.ToString(2, false) : null;
            var target = name is null || !fast.Enabled ? null : overloads.ObjectAt(L, 1);
            if (name is null || target is null) return 0;
            List<MethodInfo> methods;
            Type type;
            bool receiver;
            if (target is ProxyType proxy)
            {
                type = proxy.UnderlyingSystemType;
                methods = Methods(type, name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
                receiver = false;
            }
            else
            {
                type = target.GetType();
                var own = type.GetMember(name, Public);
                if (own.Length > 0)
                {
                    // A name that is also a field, property or event is left to NLua.
                    if (!Array.TrueForAll(own, m => m is MethodInfo)) return 0;
                    methods = Methods(type, name, BindingFlags.Public | BindingFlags.Instance);
                    receiver = true;
                }
                else if (extensions.For(type, name) is { } group)
                {
                    methods = [.. group.Methods.OfType<MethodInfo>()];
                    receiver = false;
                }
                else return 0;
            }
            if (fast.PushCallStub(L, type, name, methods, receiver, out int id) == 0) return 0;
            L.PushBoolean(methods.Exists(m => m.ReturnType != typeof(void)));
            L.PushInteger(id);
            return 3;
        }
        catch (Exception e)
        {
            Engine.Runtime.Debug.LogError("member '" + L.ToString(2, false) + "': " + e.Message);
            return 0;
        }
    }

    // The methods of the name a script's call may mean: generic ones never are (Lua values give no type argument).
    private static List<MethodInfo> Methods(Type type, string name, BindingFlags flags)
    {
        var methods = new List<MethodInfo>();
        foreach (var m in type.GetMethods(flags))
            if (m.Name == name && !m.ContainsGenericParameters) methods.Add(m);
        methods.Sort(static (x, y) => x.MetadataToken.CompareTo(y.MetadataToken));
        return methods;
    }

    /// <summary>The member <paramref name="name"/> stands for on <paramref name="type"/> by a script name, or null.</summary>
    public static string? RealName(Type type, string name) =>
        NamesByType.GetOrAdd(type, static t =>
        {
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in t.GetMembers(Public | BindingFlags.FlattenHierarchy))
                foreach (var a in m.GetCustomAttributes<ScriptNameAttribute>(true))
                    names.TryAdd(a.Name, m.Name);
            return names;
        }).GetValueOrDefault(name);

    /// <summary>
    /// Lua: <c>memberFor(obj, name)</c> → nothing when NLua resolves the name as it is; the real name (a string) when
    /// it is another name of a member; an extension method's function; or a group's id, its functions and, for the
    /// object's own methods, true (calls that fit as they are go to NLua's function for the name).
    /// </summary>
    public int MemberFor(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            var name = L.Type(2) == LuaType.String ? L.ToString(2, false) : null;
            var receiver = overloads.ObjectAt(L, 1);
            if (name is null || receiver is null) return 0;
            var type = receiver.GetType();
            if (type.GetMember(name, Public).Length > 0)
            {
                var own = MethodGroup(type, name, Overloads.Kind.Instance);
                if (own is null) return 0;
                overloads.PushGroup(L, own);
                L.PushBoolean(true);
                return 3;
            }
            if (RealName(type, name) is { } real)
            {
                L.PushString(real);
                return 1;
            }
            var group = extensions.For(type, name);
            if (group is null) return 0;
            if (group.Wrappers.Length == 1 && !Overloads.TakesEnum(group.Methods[0], 1))
            {
                overloads.PushOnMain(L, group.Wrappers[0]);
                return 1;
            }
            return overloads.PushGroup(L, group);
        }
        catch (Exception e)
        {
            Engine.Runtime.Debug.LogError("member '" + L.ToString(2, false) + "': " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Lua: <c>staticFor(cls, name)</c> → true when the name is a static method NLua calls as it is (its function may be
    /// kept); the real name when it is another name of a member; a group's id and functions for a static method that
    /// takes an enum; nothing otherwise (a field, a property, a nested type: read anew each time).
    /// </summary>
    public int StaticFor(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            var name = L.Type(2) == LuaType.String ? L.ToString(2, false) : null;
            if (name is null || overloads.ObjectAt(L, 1) is not ProxyType proxy) return 0;
            var type = proxy.UnderlyingSystemType;
            if (HasStaticMethod(type, name))
            {
                var group = MethodGroup(type, name, Overloads.Kind.Static);
                if (group is null)
                {
                    L.PushBoolean(true);
                    return 1;
                }
                return overloads.PushGroup(L, group);
            }
            if (type.GetMember(name, Public | BindingFlags.FlattenHierarchy).Length == 0 && RealName(type, name) is { } real)
            {
                L.PushString(real);
                return 1;
            }
            return 0;
        }
        catch (Exception e)
        {
            Engine.Runtime.Debug.LogError("static member '" + L.ToString(2, false) + "': " + e.Message);
            return 0;
        }
    }

    /// <summary>Lua: <c>constructorFor(cls)</c> → a group's id and functions when a constructor of the type takes an
    /// enum, else nothing.</summary>
    public int ConstructorFor(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            if (overloads.ObjectAt(L, 1) is not ProxyType proxy) return 0;
            var type = proxy.UnderlyingSystemType;
            var key = (type, ".ctor", Overloads.Kind.Constructor);
            if (!groups.TryGetValue(key, out var group))
            {
                var constructors = type.GetConstructors();
                group = Array.Exists(constructors, c => Overloads.TakesEnum(c))
                    ? overloads.Make(Overloads.Kind.Constructor, type.Name, type, constructors)
                    : null;
                groups[key] = group;
            }
            return group is null ? 0 : overloads.PushGroup(L, group);
        }
        catch (Exception e)
        {
            Engine.Runtime.Debug.LogError("constructors: " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Lua: <c>setterFor(target, name, depth)</c> (an object, or a class for static members) → the table describing sets of the
    /// settable field or property the name stands for (its own name or another name; see <see cref="MemberSets"/>),
    /// else nothing (NLua's own set then reports what is wrong).
    /// </summary>
    public int SetterFor(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            var name = L.Type(2) == LuaType.String ? L.ToString(2, false) : null;
            var (type, isStatic) = TargetType(L);
            if (name is null || type is null) return 0;
            var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
            if (type.GetMember(name, flags).Length == 0 && RealName(type, name) is { } real) name = real;
            if (MemberSets.Settable(type, name, isStatic) is not { } member) return 0;
            MemberSets.PushSpec(L, type, member);
            // The set's stub, (target, value) → nothing, or (nil, true) when the value is not of the kind it takes; its id
            // for a native set handler.
            // A set handler that is not called by the script itself says how many frames more lie between (argument 3).
            int level = 2 + (L.Type(3) == LuaType.Number ? (int)L.ToInteger(3) : 0);
            if (fast.Enabled && fast.PushSetStub(L, type, member, out int id, level) == 1)
            {
                L.SetField(-2, "fast");
                L.PushInteger(id);
                L.SetField(-2, "fastId");
            }
            return 1;
        }
        catch (Exception e)
        {
            Engine.Runtime.Debug.LogError("member '" + L.ToString(2, false) + "': " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Lua: <c>toEnum(target, name, number)</c> → the number as a value of the member's enum type (the number itself
    /// when the member is of no enum type), or nil and a message naming the member when it is no value of the enum.
    /// </summary>
    public int ToEnum(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            var name = L.ToString(2, false) ?? string.Empty;
            var (type, isStatic) = TargetType(L);
            var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
            var members = type?.GetMember(name, flags);
            var enumType = members is { Length: > 0 } && ValueType(members[0]) is { } t ? Overloads.EnumOf(t) : null;
            if (enumType is null)
            {
                L.PushCopy(3);
                return 1;
            }
            if (!Overloads.IsValueOf(L, 3, enumType))
            {
                L.PushNil();
                L.PushString(type!.Name + "." + name + ": " + L.ToNumber(3).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " is not a value of " + enumType.Name);
                return 2;
            }
            overloads.PushOnMain(L, overloads.Box(enumType, L.IsInteger(3) ? L.ToInteger(3) : (long)L.ToNumber(3)));
            return 1;
        }
        catch (Exception e)
        {
            L.SetTop(0);
            L.PushNil();
            L.PushString("setting a member failed: " + e.Message);
            return 2;
        }
    }

    /// <summary>Lua: <c>needsSetter(key)</c> → true when the registry key is the name of a type with a settable field or
    /// property or a member of another name, whose objects' sets then pass through the bridge.</summary>
    public int NeedsSetter(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        bool result = false;
        try
        {
            if (L.Type(1) == LuaType.String && L.ToString(1, false) is { } key && key.Contains(',')
                && Type.GetType(key, throwOnError: false) is { } type)
                result = NeedsSetterCache.GetOrAdd(type, static t => NeedsBridgeSets(t));
        }
        catch (Exception)
        {
            // An unknown or unloadable type name: NLua's own sets serve it.
        }
        L.PushBoolean(result);
        return 1;
    }

    private static readonly ConcurrentDictionary<Type, bool> NeedsSetterCache = new();

    // Every set of a field or property is checked (NLua writes the default for a value it cannot convert), and other
    // names are set under their member's name.
    private static bool NeedsBridgeSets(Type type)
    {
        foreach (var m in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.IsDefined(typeof(ScriptNameAttribute), true)) return true;
            if (m is PropertyInfo { CanWrite: true } or FieldInfo { IsInitOnly: false, IsLiteral: false }) return true;
        }
        return false;
    }

    private (Type? Type, bool IsStatic) TargetType(LuaState L) => overloads.ObjectAt(L, 1) switch
    {
        ProxyType proxy => (proxy.UnderlyingSystemType, true),
        null => (null, false),
        var o => (o.GetType(), false),
    };

    private static Type? ValueType(MemberInfo m) => m switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => null,
    };

    private static bool HasStaticMethod(Type type, string name)
    {
        foreach (var m in type.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy))
            if (m is MethodInfo) return true;
        return false;
    }

    // The type's methods of that name (instance or static, inherited ones too) when one of them takes an enum.
    private Overloads.Group? MethodGroup(Type type, string name, Overloads.Kind kind)
    {
        var key = (type, name, kind);
        if (groups.TryGetValue(key, out var known)) return known;
        var flags = BindingFlags.Public | (kind == Overloads.Kind.Static ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        var all = Array.FindAll(type.GetMethods(flags), m => m.Name == name);
        var methods = Array.FindAll(all, m => !m.ContainsGenericParameters);
        // A generic method's type arguments never follow from Lua values, so it is no candidate for a script's call.
        bool besideGeneric = methods.Length < all.Length;
        Overloads.Group? group = null;
        if (methods.Length > 0 && (besideGeneric || Array.Exists(methods, m => Overloads.TakesEnum(m))))
        {
            // Declaration order, so the first fitting overload of equal standing is the first written.
            Array.Sort(methods, static (x, y) => x.MetadataToken.CompareTo(y.MetadataToken));
            group = overloads.Make(kind, name, type, methods, besideGeneric);
        }
        groups[key] = group;
        return group;
    }
}
