using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>
/// A list of behaviours walked every frame. Removal only marks the slot; the list is compacted after
/// a walk, so the walk never skips or repeats an entry. A member removed and added back before the
/// compaction gets its old slot back: a behaviour switched off and on during the walk keeps its place
/// instead of being walked a second time at the end. Each behaviour remembers its slot, so membership
/// changes are O(1).
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] items = new Behaviour?[64];
    private bool[] removed = new bool[64];
    private int count;
    private int holes;
    private int walking;
    private readonly Func<Behaviour, int> getSlot;
    private readonly Action<Behaviour, int> setSlot;

    public BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        int slot = getSlot(b);
        if (slot >= 0)
        {
            if (removed[slot])
            {
                removed[slot] = false;
                holes--;
            }
            return;
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref removed, items.Length);
        }
        items[count] = b;
        setSlot(b, count);
        count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = getSlot(b);
        if (slot < 0 || removed[slot]) return;
        removed[slot] = true;
        holes++;
        // Outside a walk, compact only once the holes are many, so removing n members costs O(n).
        if (walking == 0 && holes * 2 > count) Compact();
    }

    /// <summary>Calls <paramref name="action"/> on every member, including members added during the walk.</summary>
    public void Walk(Action<Behaviour> action)
    {
        walking++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (removed[i]) continue;
                try
                {
                    action(items[i]!);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r]!;
            if (removed[r])
            {
                removed[r] = false;
                setSlot(b, -1);
                continue;
            }
            if (w != r)
            {
                items[w] = b;
                setSlot(b, w);
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
