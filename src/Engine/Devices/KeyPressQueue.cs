namespace Engine.Devices;

/// <summary>
/// Turns a window's key events into the once-a-frame key state without losing any: every press the window
/// reports counts, however short. A key pressed and let go between two frames is held for the frame that sees
/// the press and let go at the next; two presses of one key between two frames are two presses, the second
/// seen a frame later. Sources that sample key levels alone miss taps shorter than a frame and merge quick
/// repeats. Not thread-safe: fill and apply it on the thread that polls the devices.
/// </summary>
public sealed class KeyPressQueue
{
    private readonly int[] pending = new int[InputState.KeySlots];
    private readonly bool[] releaseNext = new bool[InputState.KeySlots];

    /// <summary>One press of <paramref name="key"/> reported by the window since the last frame.</summary>
    public void Press(Key key)
    {
        int k = (int)key;
        if (key != Key.None && (uint)k < (uint)pending.Length && pending[k] < int.MaxValue) pending[k]++;
    }

    /// <summary>
    /// Sets <paramref name="key"/> in <paramref name="state"/> for this frame from the presses queued for it and
    /// from whether the window says it is down now.
    /// </summary>
    public void Apply(InputState state, Key key, bool downNow)
    {
        int k = (int)key;
        if (key == Key.None || (uint)k >= (uint)pending.Length) return;
        if (releaseNext[k])
        {
            // The tap of the last frame ends now, before any press that follows it.
            releaseNext[k] = false;
            state.SetKey(key, false);
        }
        if (pending[k] > 0)
        {
            pending[k]--;
            // A press while the state still holds the key starts a new press.
            if (state.GetKey(key)) state.SetKey(key, false);
            state.SetKey(key, true);
            if (!downNow || pending[k] > 0) releaseNext[k] = true;
            return;
        }
        state.SetKey(key, downNow);
    }
}
