using System.Numerics;

namespace Scripting.Tests.Fixtures;

/// <summary>A program type for the set tests: fields and properties of value, reference and nullable types.</summary>
public class Gauge
{
    public static int Total = 7;
    public static Vector3 Origin = new(1, 1, 1);

    public int Count = 5;
    public byte Level { get; set; } = 9;
    public float Speed { get; set; } = 1.5f;
    public bool On = true;
    public int? Limit { get; set; } = 3;
    public Mood Mood { get; set; } = Mood.Calm;
    public Vector3 Position { get; set; } = new(4, 5, 6);
    public Counter? Owner { get; set; } = new();
    public Action? Changed;
    public object? Tag = "tag";

    private string label = "label";

    // As many program types do, a null name reads as empty.
    public string Label
    {
        get => label;
        set => label = value ?? string.Empty;
    }
}
