namespace Engine.UI;

/// <summary>What a scroll view does at the edges of its content.</summary>
public enum MovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,

    /// <summary>It may be pulled past the edges, with growing resistance, and springs back when let go.</summary>
    Elastic,

    /// <summary>It stops at the edges.</summary>
    Clamped,
}
