using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NLua;
using Scripting.Modules;
using LuaState = KeraLua.Lua;

namespace Scripting;

/// <summary>
/// The bridge's fast path for what scripts call most: for a method (or a group of overloads, an extension method,
/// a settable field or property) a call stub built once, a compiled delegate that reads the Lua arguments straight
/// off the stack with the conversions of the member's signature, calls the member and pushes the result: no
/// reflection, no argument arrays, no boxing of value types.
/// <para>A stub takes a call only when every argument is of the kind it expects: a Lua integer (or a float of
/// integral value) within range for an integer, a number for a float, a number that is a value of the enum for an
/// enum, a boolean for a bool, a text for a string, an object of the type for a class or struct. Any other call
/// (nil for an object, a numeric text for a number, a wrong count) it declines, and the member's usual path (NLua,
/// with the bridge's overload dispatch, enum checks and messages) takes it, so what fails keeps failing as before.
/// Members a stub cannot serve have none: delegates, out and ref parameters, params lists, methods of structs,
/// overloads that the Lua types of their arguments do not tell apart.</para>
/// <para>Stubs never raise a Lua error from managed code (a longjmp across managed frames is undefined): they return
/// (nil, true) to decline and (error, false) when the member threw, and the small Lua function around each stub
/// raises that error at the script's line, as NLua's own call would. Where the native trampolines are there
/// (<see cref="NativeCalls"/>), a C function takes that Lua function's place and the stubs are entered through
/// <see cref="EnterFromNative"/>.</para>
/// </summary>
internal sealed unsafe class FastCalls : IDisposable
{
    private const int MaxArguments = 6;

    // Stubs by id (the id is the C closure's upvalue); replaced whole when it grows, so the entry reads it lock-free.
    private static CallStub?[] registry = new CallStub?[64];
    private static int nextId;
    private static readonly object RegistryLock = new();

    private static readonly FieldInfo? TranslatorField = typeof(NLua.Lua).GetField("_translator", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? ObjectsField = typeof(ObjectTranslator).GetField("_objects", BindingFlags.Instance | BindingFlags.NonPublic);

    private readonly LuaEnv env;
    private readonly Dictionary<int, object>? objects;
    private readonly List<int> ids = [];
    private readonly Dictionary<(Type, string, bool), int> built = new();
    private readonly TextCache texts = new();

    /// <summary>Environments made on this thread while set have no stubs: every call takes NLua's path (for comparing the two).</summary>
    [ThreadStatic] internal static bool Off;

    public FastCalls(LuaEnv env)
    {
        this.env = env;
        objects = Off ? null : Objects(env);
    }

    /// <summary>False when this NLua keeps its objects where the stubs cannot read them: every call then takes NLua's path.</summary>
    public bool Enabled => objects is not null;

    private Dictionary<int, object>? Objects(LuaEnv env)
    {
        if (TranslatorField?.GetValue(env.Interpreter) is not { } translator || ObjectsField?.GetValue(translator) is not Dictionary<int, object> map)
            return null;
        // The stubs read an object's userdata as NLua writes it: the int key of its object list. Checked once on a probe.
        var probe = new object();
        var L = env.State.Handle;
        int top = LuaNative.lua_gettop(L);
        env.Interpreter.Push(probe);
        bool layout = LuaNative.lua_type(L, -1) == LuaNative.TUSERDATA && LuaNative.lua_rawlen(L, -1) >= sizeof(int)
            && map.TryGetValue(*(int*)LuaNative.lua_touserdata(L, -1), out var found) && ReferenceEquals(found, probe);
        LuaNative.lua_settop(L, top);
        if (!layout) Engine.Runtime.Debug.LogWarning("Lua bridge: this NLua lays out its objects otherwise; scripts' calls take the slow path.");
        return layout ? map : null;
    }

    public void Dispose()
    {
        lock (RegistryLock)
            foreach (var id in ids) registry[id] = null;
        ids.Clear();
    }

    // ---- building ---------------------------------------------------------------------------------

    /// <summary>
    /// Pushes the call stub of the methods <paramref name="methods"/> (one name of one type: the overloads a script's call
    /// may mean) and returns 1, or pushes nothing and returns 0 when a stub cannot serve them. <paramref name="receiver"/>
    /// says whether the first Lua argument is the object the methods are called on (instance methods; an extension
    /// method's receiver is its first parameter).
    /// </summary>
    public int PushCallStub(LuaState L, Type owner, string name, IReadOnlyList<MethodInfo> methods, bool receiver, out int id)
    {
        id = -1;
        if (objects is null) return 0;
        var key = (owner, name, receiver);
        if (!built.TryGetValue(key, out id))
        {
            id = -1;
            try
            {
                if (BuildCall(methods, receiver) is { } body) id = Register(body);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                Engine.Runtime.Debug.LogWarning("Lua bridge: no fast call for " + owner.Name + "." + name + ": " + e.Message);
            }
            built[key] = id;
        }
        if (id < 0) return 0;
        PushStub(L.Handle, id);
        return 1;
    }

    /// <summary>Pushes the set stub of <paramref name="member"/> (target, value) and returns 1, or pushes nothing and returns 0.
    /// <paramref name="level"/>: where the script is from the stub when the member throws (2: below one Lua function).</summary>
    public int PushSetStub(LuaState L, Type owner, MemberInfo member, out int id, int level = 2)
    {
        id = -1;
        if (objects is null) return 0;
        var key = (owner, "=" + member.Name, true);
        if (!built.TryGetValue(key, out id))
        {
            id = -1;
            try
            {
                if (BuildSet(owner, member) is { } body) id = Register(body);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                Engine.Runtime.Debug.LogWarning("Lua bridge: no fast set for " + owner.Name + "." + member.Name + ": " + e.Message);
            }
            built[key] = id;
        }
        if (id < 0) return 0;
        PushStub(L.Handle, id, level);
        return 1;
    }

    private int Register(CallStub body)
    {
        lock (RegistryLock)
        {
            int id = nextId++;
            if (id >= registry.Length)
            {
                var bigger = new CallStub?[registry.Length * 2];
                Array.Copy(registry, bigger, registry.Length);
                registry = bigger;
            }
            registry[id] = body;
            ids.Add(id);
            return id;
        }
    }

    private static void PushStub(IntPtr L, int id, int level = 2)
    {
        LuaNative.lua_pushinteger(L, id);
        if (level == 2)
        {
            LuaNative.lua_pushcclosure(L, &Enter, 1);
            return;
        }
        LuaNative.lua_pushinteger(L, level);
        LuaNative.lua_pushcclosure(L, &Enter, 2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enter(IntPtr L)
    {
        long id = LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(1), null);
        var stubs = registry;
        // A stub of a disposed environment declines.
        if ((ulong)id >= (ulong)stubs.Length || stubs[id] is not { } stub) return Decline(L);
        try
        {
            int n = stub.TryCall(L, LuaNative.lua_gettop(L));
            return n >= 0 ? n : Decline(L);
        }
        catch (Exception e)
        {
            // The script is below the Lua function that called the stub, or as many frames down as the stub was told.
            int level = LuaNative.lua_type(L, LuaNative.UpvalueIndex(2)) == LuaNative.TNUMBER ? (int)LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(2), null) : 2;
            return stub.Calls.Fail(L, e, level);
        }
    }

    /// <summary>
    /// The entry of the native trampolines (<see cref="NativeCalls"/>): the stub <paramref name="id"/> on the first
    /// <paramref name="args"/> values → the count of results pushed, -1 when it declines (nothing pushed), -2 when the
    /// member threw (the error pushed, for the trampoline to raise). The trampoline is the running function, the
    /// script right below it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int EnterFromNative(IntPtr L, long id, int args)
    {
        var stubs = registry;
        if ((ulong)id >= (ulong)stubs.Length || stubs[id] is not { } stub) return -1;
        try
        {
            return Math.Max(stub.TryCall(L, args), -1);
        }
        catch (Exception e)
        {
            stub.Calls.Fail(L, e, 1);
            LuaNative.lua_settop(L, -2);
            return -2;
        }
    }

    /// <summary>The stub does not take this call: (nil, true).</summary>
    private static int Decline(IntPtr L)
    {
        LuaNative.lua_pushnil(L);
        LuaNative.lua_pushboolean(L, 1);
        return 2;
    }

    // Whether a member's parameter, return or receiver type is one a stub converts.
    private static bool Convertible(Type t) =>
        !t.IsByRef && !t.IsPointer && !Unconvertible(t) && !t.IsByRefLike && !typeof(Delegate).IsAssignableFrom(t) && !t.ContainsGenericParameters
        && t != typeof(object) && !typeof(LuaBase).IsAssignableFrom(t) && !(t.IsValueType && Nullable.GetUnderlyingType(t) is not null);

    private static bool Servable(MethodInfo m, bool receiver)
    {
        if (m.ContainsGenericParameters || m.IsAbstract && !m.DeclaringType!.IsInterface && !receiver) return false;
        if (receiver && (m.IsStatic || m.DeclaringType is not { } d || d.IsValueType)) return false;
        if (!receiver && !m.IsStatic) return false;
        var ps = m.GetParameters();
        if (ps.Length + (receiver ? 1 : 0) > MaxArguments) return false;
        foreach (var p in ps)
            if (p.IsOut || p.ParameterType.IsByRef || p.IsDefined(typeof(ParamArrayAttribute), false) || !Convertible(p.ParameterType)) return false;
        // An extension method's receiver is its first parameter, and a struct receiver would be called on a copy.
        if (!receiver && m.IsDefined(typeof(ExtensionAttribute), false) && ps.Length > 0 && ps[0].ParameterType.IsValueType) return false;
        return m.ReturnType == typeof(void) || Convertible(m.ReturnType) || m.ReturnType == typeof(object);
    }

    // What a Lua value of a parameter's kind is: overloads that differ in it at some place are told apart by the stub.
    private enum Kind { Number, Boolean, Text, Object }

    private static Kind KindOf(Type t) =>
        t == typeof(bool) ? Kind.Boolean
        : t == typeof(string) ? Kind.Text
        : t.IsPrimitive || t.IsEnum || t == typeof(decimal) ? Kind.Number
        : Kind.Object;

    private static bool Distinct(Type[] a, Type[] b)
    {
        if (a.Length != b.Length) return true;
        for (int i = 0; i < a.Length; i++)
        {
            Kind ka = KindOf(a[i]), kb = KindOf(b[i]);
            if (ka != kb) return true;
            // Objects of two unrelated classes: no object is both (interfaces may be).
            if (ka == Kind.Object && !a[i].IsInterface && !b[i].IsInterface && !a[i].IsAssignableFrom(b[i]) && !b[i].IsAssignableFrom(a[i]))
                return true;
        }
        return false;
    }

    private static Type[] LuaArguments(MethodInfo m, bool receiver)
    {
        var ps = m.GetParameters();
        var types = new Type[ps.Length + (receiver ? 1 : 0)];
        if (receiver) types[0] = m.DeclaringType!;
        for (int i = 0; i < ps.Length; i++) types[i + (receiver ? 1 : 0)] = ps[i].ParameterType;
        return types;
    }

    private CallStub? BuildCall(IReadOnlyList<MethodInfo> methods, bool receiver)
    {
        if (methods.Count == 0) return null;
        var shapes = new Type[methods.Count][];
        var stubs = new CallStub[methods.Count];
        for (int i = 0; i < methods.Count; i++)
        {
            if (!Servable(methods[i], receiver)) return null;
            shapes[i] = LuaArguments(methods[i], receiver);
            if (shapes[i].Length > MaxArguments) return null;
            for (int j = 0; j < i; j++)
                if (!Distinct(shapes[i], shapes[j])) return null;
            stubs[i] = StubOf(methods[i], shapes[i]);
        }
        return stubs.Length == 1 ? stubs[0] : new OverloadStub(this, stubs);
    }

    private CallStub StubOf(MethodInfo m, Type[] arguments)
    {
        bool valued = m.ReturnType != typeof(void);
        var generic = valued ? [.. arguments, m.ReturnType] : arguments;
        var delegateType = valued ? Expression.GetFuncType(generic) : Expression.GetActionType(arguments);
        // An instance method becomes an open delegate, its receiver the first argument.
        var call = Delegate.CreateDelegate(delegateType, null, m);
        var open = (valued ? FuncStubs : ActionStubs)[arguments.Length];
        var stubType = generic.Length == 0 ? open : open.MakeGenericType(generic);
        return (CallStub)Activator.CreateInstance(stubType, this, call)!;
    }

    private static readonly Type[] ActionStubs =
    [
        typeof(ActionStub0), typeof(ActionStub1<>), typeof(ActionStub2<,>), typeof(ActionStub3<,,>), typeof(ActionStub4<,,,>),
        typeof(ActionStub5<,,,,>), typeof(ActionStub6<,,,,,>),
    ];

    private static readonly Type[] FuncStubs =
    [
        typeof(FuncStub0<>), typeof(FuncStub1<,>), typeof(FuncStub2<,,>), typeof(FuncStub3<,,,>), typeof(FuncStub4<,,,,>),
        typeof(FuncStub5<,,,,,>), typeof(FuncStub6<,,,,,,>),
    ];

    private CallStub? BuildSet(Type owner, MemberInfo member)
    {
        var (valueType, isStatic, declaring) = member switch
        {
            PropertyInfo { CanWrite: true } p when p.SetMethod is { IsPublic: true } s && p.GetIndexParameters().Length == 0 => (p.PropertyType, s.IsStatic, p.DeclaringType!),
            FieldInfo { IsInitOnly: false, IsLiteral: false, IsPublic: true } f => (f.FieldType, f.IsStatic, f.DeclaringType!),
            _ => (null!, false, null!),
        };
        if (valueType is null || !Convertible(valueType) || (!isStatic && declaring.IsValueType)) return null;
        Delegate set;
        if (member is PropertyInfo property)
        {
            set = Delegate.CreateDelegate(isStatic ? Expression.GetActionType(valueType) : Expression.GetActionType(declaring, valueType), null, property.SetMethod!);
        }
        else
        {
            // A field has no method to bind: a compiled assignment, made once.
            var field = (FieldInfo)member;
            var value = Expression.Parameter(valueType, "value");
            if (isStatic)
            {
                set = Expression.Lambda(Expression.GetActionType(valueType), Expression.Assign(Expression.Field(null, field), value), value).Compile();
            }
            else
            {
                var target = Expression.Parameter(declaring, "target");
                set = Expression.Lambda(Expression.GetActionType(declaring, valueType), Expression.Assign(Expression.Field(target, field), value), target, value).Compile();
            }
        }
        var stubType = isStatic ? typeof(StaticSetStub<>).MakeGenericType(valueType) : typeof(SetStub<,>).MakeGenericType(declaring, valueType);
        return (CallStub)Activator.CreateInstance(stubType, this, set)!;
    }

    /// <summary>The Lua value at <paramref name="i"/> as a <typeparamref name="T"/>, when it is of the kind that type takes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Read<T>(IntPtr L, int i, out T value)
    {
        value = default!;
        switch (ValueKind<T>.Kind)
        {
            case Kinds.Boolean:
            {
                bool ok = ReadBoolean(L, i, out bool b);
                value = Unsafe.As<bool, T>(ref b);
                return ok;
            }
            case Kinds.Double:
            {
                bool ok = ReadNumber(L, i, out double d);
                value = Unsafe.As<double, T>(ref d);
                return ok;
            }
            case Kinds.Single:
            {
                bool ok = ReadNumber(L, i, out double d);
                float f = (float)d;
                value = Unsafe.As<float, T>(ref f);
                return ok;
            }
            case Kinds.Whole:
            {
                if (!ReadWhole(L, i, ValueKind<T>.Min, ValueKind<T>.Max, out long n)) return false;
                value = FromLong<T>(n);
                return true;
            }
            case Kinds.Enum:
            {
                if (!ReadWhole(L, i, long.MinValue, long.MaxValue, out long n) || !ValueKind<T>.Enum!.Holds(n)) return false;
                value = FromLong<T>(n);
                return true;
            }
            case Kinds.Text:
            {
                bool ok = texts.Read(L, i, out string text);
                value = Unsafe.As<string, T>(ref text);
                return ok;
            }
            default:
                return ReadObject(L, i, out value);
        }
    }

    /// <summary>Pushes a member's result as NLua would; returns the count pushed (1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Push<T>(IntPtr L, T value)
    {
        switch (ValueKind<T>.Kind)
        {
            case Kinds.Boolean:
                LuaNative.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
                return 1;
            case Kinds.Double:
                LuaNative.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
                return 1;
            case Kinds.Single:
                LuaNative.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
                return 1;
            case Kinds.Whole when typeof(T) != typeof(ulong):
                LuaNative.lua_pushinteger(L, ToLong(value));
                return 1;
            case Kinds.Text:
                return PushString(L, Unsafe.As<T, string>(ref value));
            default:
                return PushObject(L, value);
        }
    }

    private static T FromLong<T>(long n)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                byte b = (byte)n;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                short h = (short)n;
                return Unsafe.As<short, T>(ref h);
            case 4:
                int w = (int)n;
                return Unsafe.As<int, T>(ref w);
            default:
                return Unsafe.As<long, T>(ref n);
        }
    }

    private static long ToLong<T>(T value)
    {
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref value);
        if (typeof(T) == typeof(long)) return Unsafe.As<T, long>(ref value);
        if (typeof(T) == typeof(short)) return Unsafe.As<T, short>(ref value);
        if (typeof(T) == typeof(sbyte)) return Unsafe.As<T, sbyte>(ref value);
        if (typeof(T) == typeof(byte)) return Unsafe.As<T, byte>(ref value);
        if (typeof(T) == typeof(ushort)) return Unsafe.As<T, ushort>(ref value);
        return Unsafe.As<T, uint>(ref value);
    }

    private static (long Min, long Max) WholeRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : (0, long.MaxValue); // ulong: what a Lua integer holds of it

    private enum Kinds { Object, Boolean, Double, Single, Whole, Enum, Text }

    // What a type is to the stubs, found once per type (a constant to the compiled stub of a value type).
    private static class ValueKind<T>
    {
        public static readonly Kinds Kind;
        public static readonly long Min, Max;
        public static readonly EnumValues? Enum;

        static ValueKind()
        {
            var t = typeof(T);
            if (t == typeof(bool)) Kind = Kinds.Boolean;
            else if (t == typeof(double)) Kind = Kinds.Double;
            else if (t == typeof(float)) Kind = Kinds.Single;
            else if (t == typeof(string)) Kind = Kinds.Text;
            else if (t.IsEnum)
            {
                Kind = Kinds.Enum;
                Enum = EnumValues.For(t);
            }
            else if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte) || t == typeof(byte)
                     || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong))
            {
                Kind = Kinds.Whole;
                (Min, Max) = WholeRange(t);
            }
            else Kind = Kinds.Object;
        }
    }

    // Value types a stub does not convert (a char, a decimal, a pointer) leave the member to NLua.
    private static bool Unconvertible(Type t) =>
        t.IsPrimitive && !(t == typeof(bool) || t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long)
            || t == typeof(short) || t == typeof(sbyte) || t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong))
        || t == typeof(decimal);

    // ---- conversions ------------------------------------------------

    private static bool ReadBoolean(IntPtr L, int i, out bool value)
    {
        bool isBoolean = LuaNative.lua_type(L, i) == LuaNative.TBOOLEAN;
        value = isBoolean && LuaNative.lua_toboolean(L, i) != 0;
        return isBoolean;
    }

    private static bool ReadNumber(IntPtr L, int i, out double value)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.TNUMBER)
        {
            value = 0;
            return false;
        }
        value = LuaNative.lua_tonumberx(L, i, null);
        return true;
    }

    private static bool ReadFloat(IntPtr L, int i, out float value)
    {
        bool ok = ReadNumber(L, i, out double d);
        value = (float)d;
        return ok;
    }

    private static bool ReadWhole(IntPtr L, int i, long min, long max, out long value)
    {
        int isNumber = 0;
        // A float of integral value counts; a text of digits does not (lua_tointegerx would take it).
        value = LuaNative.lua_type(L, i) == LuaNative.TNUMBER ? LuaNative.lua_tointegerx(L, i, &isNumber) : 0;
        return isNumber != 0 && value >= min && value <= max;
    }

    private static bool ReadEnum<T>(EnumValues values, IntPtr L, int i, out T value) where T : struct, Enum
    {
        value = default;
        if (!ReadWhole(L, i, long.MinValue, long.MaxValue, out long n) || !values.Holds(n)) return false;
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                byte b = (byte)n;
                value = Unsafe.As<byte, T>(ref b);
                break;
            case 2:
                short h = (short)n;
                value = Unsafe.As<short, T>(ref h);
                break;
            case 4:
                int w = (int)n;
                value = Unsafe.As<int, T>(ref w);
                break;
            default:
                value = Unsafe.As<long, T>(ref n);
                break;
        }
        return true;
    }

    private bool ReadObject<T>(IntPtr L, int i, out T value)
    {
        // Full userdata only: NLua's objects are blocks holding their key; a light userdata is a bare pointer.
        if (LuaNative.lua_type(L, i) == LuaNative.TUSERDATA && LuaNative.lua_rawlen(L, i) >= sizeof(int)
            && objects!.TryGetValue(*(int*)LuaNative.lua_touserdata(L, i), out var o) && o is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    private static int PushBoolean(IntPtr L, bool value)
    {
        LuaNative.lua_pushboolean(L, value ? 1 : 0);
        return 1;
    }

    private static int PushDouble(IntPtr L, double value)
    {
        LuaNative.lua_pushnumber(L, value);
        return 1;
    }

    private static int PushLong(IntPtr L, long value)
    {
        LuaNative.lua_pushinteger(L, value);
        return 1;
    }

    private static int PushString(IntPtr L, string? value)
    {
        if (value is null) LuaNative.lua_pushnil(L);
        else LuaNative.PushText(L, value);
        return 1;
    }

    private int PushObject<T>(IntPtr L, T value)
    {
        if (value is null)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        if (typeof(T).IsValueType) return PushBoxed(L, value);
        // A method that hands back its receiver or first argument (a chained call) gives back the same Lua value.
        if (LuaNative.lua_gettop(L) >= 1 && LuaNative.lua_type(L, 1) == LuaNative.TUSERDATA && LuaNative.lua_rawlen(L, 1) >= sizeof(int)
            && objects!.TryGetValue(*(int*)LuaNative.lua_touserdata(L, 1), out var first) && ReferenceEquals(first, value))
        {
            LuaNative.lua_pushvalue(L, 1);
            return 1;
        }
        return PushBoxed(L, value);
    }

    private int PushBoxed(IntPtr L, object value)
    {
        // NLua pushes on the main state; a coroutine's call gets the value moved over.
        var main = env.State;
        env.Interpreter.Push(value);
        if (L != main.Handle) main.XMove(LuaState.FromIntPtr(L), 1);
        return 1;
    }

    // The member threw: (error, false), the error as NLua raises a program exception (the script's place in its source,
    // `level` frames up from the running C function).
    internal int Fail(IntPtr L, Exception e, int level)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        var where = ScriptPlace(LuaState.FromIntPtr(L), level);
        PushBoxed(L, new NLua.Exceptions.LuaScriptException(e, where));
        LuaNative.lua_pushboolean(L, 0);
        return 2;
    }

    /// <summary>
    /// Lua: <c>relocate(error)</c>, from the function around a stub after the member's usual function failed under pcall
    /// → the error as the script should see it: a program error without a place gets the script's (level 2: the script
    /// that called the function around the stub); a text without a "chunk:line:" place gets it in front.
    /// </summary>
    public int Relocate(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            var where = ScriptPlace(L, 2);
            if (L.Type(1) == KeraLua.LuaType.String)
            {
                var text = L.ToString(1, false) ?? string.Empty;
                if (text.StartsWith(BridgePlace, StringComparison.Ordinal) && text.IndexOf(": ", StringComparison.Ordinal) is var end and > 0)
                    L.PushString(where + text[(end + 2)..]);
                else if (!HasPlace(text)) L.PushString(where + text);
                else L.PushCopy(1);
                return 1;
            }
            L.PushCopy(1);
            if (L.Handle != env.State.Handle) L.XMove(env.State, 1);
            var raised = env.Interpreter.Pop();
            if (raised is NLua.Exceptions.LuaScriptException { Source: var source } e
                && (string.IsNullOrEmpty(source) || source.StartsWith(BridgePlace, StringComparison.Ordinal)))
            {
                PushBoxed(L.Handle, e.InnerException is { } inner ? new NLua.Exceptions.LuaScriptException(inner, where) : new NLua.Exceptions.LuaScriptException(e.Message, where));
                return 1;
            }
            L.PushCopy(1);
            return 1;
        }
        catch (Exception)
        {
            L.SetTop(1);
            return 1;
        }
    }

    /// <summary>
    /// "chunk:line: " of the script <paramref name="level"/> frames up from the running C function, as NLua names the
    /// place of a failed call: 2 from a C function that the Lua function around a stub (or a trampoline) called, 1 from
    /// a trampoline itself. A script that called the Lua function around a stub in a tail position (<c>return
    /// obj:F()</c>) has left the stack by then, and the place stays empty rather than name another function's line.
    /// </summary>
    private static string ScriptPlace(LuaState L, int level)
    {
        var ar = new KeraLua.LuaDebug();
        if (level > 1 && (L.GetStack(level - 1, ref ar) == 0 || !L.GetInfo("t", ref ar) || ar.IsTailCall)) return string.Empty;
        L.Where(level);
        var where = L.ToString(-1, false) ?? string.Empty;
        L.Pop(1);
        return where;
    }

    // Where the bridge's own Lua functions raise (ObjectBridge runs its set-up under the chunk name "bridge").
    private const string BridgePlace = "[string \"bridge\"]:";

    // "chunk:12: …" or "[string "x"]:12: …" at the start of the first line.
    private static bool HasPlace(string text)
    {
        int line = text.IndexOf('\n');
        var first = line < 0 ? text : text[..line];
        int colon = first.IndexOf(": ", StringComparison.Ordinal);
        while (colon > 0)
        {
            int digits = colon;
            while (digits > 0 && char.IsAsciiDigit(first[digits - 1])) digits--;
            if (digits < colon && digits > 0 && first[digits - 1] == ':') return true;
            colon = first.IndexOf(": ", colon + 1, StringComparison.Ordinal);
        }
        return false;
    }

    /// <summary>The values an enum takes from a number: those it defines, or any its underlying type holds for a flags enum.</summary>
    private sealed class EnumValues
    {
        private static readonly Dictionary<Type, EnumValues> Known = new();
        private readonly HashSet<long>? defined;
        private readonly long min, max;

        private EnumValues(Type t)
        {
            (min, max) = WholeRange(Enum.GetUnderlyingType(t));
            if (t.IsDefined(typeof(FlagsAttribute), false)) return;
            defined = [];
            foreach (var v in Enum.GetValuesAsUnderlyingType(t)) defined.Add(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        }

        public static EnumValues For(Type t)
        {
            lock (Known)
            {
                if (!Known.TryGetValue(t, out var v)) Known[t] = v = new EnumValues(t);
                return v;
            }
        }

        public bool Holds(long n) => n >= min && n <= max && (defined is null || defined.Contains(n));
    }

    /// <summary>
    /// Texts that scripts pass again and again (names, keys) become the same string each time: Lua keeps one copy of a
    /// short string while it lives, so its address finds the string made from it, and the bytes confirm it.
    /// </summary>
    private sealed class TextCache
    {
        private const int MaxLength = 64, Slots = 256;
        private readonly IntPtr[] address = new IntPtr[Slots];
        private readonly byte[]?[] bytes = new byte[Slots][];
        private readonly string?[] text = new string[Slots];

        public bool Read(IntPtr L, int i, out string value)
        {
            if (LuaNative.lua_type(L, i) != LuaNative.TSTRING)
            {
                value = null!;
                return false;
            }
            nuint length;
            byte* p = LuaNative.lua_tolstring(L, i, &length);
            var span = new ReadOnlySpan<byte>(p, (int)length);
            if (length > MaxLength)
            {
                value = System.Text.Encoding.UTF8.GetString(span);
                return true;
            }
            int slot = (int)(((nuint)p >> 4) % Slots);
            if (address[slot] == (IntPtr)p && bytes[slot] is { } known && span.SequenceEqual(known))
            {
                value = text[slot]!;
                return true;
            }
            value = System.Text.Encoding.UTF8.GetString(span);
            address[slot] = (IntPtr)p;
            bytes[slot] = span.ToArray();
            text[slot] = value;
            return true;
        }
    }
}
