namespace Engine.Rendering;

/// <summary>How strongly up to four bones move one vertex of a skinned mesh (weights sum to 1).</summary>
public record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0f,
    int BoneIndex2 = 0, float Weight2 = 0f, int BoneIndex3 = 0, float Weight3 = 0f)
{
    /// <summary>The same weights with every bone index moved up by <paramref name="offset"/>.</summary>
    public readonly BoneWeight Shifted(int offset) =>
        this with { BoneIndex0 = BoneIndex0 + offset, BoneIndex1 = BoneIndex1 + offset, BoneIndex2 = BoneIndex2 + offset, BoneIndex3 = BoneIndex3 + offset };
}
