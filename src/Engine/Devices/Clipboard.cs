namespace Engine.Devices;

/// <summary>
/// The text clipboard that input fields copy to and paste from. It lives in memory until a platform puts its own
/// behind it (the desktop input source puts the window system's clipboard there).
/// </summary>
public static class Clipboard
{
    private sealed class Memory : IClipboard
    {
        private string text = string.Empty;

        public string GetText() => text;

        public void SetText(string value) => text = value;
    }

    private static IClipboard backend = new Memory();

    /// <summary>The clipboard's text ("" when it holds none).</summary>
    public static string Text
    {
        get
        {
            try
            {
                return backend.GetText() ?? string.Empty;
            }
            catch (Exception e)
            {
                Runtime.Debug.LogWarning("The clipboard could not be read: " + e.Message);
                return string.Empty;
            }
        }
        set => backend.SetText(value ?? string.Empty);
    }

    /// <summary>Puts a platform's clipboard behind <see cref="Text"/> (null: back to memory).</summary>
    public static void Use(IClipboard? platform) => backend = platform ?? new Memory();
}
