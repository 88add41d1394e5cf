using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine.Runtime;
using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// A component with one delayed call, one bounded repeating call and one whole-second countdown, all in
/// game time. <see cref="TimerManager"/> makes these for its keyed delayed calls; when one fires it asks
/// the manager to remove it. Everything stops when the component is destroyed.
/// </summary>
public class Timer : Behaviour
{
    private static readonly WaitForSeconds OneSecond = new(1f);

    private bool _isTicking;
    private float _endTime;
    private float _jiangeTime;
    private Action? _callBack;

    /// <summary>Countdown: seconds left. Repeating call: seconds elapsed.</summary>
    public float CurrentTime { get; private set; }

    public TimerItem Item { get; } = new();

    /// <summary>Calls <see cref="TimerItem.FinishCallBack"/> once, <see cref="TimerItem.DelayTime"/> seconds from now.</summary>
    public void StartInvoke() => Invoke(nameof(FinishInvoke), Item.DelayTime);

    public void StartInvoke(float delayTime, Action? finishCallBack)
    {
        Item.DelayTime = delayTime;
        Item.FinishCallBack = finishCallBack;
        StartInvoke();
    }

    private void FinishInvoke()
    {
        // A callback that throws still finishes the call (the scheduler logs the exception); otherwise the
        // timer and its object would stay under the key for good.
        try
        {
            Item.FinishCallBack?.Invoke();
        }
        finally
        {
            CancelInvoke(nameof(FinishInvoke));
            TimerManager.Remove(this);
        }
    }

    /// <summary>
    /// Calls <paramref name="callBack"/> at once and then every <paramref name="jiangeTime"/> seconds,
    /// until the periods added up reach <paramref name="endTime"/>.
    /// </summary>
    public void StartInvokeRepeating(float endTime, float jiangeTime, Action? callBack)
    {
        CurrentTime = 0f;
        _endTime = endTime;
        _callBack = callBack;
        _jiangeTime = jiangeTime;
        InvokeRepeating(nameof(KInvokeRepeating), 0f, jiangeTime);
    }

    private void KInvokeRepeating()
    {
        CurrentTime += _jiangeTime;
        _callBack?.Invoke();
        if (CurrentTime >= _endTime) CancelInvoke(nameof(KInvokeRepeating));
    }

    /// <summary>
    /// Counts <see cref="CurrentTime"/> down from <paramref name="endTime"/> by one each second, calling
    /// <paramref name="tmpCallBack"/> after each step. Ignored while a countdown runs or has time left.
    /// </summary>
    public void StartTimer(float endTime, Action? tmpCallBack)
    {
        if (_isTicking || CurrentTime > 0f) return;
        _isTicking = true;
        _endTime = CurrentTime = endTime;
        _callBack = tmpCallBack;
        StartRoutine(DownTime(tmpCallBack));
    }

    private IEnumerator DownTime(Action? cb)
    {
        yield return OneSecond;
        CurrentTime -= 1f;
        // A tick whose callback throws goes on as if it had returned, so a failed last tick cannot leave
        // the countdown "running" and refusing every new start.
        try
        {
            cb?.Invoke();
        }
        finally
        {
            if (CurrentTime >= 1f && _isTicking) StartRoutine(DownTime(cb));
            else _isTicking = false;
        }
    }

    /// <summary>Ends the countdown after the tick already waiting.</summary>
    public void StopTimer() => _isTicking = false;

    /// <summary>Starts a new tick chain; one still waiting keeps running beside it.</summary>
    public void ContinueTimer()
    {
        _isTicking = true;
        StartRoutine(DownTime(_callBack));
    }

    /// <summary>Puts a running countdown back to its start value; a finished one stays finished.</summary>
    public void ReStartTimer()
    {
        _isTicking = true;
        CurrentTime = _endTime;
    }

    /// <summary>
    /// "{h}时 {m}分 {s}秒" for <paramref name="format"/> "hh:mm:ss", where h and m are the whole hours and
    /// the whole minutes in <paramref name="time"/> milliseconds and s the seconds with their fraction;
    /// empty text for any other format.
    /// </summary>
    public static string Format(long time, string? format)
    {
        int low = unchecked((int)time);
        int hours = low / 3600000;
        int minutes = low / 60000;
        float seconds = (float)time / 1000f;
        if (format != "hh:mm:ss") return string.Empty;
        return string.Format(CultureInfo.InvariantCulture, "{0}时 {1}分 {2}秒", hours, minutes, seconds.ToString("G7", CultureInfo.InvariantCulture));
    }

    /// <summary>How long <paramref name="callback"/> takes to run, in whole milliseconds.</summary>
    public static long GetElapsedTime(Action? callback)
    {
        var watch = Stopwatch.StartNew();
        callback?.Invoke();
        watch.Stop();
        return watch.ElapsedMilliseconds;
    }
}
