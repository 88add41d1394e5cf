using Raylib_cs;

namespace Engine.Devices.Desktop;

/// <summary>The window system's clipboard, through raylib (valid while its window is open).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
