using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>A host whose frames follow the wall clock, paced by the target frame rate.</summary>
public sealed class RealtimeHost : GameHost
{
    private readonly Stopwatch watch = new();

    public RealtimeHost(int seed) : base(seed)
    {
    }

    /// <summary>Runs frames until <paramref name="keepRunning"/> says stop or the application asks to quit.</summary>
    public void Run(Func<bool> keepRunning)
    {
        watch.Restart();
        double last = 0;
        while (!Settings.QuitRequested && keepRunning())
        {
            double now = watch.Elapsed.TotalSeconds;
            RunFrame(now - last);
            last = now;
            int fps = Settings.TargetFrameRate;
            if (fps > 0 && Settings.VSyncCount == 0 && Renderer is null)
            {
                double wait = 1.0 / fps - (watch.Elapsed.TotalSeconds - now);
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        NotifyQuit();
    }
}
