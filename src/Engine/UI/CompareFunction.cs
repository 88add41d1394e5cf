namespace Engine.UI;

/// <summary>How the stencil test compares the reference with the buffer's value.</summary>
public enum CompareFunction
{
    Disabled,
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}
