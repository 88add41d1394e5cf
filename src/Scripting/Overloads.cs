using System.Reflection;
using KeraLua;
using NLua;
using LuaFunction = NLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace Scripting;

/// <summary>
/// Overload groups the bridge dispatches itself, in front of NLua's own matching: the extension methods of a name,
/// and the methods and constructors that take an enum, which scripts often pass as a plain number. Each method is
/// called through NLua's own method wrapper (conversions, delegates, out parameters, defaults); a Lua dispatcher asks
/// <see cref="Choose"/> which one the arguments fit (count first, then types: integers before floats for integer
/// parameters, the closest class for userdata, a Lua function for a delegate, the first written on a tie) and, where
/// only a number in an enum's place makes them fit, has <see cref="Convert"/> turn it into that enum's value. A number
/// becomes an enum when it is integral and a value the enum defines, or any integral value of a flags enum.
/// Member and constructor groups leave every call whose arguments fit as they are to NLua, so such calls behave
/// exactly as before.
/// </summary>
internal sealed class Overloads
{
    public enum Kind
    {
        /// <summary>Receiver first among the arguments and the parameters.</summary>
        Extension,
        /// <summary>Receiver first among the arguments, not a parameter.</summary>
        Instance,
        Static,
        Constructor,
    }

    public sealed class Group
    {
        public readonly Kind Kind;
        public readonly string Name;
        public readonly Type Owner;
        public readonly MethodBase[] Methods;
        public readonly ParameterInfo[][] Parameters;
        public readonly bool[] HasParamsArray;
        public readonly LuaFunction[] Wrappers;
        public readonly int Id;

        // The last choice made without conversion, by the shape of its arguments (see Shape) and the types of its userdata.
        public long LastShape = -1;
        public readonly Type?[] LastTypes = new Type?[MaxShapeArguments];
        public int LastChoice;
        public bool LastConverted;

        public Group(Kind kind, string name, Type owner, MethodBase[] methods, LuaFunction[] wrappers, int id)
        {
            Kind = kind;
            Name = name;
            Owner = owner;
            Methods = methods;
            Wrappers = wrappers;
            Id = id;
            int skip = kind == Kind.Extension ? 1 : 0;
            Parameters = Array.ConvertAll(methods, m => m.GetParameters()[skip..]);
            HasParamsArray = Array.ConvertAll(Parameters,
                p => p.Length > 0 && p[^1].IsDefined(typeof(ParamArrayAttribute), false));
        }

        /// <summary>Index of the first argument after the dispatcher's group id (and the receiver).</summary>
        public int FirstArgument => Kind is Kind.Extension or Kind.Instance ? 3 : 2;

        /// <summary>Calls whose arguments fit as they are go to NLua's own dispatch.</summary>
        // NLua's matching would also take a generic method of the name whose type arguments no Lua value gives, and
        // fail inside it; beside one, the bridge chooses every call itself.
        public bool LeavesPlainCallsToNLua => Kind != Kind.Extension && !BesideGeneric;
        public bool BesideGeneric;

        public string Operation => Kind switch
        {
            Kind.Constructor => Owner.Name,
            Kind.Extension or Kind.Instance => Owner.Name + ":" + Name,
            _ => Owner.Name + "." + Name,
        };
    }

    private const int MaxShapeArguments = 12;
    private const int ConversionCost = 4;

    private readonly LuaEnv env;
    private readonly List<Group> byId = new();

    public Overloads(LuaEnv env) => this.env = env;

    public Group Make(Kind kind, string name, Type owner, MethodBase[] methods, bool besideGeneric = false)
    {
        var wrappers = new LuaFunction[methods.Length];
        for (int i = 0; i < wrappers.Length; i++) wrappers[i] = Wrap(methods[i]);
        var group = new Group(kind, name, owner, methods, wrappers, byId.Count) { BesideGeneric = besideGeneric };
        byId.Add(group);
        return group;
    }

    /// <summary>Whether a parameter list (after the receiver) has an enum in it, so numbers there need converting.</summary>
    public static bool TakesEnum(MethodBase method, int skip = 0)
    {
        var parameters = method.GetParameters();
        for (int i = skip; i < parameters.Length; i++)
        {
            var t = parameters[i].ParameterType;
            if (t.IsByRef) t = t.GetElementType()!;
            if (t.IsArray && parameters[i].IsDefined(typeof(ParamArrayAttribute), false)) t = t.GetElementType()!;
            if (EnumOf(t) is not null) return true;
        }
        return false;
    }

    /// <summary>The enum a value of <paramref name="type"/> is (itself or the enum inside a nullable), or null.</summary>
    public static Type? EnumOf(Type type)
    {
        if (type.IsEnum) return type;
        return Nullable.GetUnderlyingType(type) is { IsEnum: true } e ? e : null;
    }

    /// <summary>Lua: pushes the dispatcher's id and a table of the group's method functions.</summary>
    public int PushGroup(LuaState L, Group group)
    {
        L.PushInteger(group.Id);
        L.CreateTable(group.Wrappers.Length, 0);
        for (int i = 0; i < group.Wrappers.Length; i++)
        {
            PushOnMain(L, group.Wrappers[i]);
            L.RawSetInteger(-2, i + 1);
        }
        return 2;
    }

    /// <summary>
    /// Lua: <c>choose(id, [receiver,] ...)</c> → the 1-based index of the overload the arguments fit best; its negative
    /// when numbers in it must become enums first; 0 to leave the call to NLua; or nil and a message.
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
        int first = group.FirstArgument, count = L.GetTop() - first + 1;
        // A call like the last one (the usual case in a loop) takes the last choice without matching again.
        long shape = Shape(L, first, count);
        (int Argument, Type Enum)? refused = null;
        if (shape >= 0 && shape == group.LastShape && SameUserDataTypes(L, group, first, count))
        {
            if (!group.LastConverted)
            {
                L.PushInteger(group.LeavesPlainCallsToNLua ? 0 : group.LastChoice + 1);
                return 1;
            }
            // Whether a number is a value of the enum depends on the number.
            int k = group.LastChoice;
            if (Fit(L, group.Parameters[k], group.HasParamsArray[k], first, count, Conversion.Values, ref refused) >= 0)
            {
                L.PushInteger(-(k + 1));
                return 1;
            }
        }
        int best = Best(L, group, first, count, Conversion.None, out _);
        if (best >= 0)
        {
            if (shape >= 0) Remember(L, group, shape, best, false, first, count);
            L.PushInteger(group.LeavesPlainCallsToNLua ? 0 : best + 1);
            return 1;
        }
        best = Best(L, group, first, count, Conversion.Values, out refused);
        if (best >= 0)
        {
            // Remembered only when no other overload could take numbers there whatever their values, so that the
            // choice for other values of the same shape would be the same.
            if (shape >= 0 && Fits(L, group, first, count, Conversion.AnyIntegral) == 1) Remember(L, group, shape, best, true, first, count);
            L.PushInteger(-(best + 1));
            return 1;
        }
        if (refused is { } r)
        {
            L.PushNil();
            L.PushString(group.Operation + ": argument " + (r.Argument + 1) + " (" + L.ToNumber(first + r.Argument).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + ") is not a value of " + r.Enum.Name);
            return 2;
        }
        if (group.LeavesPlainCallsToNLua)
        {
            // Nothing the bridge knows fits: NLua's matching has the last word and its own message.
            L.PushInteger(0);
            return 1;
        }
        L.PushNil();
        L.PushString(NoOverloadMessage(L, group, first, count));
        return 2;
    }

    private void Remember(LuaState L, Group group, long shape, int choice, bool converted, int first, int count)
    {
        group.LastShape = shape;
        group.LastChoice = choice;
        group.LastConverted = converted;
        for (int i = 0; i < count; i++) group.LastTypes[i] = ObjectAt(L, first + i)?.GetType();
    }

    private int Fits(LuaState L, Group group, int first, int count, Conversion conversion)
    {
        (int, Type)? refused = null;
        int n = 0;
        for (int i = 0; i < group.Methods.Length; i++)
            if (Fit(L, group.Parameters[i], group.HasParamsArray[i], first, count, conversion, ref refused) >= 0) n++;
        return n;
    }

    private enum Conversion
    {
        None,
        /// <summary>A number fits an enum it is a value of.</summary>
        Values,
        /// <summary>Any integral number fits an enum.</summary>
        AnyIntegral,
    }

    private int Best(LuaState L, Group group, int first, int count, Conversion convert, out (int Argument, Type Enum)? refused)
    {
        refused = null;
        int best = -1, bestScore = int.MaxValue;
        for (int i = 0; i < group.Methods.Length; i++)
        {
            int score = Fit(L, group.Parameters[i], group.HasParamsArray[i], first, count, convert, ref refused);
            if (score >= 0 && score < bestScore)
            {
                best = i;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>
    /// Lua: <c>convert(id, k, [receiver,] ...)</c> → the same arguments with each number in an enum parameter of
    /// overload k turned into that enum's value.
    /// </summary>
    public int Convert(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        try
        {
            var group = byId[(int)L.ToInteger(1)];
            int k = (int)L.ToInteger(2) - 1;
            int first = group.FirstArgument + 1, count = L.GetTop() - first + 1;
            var targets = new Type?[count];
            MapEnums(L, group.Parameters[k], group.HasParamsArray[k], first, count, targets);
            int pushed = 0;
            if (group.Kind is Kind.Extension or Kind.Instance)
            {
                L.PushCopy(3);
                pushed++;
            }
            for (int i = 0; i < count; i++, pushed++)
            {
                int index = first + i;
                if (targets[i] is { } e && L.Type(index) == LuaType.Number)
                    PushOnMain(L, Box(e, L.IsInteger(index) ? L.ToInteger(index) : (long)L.ToNumber(index)));
                else L.PushCopy(index);
            }
            return pushed;
        }
        catch (Exception e)
        {
            Engine.Runtime.Debug.LogError("enum argument conversion failed: " + e.Message);
            return 0;
        }
    }

    /// <summary>The shape of a call: the count and the Lua types of the arguments (integers and floats told apart),
    /// four bits each, or -1 for more arguments than that holds. Apart from the types of userdata and the values of
    /// numbers turned into enums, the choice depends on nothing else.</summary>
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
        return "no overload of " + group.Operation + " takes (" + string.Join(", ", types) + ")";
    }

    private LuaFunction Wrap(MethodBase method)
    {
        // NLua's public way to a wrapper of one known method: registered under a scratch global, then taken out.
        const string Scratch = "__cs_method";
        var function = env.Interpreter.RegisterFunction(Scratch, null, method);
        env.Interpreter.State.PushNil();
        env.Interpreter.State.SetGlobal(Scratch);
        return function;
    }

    // ---- matching arguments -------------------------------------------------------------------

    /// <summary>
    /// How well the Lua arguments fit the parameters: -1 when they do not, else a cost (0 is exact). It walks them as
    /// NLua's matcher does (an out parameter takes no argument, an optional one whose type does not fit is left at its
    /// default), so the method chosen is one the wrapper then accepts. With <paramref name="convert"/> a number fits an
    /// enum parameter it is a value of; one it is not is reported in <paramref name="refused"/>.
    /// </summary>
    private int Fit(LuaState L, ParameterInfo[] parameters, bool paramsArray, int first, int count, Conversion convert, ref (int, Type)? refused)
    {
        int arg = 0, cost = 0;
        int last = paramsArray ? parameters.Length - 1 : parameters.Length;
        for (int p = 0; p < last; p++)
        {
            var parameter = parameters[p];
            if (parameter.IsOut && !parameter.IsIn) continue;
            int c = arg < count ? ArgumentCost(L, first + arg, parameter.ParameterType, convert, arg, ref refused) : -1;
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
                int c = ArgumentCost(L, first + arg, element, convert, arg, ref refused);
                if (c < 0) return -1;
                cost += c + 1;
            }
        }
        return arg == count ? cost : -1;
    }

    // The enum, if any, each argument goes to in the overload chosen; the same walk as Fit.
    private void MapEnums(LuaState L, ParameterInfo[] parameters, bool paramsArray, int first, int count, Type?[] targets)
    {
        (int, Type)? refused = null;
        int arg = 0;
        int last = paramsArray ? parameters.Length - 1 : parameters.Length;
        for (int p = 0; p < last && arg < count; p++)
        {
            var parameter = parameters[p];
            if (parameter.IsOut && !parameter.IsIn) continue;
            var type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            if (ArgumentCost(L, first + arg, type, Conversion.Values, arg, ref refused) < 0) continue; // left at its default
            targets[arg++] = EnumOf(type);
        }
        if (paramsArray)
        {
            var element = EnumOf(parameters[^1].ParameterType.GetElementType()!);
            for (; arg < count; arg++) targets[arg] = element;
        }
    }

    private int ArgumentCost(LuaState L, int index, Type type, Conversion convert, int argument, ref (int, Type)? refused)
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
                if (convert != Conversion.None && type.IsEnum)
                {
                    if (convert == Conversion.AnyIntegral ? IsIntegralNumber(L, index) : IsValueOf(L, index, type))
                        return L.IsInteger(index) ? ConversionCost : ConversionCost + 1;
                    if (IsIntegralNumber(L, index)) refused ??= (argument, type);
                }
                return -1;
            case LuaType.String:
                return type == typeof(string) || type == typeof(char[]) || type == typeof(byte[]) ? 0 : -1;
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

    private readonly Dictionary<(Type, long), object> boxed = new();

    /// <summary>The enum value, boxed once: the same box reaches Lua as the same userdata while it lives.</summary>
    public object Box(Type enumType, long value)
    {
        if (boxed.TryGetValue((enumType, value), out var box)) return box;
        box = Enum.ToObject(enumType, value);
        if (boxed.Count < 4096) boxed[(enumType, value)] = box;
        return box;
    }

    private static bool IsIntegralNumber(LuaState L, int index)
    {
        if (L.IsInteger(index)) return true;
        double d = L.ToNumber(index);
        return Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue;
    }

    /// <summary>Whether the Lua number at <paramref name="index"/> is a value of <paramref name="enumType"/>: integral,
    /// and one the enum defines or any value of a flags enum (within the enum's underlying type).</summary>
    public static bool IsValueOf(LuaState L, int index, Type enumType)
    {
        if (!IsIntegralNumber(L, index)) return false;
        long n = L.IsInteger(index) ? L.ToInteger(index) : (long)L.ToNumber(index);
        if (!FitsUnderlying(n, Enum.GetUnderlyingType(enumType))) return false;
        if (enumType.IsDefined(typeof(FlagsAttribute), false)) return true;
        return Enum.IsDefined(enumType, Enum.ToObject(enumType, n));
    }

    private static bool FitsUnderlying(long n, Type t) =>
        t == typeof(int) ? n is >= int.MinValue and <= int.MaxValue
        : t == typeof(uint) ? n is >= 0 and <= uint.MaxValue
        : t == typeof(short) ? n is >= short.MinValue and <= short.MaxValue
        : t == typeof(ushort) ? n is >= 0 and <= ushort.MaxValue
        : t == typeof(byte) ? n is >= 0 and <= byte.MaxValue
        : t == typeof(sbyte) ? n is >= sbyte.MinValue and <= sbyte.MaxValue
        : t != typeof(ulong) || n >= 0;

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
    public object? ObjectAt(LuaState L, int index)
    {
        if (L.Type(index) != LuaType.UserData) return null;
        L.PushCopy(index);
        var main = env.State;
        if (L.Handle != main.Handle) L.XMove(main, 1);
        return env.Interpreter.Pop();
    }

    /// <summary>Pushes a program value onto <paramref name="L"/> (through the main state, whichever coroutine asked).</summary>
    public void PushOnMain(LuaState L, object value)
    {
        var main = env.State;
        env.Interpreter.Push(value);
        if (L.Handle != main.Handle) main.XMove(L, 1);
    }
}
