/// <summary>
/// The advertisement the desktop host is playing: a scene name and a countdown. Watched to the end it reports
/// success, closed before the end failure; the host sends the matching notification.
/// </summary>
public sealed class DesktopAdPlayer
{
    /// <summary>One advertisement being shown.</summary>
    public sealed class Ad(string scene, string type, float seconds)
    {
        public string Scene { get; } = scene;
        public string Type { get; } = type;
        public float Seconds { get; } = seconds;
        public float Remaining { get; internal set; } = seconds;
    }

    /// <summary>The advertisement on screen, or null.</summary>
    public Ad? Current { get; private set; }

    /// <summary>Runs with the ad and whether it was watched to the end.</summary>
    public event Action<Ad, bool>? Ended;

    /// <summary>Starts <paramref name="scene"/>; one already playing is cut short (and fails) first.</summary>
    public void Play(string scene, string type, float seconds)
    {
        if (Current is not null) Finish(watched: false);
        Current = new Ad(scene, type, seconds);
    }

    /// <summary>Counts down by <paramref name="seconds"/> of real time; at zero the ad ends watched.</summary>
    public void Tick(float seconds)
    {
        if (Current is null) return;
        Current.Remaining = Math.Max(0f, Current.Remaining - seconds);
        if (Current.Remaining <= 0f) Finish(watched: true);
    }

    /// <summary>The player closes the ad: before the end that is a failure.</summary>
    public void Close()
    {
        if (Current is null) return;
        Finish(watched: Current.Remaining <= 0f);
    }

    private void Finish(bool watched)
    {
        var ad = Current!;
        Current = null;
        Ended?.Invoke(ad, watched);
    }
}
