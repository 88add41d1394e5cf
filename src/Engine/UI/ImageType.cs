namespace Engine.UI;

/// <summary>How an <see cref="Image"/> covers its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-patch: corners at their size, edges stretched one way, the centre both ways.</summary>
    Sliced,

    /// <summary>Repeated at its natural size.</summary>
    Tiled,

    /// <summary>Showing only a part, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
