using Engine.Runtime;

namespace Engine.Animation;

/// <summary>The animators of one host: each frame, after Update (so LateUpdate sees the frame's poses), every
/// running animator advances by the frame's game time.</summary>
public sealed class AnimationSystem : IDisposable
{
    private readonly GameHost host;
    private readonly List<Animator?> animators = new();
    private readonly Action run;
    private int holes;
    private bool walking;

    private AnimationSystem(GameHost host)
    {
        this.host = host;
        run = Run;
        host.UpdatesDone += run;
    }

    /// <summary>The animation system of <paramref name="host"/>, made and hooked into its frame loop on first use.</summary>
    public static AnimationSystem Of(GameHost host) => host.GetService(static h => new AnimationSystem(h));

    public int RunningCount => animators.Count - holes;

    internal void Add(Animator a)
    {
        if (a.SystemSlot >= 0) return;
        a.SystemSlot = animators.Count;
        animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int slot = a.SystemSlot;
        if (slot < 0 || slot >= animators.Count || !ReferenceEquals(animators[slot], a)) return;
        animators[slot] = null;
        a.SystemSlot = -1;
        holes++;
        if (!walking) Compact();
    }

    private void Run()
    {
        float dt = host.Clock.DeltaTime;
        walking = true;
        try
        {
            // Animators enabled during the walk wait for the next frame.
            int n = animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a is null) continue;
                try
                {
                    a.Advance(dt);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            walking = false;
            if (holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a is null) continue;
            animators[w] = a;
            a.SystemSlot = w;
            w++;
        }
        animators.RemoveRange(w, animators.Count - w);
        holes = 0;
    }

    public void Dispose() => host.UpdatesDone -= run;
}
