using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// A light timer to attach to any scene object: a countdown by one per period, a repeating call, or a
/// one-shot call that removes the component when it has run. Everything is in game time.
/// </summary>
public class STimer : Behaviour
{
    /// <summary>The countdown's start value.</summary>
    public float EndTime;

    /// <summary>The countdown's current value.</summary>
    public float CurTime;

    /// <summary>Receives the countdown's value at the start and after each step.</summary>
    public Action<float>? FinishAction;

    /// <summary>While set, countdown steps are skipped (the schedule keeps its pace).</summary>
    public bool StopTimer;

    /// <summary>The callback of the repeating or the one-shot call.</summary>
    public Action? CallBackAction;

    public void StartTimer(float endTime, Action<float>? callback) => StartTimer(endTime, 1f, callback);

    /// <summary>
    /// Calls <paramref name="callback"/> with <paramref name="endTime"/> at once, then every
    /// <paramref name="jiangeTime"/> seconds with the value lowered by 1, down to 0.
    /// </summary>
    public void StartTimer(float endTime, float jiangeTime, Action<float>? callback)
    {
        FinishAction = callback;
        EndTime = CurTime = endTime;
        callback?.Invoke(endTime);
        InvokeRepeating(nameof(CountDown), 0f, jiangeTime);
    }

    private void CountDown()
    {
        if (StopTimer) return;
        CurTime -= 1f;
        FinishAction?.Invoke(CurTime);
        if (CurTime <= 0f) CancelInvoke(nameof(CountDown));
    }

    public void Pause() => StopTimer = true;

    public void Continue() => StopTimer = false;

    public void Stop()
    {
        StopTimer = true;
        CurTime = 0f;
        CancelInvoke(nameof(CountDown));
    }

    /// <summary>Starts the countdown again from <see cref="EndTime"/>, one step a second; a paused or stopped one waits for <see cref="Continue"/>.</summary>
    public void ResStart()
    {
        CurTime = EndTime;
        CancelInvoke(nameof(CountDown));
        InvokeRepeating(nameof(CountDown), 0f, 1f);
    }

    /// <summary>Calls <paramref name="callBack"/> after <paramref name="delayTime"/> and then every <paramref name="jiangeTime"/> seconds, until <see cref="Clear"/>.</summary>
    public void InvokeRepeating(float delayTime, float jiangeTime, Action? callBack)
    {
        CurTime = EndTime;
        CallBackAction = callBack;
        InvokeRepeating(nameof(InvokeRepeatingDown), delayTime, jiangeTime);
    }

    private void InvokeRepeatingDown() => CallBackAction?.Invoke();

    /// <summary>Calls <paramref name="callBack"/> once after <paramref name="endTime"/> seconds, then removes this component.</summary>
    public void Invoke(float endTime, Action? callBack)
    {
        CurTime = EndTime;
        CallBackAction = callBack;
        Invoke(nameof(InvokeDown), endTime);
    }

    private void InvokeDown()
    {
        CallBackAction?.Invoke();
        CancelInvoke(nameof(InvokeDown));
        Destroy(this);
    }

    /// <summary>Removes this component; its calls stop at once, not only at the end of the frame.</summary>
    public void Clear()
    {
        CancelInvoke();
        Destroy(this);
    }
}
