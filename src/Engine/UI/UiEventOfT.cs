/*
 * Keeps the listeners in an array that adding and removing replace with a new one and never write
 * into, so Invoke can walk the array it picked up while listeners change the set.
 */
using Engine.Runtime;

namespace Engine.UI;

/// <summary>A list of listeners taking one argument (a toggle's state, a slider's value, an input field's text);
/// see <see cref="UiEvent"/> for the rules.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[listeners.Length + 1];
        Array.Copy(listeners, next, listeners.Length);
        next[^1] = listener;
        listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Finds the first equal delegate, so a listener added twice must be removed twice.
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, next, i);
        // Closes the gap: with four listeners and i = 1, entries 2 and 3 land at 1 and 2.
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        // A listener removed by an earlier one during this walk still gets the value.
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
