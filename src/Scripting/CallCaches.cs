using System.Reflection;
using NLua;

namespace Scripting;

/// <summary>
/// NLua's method wrappers keep the arguments of their last call (to reuse the array on the next call of the same
/// shape), so the last tween handed to <c>OnComplete</c>, and the Lua function made its callback, stay reachable
/// until that method is called again. At the maintenance step the wrappers forget their last call; the next call
/// matches its method anew, once.
/// </summary>
internal static class CallCaches
{
    private static readonly FieldInfo? Objects = typeof(ObjectTranslator).GetField("_objects", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly Type? WrapperType = typeof(ObjectTranslator).Assembly.GetType("NLua.Method.LuaMethodWrapper");
    private static readonly FieldInfo? LastCall = WrapperType?.GetField("_lastCalledMethod", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? TranslatorField = typeof(NLua.Lua).GetField("_translator", BindingFlags.Instance | BindingFlags.NonPublic);
    private static bool warned;

    public static void Forget(NLua.Lua lua)
    {
        if (Objects is null || LastCall is null || TranslatorField is null)
        {
            if (!warned)
            {
                warned = true;
                Engine.Runtime.Debug.LogWarning("Lua maintenance: this NLua keeps its last call arguments where the bridge cannot reach them; they are released only by the method's next call.");
            }
            return;
        }
        if (Objects.GetValue(TranslatorField.GetValue(lua)) is not Dictionary<int, object> objects) return;
        foreach (var o in objects.Values)
        {
            // A wrapper registered as a function sits behind a delegate of its own invoke delegate.
            var target = (o as Delegate)?.Target;
            if (target is Delegate inner) target = inner.Target;
            if (target is not null && target.GetType() == WrapperType)
                LastCall.SetValue(target, Activator.CreateInstance(LastCall.FieldType, nonPublic: true));
        }
    }
}
