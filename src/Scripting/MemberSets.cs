using System.Globalization;
using System.Reflection;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;

namespace Scripting;

/// <summary>
/// What a set of a field or property takes. NLua converts the value to the member's type and writes whatever comes
/// out, so a value it cannot convert becomes the type's default (a position of (0,0,0), a layer of 0, an empty name).
/// The bridge refuses such a set before NLua sees it: the Lua side keeps, per member, which kinds of Lua value pass
/// as they are (a number into a float, a string into a string, nil into a reference, anything into an object),
/// which need a check there (a number into an integer: integral and in range; into an enum: one of its values; into a
/// string: its text), and
/// asks <see cref="Accepts"/> about the rest (userdata once per metatable).
/// </summary>
internal sealed class MemberSets
{
    private static readonly FieldInfo? TranslatorField = typeof(NLua.Lua).GetField("_translator", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? CheckerField = typeof(ObjectTranslator).GetField("typeChecker", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly MethodInfo? CheckLuaType = CheckerField?.FieldType.GetMethod("CheckLuaType", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    private readonly LuaEnv env;
    private readonly Overloads overloads;
    private object? checker;

    public MemberSets(LuaEnv env, Overloads overloads)
    {
        this.env = env;
        this.overloads = overloads;
    }

    /// <summary>The settable field or property <paramref name="name"/> of <paramref name="type"/> (static or instance), or null.</summary>
    public static MemberInfo? Settable(Type type, string name, bool isStatic)
    {
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        foreach (var m in type.GetMember(name, MemberTypes.Field | MemberTypes.Property, flags))
        {
            if (m is FieldInfo { IsInitOnly: false, IsLiteral: false }) return m;
            if (m is PropertyInfo { CanWrite: true } p && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) return m;
        }
        return null;
    }

    public static Type ValueType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    /// <summary>Pushes the Lua table describing sets of <paramref name="member"/> (see the bridge's set handler).</summary>
    public static void PushSpec(LuaState L, Type owner, MemberInfo member)
    {
        var type = ValueType(member);
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        L.CreateTable(0, 10);
        L.PushString(member.Name);
        L.SetField(-2, "name");
        L.PushString(owner.Name + "." + member.Name);
        L.SetField(-2, "where");
        L.PushString(TypeName(type));
        L.SetField(-2, "expected");
        // nil: null for a reference or a nullable, refused for any other value type.
        L.PushBoolean(!type.IsValueType || underlying != type);
        L.SetField(-2, "nil");
        if (underlying == typeof(object))
        {
            foreach (var kind in new[] { "number", "string", "boolean", "table", "function", "userdata" })
            {
                L.PushBoolean(true);
                L.SetField(-2, kind);
            }
            return;
        }
        if (underlying.IsEnum) Set(L, "number", "enum");
        else if (IntegralRange(underlying) is var (min, max))
        {
            Set(L, "number", "int");
            // Integers where they hold the bound exactly (2^63 - 1 has no double), so Lua compares without rounding.
            L.PushInteger((long)min);
            L.SetField(-2, "min");
            if (underlying == typeof(ulong)) L.PushNumber(max);
            else L.PushInteger(underlying == typeof(long) ? long.MaxValue : (long)max);
            L.SetField(-2, "max");
        }
        else if (underlying == typeof(float) || underlying == typeof(double) || underlying == typeof(decimal))
        {
            L.PushBoolean(true);
            L.SetField(-2, "number");
        }
        // A number into a string member is written as its text, as Lua itself turns numbers into texts (NLua would
        // write null).
        else if (underlying == typeof(string)) Set(L, "number", "text");
        if (underlying == typeof(string))
        {
            L.PushBoolean(true);
            L.SetField(-2, "string");
        }
        if (underlying == typeof(bool))
        {
            L.PushBoolean(true);
            L.SetField(-2, "boolean");
        }
        if (underlying == typeof(LuaTable))
        {
            L.PushBoolean(true);
            L.SetField(-2, "table");
        }
    }

    private static void Set(LuaState L, string kind, string check)
    {
        L.PushString(check);
        L.SetField(-2, kind);
    }

    /// <summary>
    /// Lua: <c>accepts(target, name, value)</c> → true when NLua turns the value into the member's type (a Lua function
    /// into a delegate, userdata of the type or one derived), else false.
    /// </summary>
    public int Accepts(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        bool result = false;
        try
        {
            var name = L.ToString(2, false) ?? string.Empty;
            var target = overloads.ObjectAt(L, 1);
            var (type, isStatic) = target is ProxyType proxy ? (proxy.UnderlyingSystemType, true) : (target?.GetType(), false);
            if (type is not null && Settable(type, name, isStatic) is { } member) result = Fits(L, 3, ValueType(member));
        }
        catch (Exception e)
        {
            Engine.Runtime.Debug.LogError("set of '" + L.ToString(2, false) + "': " + e.Message);
        }
        L.PushBoolean(result);
        return 1;
    }

    private bool Fits(LuaState L, int index, Type type)
    {
        var luaType = L.Type(index);
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (luaType == LuaType.Nil) return !type.IsValueType || underlying != type;
        if (underlying == typeof(object)) return true;
        if (IntegralRange(underlying) is var (min, max))
        {
            if (luaType != LuaType.Number) return false;
            double n = L.ToNumber(index);
            return n == Math.Floor(n) && n >= min && n <= max;
        }
        if (luaType == LuaType.UserData)
        {
            var value = overloads.ObjectAt(L, index);
            return value is not null && underlying.IsInstanceOfType(value);
        }
        // NLua's number conversions give 0 for a numeric text: a text is no number here.
        if (underlying.IsEnum || underlying == typeof(float) || underlying == typeof(double) || underlying == typeof(decimal)) return false;
        return NLuaConverts(L, index, underlying);
    }

    // NLua's own conversion check, the one its set uses before it writes.
    private bool NLuaConverts(LuaState L, int index, Type type)
    {
        if (CheckLuaType is null) return false;
        checker ??= CheckerField!.GetValue(TranslatorField!.GetValue(env.Interpreter));
        if (L.Handle != env.State.Handle)
        {
            // The checker reads the main state's stack.
            L.PushCopy(index);
            L.XMove(env.State, 1);
            try
            {
                return CheckLuaType.Invoke(checker, new object[] { env.State, env.State.GetTop(), type }) is not null;
            }
            finally
            {
                env.State.Pop(1);
            }
        }
        return CheckLuaType.Invoke(checker, new object[] { L, index, type }) is not null;
    }

    private static (double Min, double Max)? IntegralRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : t == typeof(ulong) ? (ulong.MinValue, ulong.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : null;

    private static string TypeName(Type t) =>
        Nullable.GetUnderlyingType(t) is { } u ? TypeName(u) + "?" : t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;
}
