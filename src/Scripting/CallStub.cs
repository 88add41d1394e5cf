// The call stubs of FastCalls, one class for each count of Lua arguments, with and without a result: each reads
// its arguments off the Lua stack as their types say (FastCalls.Read), calls the member's delegate and pushes its
// result (FastCalls.Push). Instance methods come as open delegates with the receiver first. Made by hand in one
// pattern; a new count is one more pair.

namespace Scripting;

/// <summary>A member's call stub: takes the call and returns the count of results it pushed, or -1 to decline it.</summary>
internal abstract class CallStub(FastCalls calls)
{
    internal readonly FastCalls Calls = calls;

    /// <summary>Lua arguments the member takes.</summary>
    public abstract int Arguments { get; }

    /// <summary>Takes the call when <paramref name="top"/> (the count of Lua arguments) and their kinds fit.</summary>
    public abstract int TryCall(IntPtr L, int top);
}

/// <summary>Overloads a stub tells apart by the count and kinds of the Lua arguments: the first that takes the call.</summary>
internal sealed class OverloadStub(FastCalls calls, CallStub[] candidates) : CallStub(calls)
{
    public override int Arguments => -1;

    public override int TryCall(IntPtr L, int top)
    {
        foreach (var c in candidates)
        {
            if (c.Arguments != top) continue;
            int n = c.TryCall(L, top);
            if (n >= 0) return n;
        }
        return -1;
    }
}

internal sealed class ActionStub0(FastCalls calls, Action call) : CallStub(calls)
{
    public override int Arguments => 0;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 0) return -1;
        call();
        return 0;
    }
}

internal sealed class FuncStub0<TResult>(FastCalls calls, Func<TResult> call) : CallStub(calls)
{
    public override int Arguments => 0;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 0) return -1;
        return Calls.Push(L, call());
    }
}

internal sealed class ActionStub1<T1>(FastCalls calls, Action<T1> call) : CallStub(calls)
{
    public override int Arguments => 1;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 1 || !(Calls.Read(L, 1, out T1 a1))) return -1;
        call(a1);
        return 0;
    }
}

internal sealed class FuncStub1<T1, TResult>(FastCalls calls, Func<T1, TResult> call) : CallStub(calls)
{
    public override int Arguments => 1;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 1 || !(Calls.Read(L, 1, out T1 a1))) return -1;
        return Calls.Push(L, call(a1));
    }
}

internal sealed class ActionStub2<T1, T2>(FastCalls calls, Action<T1, T2> call) : CallStub(calls)
{
    public override int Arguments => 2;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 2 || !(Calls.Read(L, 1, out T1 a1) && Calls.Read(L, 2, out T2 a2))) return -1;
        call(a1, a2);
        return 0;
    }
}

internal sealed class FuncStub2<T1, T2, TResult>(FastCalls calls, Func<T1, T2, TResult> call) : CallStub(calls)
{
    public override int Arguments => 2;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 2 || !(Calls.Read(L, 1, out T1 a1) && Calls.Read(L, 2, out T2 a2))) return -1;
        return Calls.Push(L, call(a1, a2));
    }
}

internal sealed class ActionStub3<T1, T2, T3>(FastCalls calls, Action<T1, T2, T3> call) : CallStub(calls)
{
    public override int Arguments => 3;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 3 || !(Calls.Read(L, 1, out T1 a1) && Calls.Read(L, 2, out T2 a2) && Calls.Read(L, 3, out T3 a3))) return -1;
        call(a1, a2, a3);
        return 0;
    }
}

internal sealed class FuncStub3<T1, T2, T3, TResult>(FastCalls calls, Func<T1, T2, T3, TResult> call) : CallStub(calls)
{
    public override int Arguments => 3;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 3 || !(Calls.Read(L, 1, out T1 a1) && Calls.Read(L, 2, out T2 a2) && Calls.Read(L, 3, out T3 a3))) return -1;
        return Calls.Push(L, call(a1, a2, a3));
    }
}

internal sealed class ActionStub4<T1, T2, T3, T4>(FastCalls calls, Action<T1, T2, T3, T4> call) : CallStub(calls)
{
    public override int Arguments => 4;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 4 || !(Calls.Read(L, 1, out T1 a1) && Calls.Read(L, 2, out T2 a2) && Calls.Read(L, 3, out T3 a3) && Calls.Read(L, 4, out T4 a4))) return -1;
        call(a1, a2, a3, a4);
        return 0;
    }
}

internal sealed class FuncStub4<T1, T2, T3, T4, TResult>(FastCalls calls, Func<T1, T2, T3, T4, TResult> call) : CallStub(calls)
{
    public override int Arguments => 4;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 4 || !(Calls.Read(L, 1, out T1 a1) && Calls.Read(L, 2, out T2 a2) && Calls.Read(L, 3, out T3 a3) && Calls.Read(L, 4, out T4 a4))) return -1;
        return Calls.Push(L, call(a1, a2, a3, a4));
    }
}

internal sealed class ActionStub5<T1, T2, T3, T4, T5>(FastCalls calls, Action<T1, T2, T3, T4, T5> call) : CallStub(calls)
{
    public override int Arguments => 5;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 5 || !(Calls.Read(L, 1, out T1 a1) && Calls.Read(L, 2, out T2 a2) && Calls.Read(L, 3, out T3 a3) && Calls.Read(L, 4, out T4 a4) && Calls.Read(L, 5, out T5 a5))) return -1;
        call(a1, a2, a3, a4, a5);
        return 0;
    }
}

internal sealed class FuncStub5<T1, T2, T3, T4, T5, TResult>(FastCalls calls, Func<T1, T2, T3, T4, T5, TResult> call) : CallStub(calls)
{
    public override int Arguments => 5;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 5 || !(Calls.Read(L, 1, out T1 a1) && Calls.Read(L, 2, out T2 a2) && Calls.Read(L, 3, out T3 a3) && Calls.Read(L, 4, out T4 a4) && Calls.Read(L, 5, out T5 a5))) return -1;
        return Calls.Push(L, call(a1, a2, a3, a4, a5));
    }
}

internal sealed class ActionStub6<T1, T2, T3, T4, T5, T6>(FastCalls calls, Action<T1, T2, T3, T4, T5, T6> call) : CallStub(calls)
{
    public override int Arguments => 6;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 6 || !(Calls.Read(L, 1, out T1 a1) && Calls.Read(L, 2, out T2 a2) && Calls.Read(L, 3, out T3 a3) && Calls.Read(L, 4, out T4 a4) && Calls.Read(L, 5, out T5 a5) && Calls.Read(L, 6, out T6 a6))) return -1;
        call(a1, a2, a3, a4, a5, a6);
        return 0;
    }
}

internal sealed class FuncStub6<T1, T2, T3, T4, T5, T6, TResult>(FastCalls calls, Func<T1, T2, T3, T4, T5, T6, TResult> call) : CallStub(calls)
{
    public override int Arguments => 6;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 6 || !(Calls.Read(L, 1, out T1 a1) && Calls.Read(L, 2, out T2 a2) && Calls.Read(L, 3, out T3 a3) && Calls.Read(L, 4, out T4 a4) && Calls.Read(L, 5, out T5 a5) && Calls.Read(L, 6, out T6 a6))) return -1;
        return Calls.Push(L, call(a1, a2, a3, a4, a5, a6));
    }
}

/// <summary>The set stub of an instance field or property: (target, value).</summary>
internal sealed class SetStub<TTarget, TValue>(FastCalls calls, Action<TTarget, TValue> set) : CallStub(calls)
{
    public override int Arguments => 2;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 2 || !(Calls.Read(L, 1, out TTarget target) && Calls.Read(L, 2, out TValue value))) return -1;
        set(target, value);
        return 0;
    }
}

/// <summary>The set stub of a static field or property: (class, value).</summary>
internal sealed class StaticSetStub<TValue>(FastCalls calls, Action<TValue> set) : CallStub(calls)
{
    public override int Arguments => 2;

    public override int TryCall(IntPtr L, int top)
    {
        if (top != 2 || !Calls.Read(L, 2, out TValue value)) return -1;
        set(value);
        return 0;
    }
}
