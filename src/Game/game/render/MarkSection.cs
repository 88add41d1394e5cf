using System.Numerics;

/// <summary>One track mark of <see cref="Skidmarks"/>: its point, edges, opacity and the mark it continues.</summary>
public class MarkSection
{
    public Vector3 Pos = Vector3.Zero;
    public Vector3 Normal = Vector3.Zero;
    public Vector4 Tangent = Vector4.Zero;
    public Vector3 Posl = Vector3.Zero;
    public Vector3 Posr = Vector3.Zero;
    public byte Alpha;
    public int LastIndex;
    public float addTime = -1000f;

    public void Reset()
    {
        Pos = Vector3.Zero;
        Normal = Vector3.Zero;
        Tangent = Vector4.Zero;
        Posl = Vector3.Zero;
        Posr = Vector3.Zero;
        LastIndex = -1;
        addTime = -1000f;
    }
}
