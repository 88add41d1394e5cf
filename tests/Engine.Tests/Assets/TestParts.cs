/*
 * Supplies component and data types for tests to fill from content and read back. CarPart gathers
 * many field kinds in one component, while Marker carries a single number for simple checks.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Assets;

public enum Mood
{
    Calm,
    Angry,
}

[Serializable]
public sealed class Stats
{
    public int Hp;
    public float Speed;
}

/// <summary>A component with one field of each kind content can write.</summary>
public sealed class CarPart : Behaviour
{
    public float Speed;
    public int Count;
    public bool Armed;
    /// <summary>
    /// Text, lists and arrays start empty rather than null, so they can be read even when content
    /// leaves them out.
    /// </summary>
    public string Label = "";
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Mood Mood;
    public Color Tint;
    public List<int> Gears = new();
    public string[] Tags = [];
    public Stats Stats = new();
    public Transform? Wheel;
    public CarPart? Other;
    public SceneObject? Spawn;
    public Material? Paint;
    public Mesh? Body;
    public Sprite? Icon;
    public Texture2D? Picture;
    public TextAsset? Notes;
    public AudioClip? Horn;
#pragma warning disable CS0649 // set by content
    /// <summary>
    /// Differs from the private field below by its attribute; the two read-only properties let a
    /// test compare what reached each.
    /// </summary>
    [SerializeField] private int secret;
    private int hidden;
#pragma warning restore CS0649

    public int Secret => secret;
    public int Hidden => hidden;
    public int AwakeCount;

    protected override void Awake() => AwakeCount++;
}

public sealed class Marker : Component
{
    public int Value;
}
