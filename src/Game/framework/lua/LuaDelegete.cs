using System.Numerics;
using System.Reflection;
using Engine.Scenes;
using NLua;
using VarekEngine.Net;

namespace VarekEngine.Lua;

/// <summary>
/// Turns a Lua function into a program callback of the shape the caller names by its argument type, so a
/// script can hand a Lua function to any program operation that takes a callback. The general family is
/// <see cref="Action{T}"/>; the UI event family, taken by the UI listener operations, is the same delegate
/// types, so either fits wherever the other is expected.
/// </summary>
public class LuaDelegete
{
    private readonly LuaFunction? _callBackLuaFunction;

    // The environment the function lives in: a callback that outlives a restart must not reach the next one.
    private readonly Scripting.LuaEnv? env;

    public LuaDelegete(LuaFunction? callBack)
    {
        _callBackLuaFunction = callBack;
        if (callBack is not null) env = LuaManager.Instance.GetLuaEnv();
    }

    /// <summary>A callback bound to this object's matching <c>CallBack</c>, or none when the wrapped function is none.</summary>
    public Delegate? GetDelegate(Type? type)
    {
        if (_callBackLuaFunction is null) return null;
        if (type == typeof(string)) return new Action<string>(CallBack);
        if (type == typeof(float)) return new Action<float>(CallBack);
        if (type == typeof(int)) return new Action<int>(CallBack);
        if (type == typeof(Engine.Web.WebRequest)) return new Action<Engine.Web.WebRequest>(CallBack);
        if (type is not null && type.Name == "JoystickData") return Bind(typeof(Action<>).MakeGenericType(type), type);
        if (type == typeof(bool)) return new Action<bool>(CallBack);
        if (type == typeof(Vector2)) return new Action<Vector2>(CallBack);
        if (type == typeof(Vector3)) return new Action<Vector3>(CallBack);
        if (type == typeof(SceneObject)) return new Action<SceneObject>(CallBack);
        if (type == typeof(SReadPacket)) return new Action<SReadPacket>(CallBack);
        // The tweening facility's completion callback takes nothing.
        if (type == typeof(Engine.Tweening.TweenCallback)) return new Engine.Tweening.TweenCallback(CallBack);
        return new Action(CallBack);
    }

    // JoystickData comes with the joystick; bound by reflection so this list does not wait for it.
    private Delegate Bind(Type delegateType, Type argument)
    {
        var method = typeof(LuaDelegete).GetMethod(nameof(CallBackOf), BindingFlags.Instance | BindingFlags.NonPublic)!.MakeGenericMethod(argument);
        return Delegate.CreateDelegate(delegateType, this, method);
    }

    private void CallBackOf<T>(T arg) => Invoke(arg);

    public void CallBack(string arg) => Invoke(arg);

    public void CallBack(float arg) => Invoke(arg);

    public void CallBack(int arg) => Invoke(arg);

    public void CallBack(Engine.Web.WebRequest arg) => Invoke(arg);

    public void CallBack(bool arg) => Invoke(arg);

    public void CallBack(Vector2 arg) => Invoke(arg);

    public void CallBack(Vector3 arg) => Invoke(arg);

    public void CallBack(SceneObject arg) => Invoke(arg);

    public void CallBack(SReadPacket arg) => Invoke(arg);

    public void CallBack()
    {
        if (_callBackLuaFunction is not null) env!.Call(_callBackLuaFunction);
    }

    private void Invoke(object? arg)
    {
        if (_callBackLuaFunction is not null) env!.Call(_callBackLuaFunction, arg);
    }
}
