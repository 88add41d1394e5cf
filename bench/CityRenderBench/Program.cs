using System.Globalization;
using Engine.Rendering.Desktop;
using Engine.Runtime;
using MatchProbe;

namespace CityRenderBench;

/// <summary>
/// Frames per second of the test city from the match camera at 1280x720: "match" (the whole engine frame
/// with the city's shadow) or "bare" (a raylib loop drawing the same meshes). Run it with city.sh.
/// Arguments: mode, frames, optionally the bundle folder (built from content/ when not given; mode
/// "bundles" only builds it and prints its path).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "match";
        if (mode == "bundles")
        {
            // Builds the content once for the runs of city.sh and names the folder.
            Console.WriteLine(MatchCity.BuildBundles());
            return 0;
        }
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        string bundles = args.Length > 2 ? args[2] : MatchCity.BuildBundles();
        if (!DesktopWindow.TryOpen(new WindowOptions { Title = "city render bench", Width = 1280, Height = 720, VSync = false, Resizable = false }, out var window, out var error))
        {
            Console.Error.WriteLine("city render bench: " + error);
            return 2;
        }
        using (window)
        using (var host = new HeadlessHost())
        {
            using var renderer = new RaylibRenderer(host, window!);
            host.Renderer = renderer;
            return mode switch
            {
                "match" => CityBench.Match(host, renderer, bundles, frames),
                "wide" => CityBench.Match(host, renderer, bundles, frames, level: 12),
                "bare" => CityBench.Bare(host, bundles, frames),
                _ => 2,
            };
        }
    }
}
