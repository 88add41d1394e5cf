namespace Engine.UI;

/// <summary>The weight a text is drawn in when it uses the system's default font.</summary>
public enum FontStyle
{
    Normal,

    /// <summary>The system's bold face (the normal one where there is none).</summary>
    Bold,
}
