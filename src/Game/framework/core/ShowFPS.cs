using System.Globalization;
using Engine.Mathematics;
using Engine.Rendering;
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
    private readonly GuiStyle style = new() { FontSize = 16, TextColor = Color.Red };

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

    protected override void OnGUI() => Gui.Label(new Rect(Screen.Width - 100, 0, 200, 60), label, style);
}
