namespace Engine.UI;

/// <summary>What a text does with lines below the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Leaves out the lines that do not fit whole.</summary>
    Truncate,

    /// <summary>Draws them past the edge.</summary>
    Overflow,
}
