namespace SoundGenerator;

/// <summary>The shape of an oscillator's cycle.</summary>
public enum Wave
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>A square high a quarter of the cycle: thinner and brighter.</summary>
    Pulse,
}
