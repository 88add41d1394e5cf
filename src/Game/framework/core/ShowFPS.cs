using System.Globalization;
using Engine.Runtime;

namespace VarekEngine;

/// <summary>An on-screen frame-rate readout, measured over half-second windows; shown once <see cref="Init"/> is called.</summary>
public sealed class ShowFPS : BehaviourSingleton<ShowFPS>
{
    public float fpsMeasuringDelta = 0.5f;
    private float timePassed;
    private int m_FrameCount;
    private float m_FPS;
    private string label = "FPS: 0";

    public static void Init() => _ = Instance;

    public void ShowFps() { }

    /// <summary>The last measured rate, in frames per second (0 until the first window ends).</summary>
    internal float MeasuredFps => m_FPS;

    /// <summary>The text of the readout.</summary>
    internal string Label => label;

    protected override void Start() => timePassed = 0f;

    protected override void Update()
    {
        m_FrameCount++;
        timePassed += Time.DeltaTime;
        if (timePassed > fpsMeasuringDelta)
        {
            m_FPS = m_FrameCount / timePassed;
            m_FrameCount = 0;
            timePassed = 0f;
            label = "FPS: " + m_FPS.ToString("G7", CultureInfo.InvariantCulture);
        }
    }

    protected override void OnGUI()
    {
        // Draw Label at x = Screen.Width - 100, y = 0, 200 x 60, red, font size 16, no background,
        // once the engine has an immediate-mode label.
    }
}
