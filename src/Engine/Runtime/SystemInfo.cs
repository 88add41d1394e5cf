using System.Runtime.InteropServices;

namespace Engine.Runtime;

/// <summary>What the device says about itself: its model and its operating system, as reports name them.</summary>
public static class SystemInfo
{
    private static string? deviceModel;

    /// <summary>The device's model name (on a desktop the machine's product name where the firmware tells it, else "PC").</summary>
    public static string DeviceModel => deviceModel ??= ReadDeviceModel();

    /// <summary>The operating system's name and version.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    private static string ReadDeviceModel()
    {
        try
        {
            const string product = "/sys/class/dmi/id/product_name";
            if (File.Exists(product))
            {
                var name = File.ReadAllText(product).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some systems keep the firmware's tables from users; the model is only a label.
        }
        return "PC";
    }
}
