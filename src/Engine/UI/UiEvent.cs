using Engine.Runtime;

namespace Engine.UI;

/// <summary>A list of listeners a control calls when something happens (a click, a value change). Listeners run in
/// the order added; one that throws is reported to the console and the rest still run. Listeners may add or
/// remove listeners while it runs; the change counts from the next call.</summary>
public sealed class UiEvent
{
    private Action[] listeners = [];
    private int count;

    public int ListenerCount => count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[count + 1];
        Array.Copy(listeners, next, count);
        next[count] = listener;
        listeners = next;
        count++;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener, 0, count);
        if (i < 0) return;
        var next = new Action[count - 1];
        Array.Copy(listeners, next, i);
        Array.Copy(listeners, i + 1, next, i, count - i - 1);
        listeners = next;
        count--;
    }

    public void RemoveAllListeners()
    {
        listeners = [];
        count = 0;
    }

    public void Invoke()
    {
        // The array is replaced, never changed, on additions and removals: this walk sees a fixed set.
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
