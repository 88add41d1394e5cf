using System.Globalization;
using Engine.Rendering;
using Engine.Rendering.Desktop;
using Engine.Runtime;
using Raylib_cs;

namespace Desktop;

/// <summary>The window's own keys: F11 toggles the frame-rate overlay, F12 saves a timestamped screenshot.</summary>
public sealed class DesktopHotkeys(GameHost host, RaylibRenderer renderer)
{
    public void Check()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) renderer.ShowFrameRate = !renderer.ShowFrameRate;
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) ScreenCapture.CaptureScreenshot(NextScreenshotPath());
    }

    /// <summary>A new file under the user's data folder, named after the moment it was taken.</summary>
    public string NextScreenshotPath()
    {
        var root = host.Settings.PersistentDataPath;
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "hole");
        var name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        return Path.Combine(root, "screenshots", name);
    }
}
