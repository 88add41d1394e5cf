namespace Engine.Tweening;

/// <summary>The running tweens of one update phase. Removal empties the slot; the list closes up after a walk,
/// so a walk never skips or repeats a tween. Tweens added during a walk wait for the next one.</summary>
internal sealed class TweenList
{
    private Tween?[] items = new Tween?[256];
    private int count;
    private int holes;
    private bool walking;

    public int Count => count - holes;

    public void Add(Tween t)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = t;
        t.List = this;
        t.Slot = count;
        count++;
    }

    public void Remove(Tween t)
    {
        if (!ReferenceEquals(t.List, this) || t.Slot < 0) return;
        items[t.Slot] = null;
        t.List = null;
        t.Slot = -1;
        holes++;
        if (!walking && holes * 2 > count) Compact();
    }

    public void Walk(float scaledDelta, float unscaledDelta)
    {
        walking = true;
        try
        {
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var t = items[i];
                if (t is null) continue;
                try
                {
                    t.Advance(t.IgnoreTimeScale ? unscaledDelta : scaledDelta);
                }
                catch (Exception e)
                {
                    // A setter that throws (a getter of a value that is gone) ends its own tween, not the others.
                    Runtime.Debug.LogException(e);
                    if (!t.killed) t.KillCore(notify: false);
                }
            }
        }
        finally
        {
            walking = false;
            if (holes > 0) Compact();
        }
    }

    /// <summary>Calls <paramref name="visit"/> on each tween in the list; it may kill or pause them.</summary>
    public void ForEach<TState>(ref TState state, TweenVisitor<TState> visit)
    {
        bool outer = walking;
        walking = true;
        try
        {
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var t = items[i];
                if (t is not null && !t.killed) visit(t, ref state);
            }
        }
        finally
        {
            walking = outer;
            if (!walking && holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var t = items[r];
            if (t is null) continue;
            if (w != r)
            {
                items[w] = t;
                t.Slot = w;
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}

/// <summary>A visit of one tween by the by-target and by-id controls.</summary>
internal delegate void TweenVisitor<TState>(Tween tween, ref TState state);
