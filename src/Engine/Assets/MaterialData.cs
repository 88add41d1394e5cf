using System.Numerics;

namespace Engine.Assets;

/// <summary>A material as content describes it, with texture references rather than textures.</summary>
public sealed record MaterialData(string Shader, int RenderQueue,
    IReadOnlyList<KeyValuePair<string, float>> Floats,
    IReadOnlyList<KeyValuePair<string, Vector4>> Vectors,
    IReadOnlyList<KeyValuePair<string, ValueNode>> Textures);
