using Engine.Runtime;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null || options.ShowHelp)
        {
            if (error is not null) Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return options is null ? 2 : 0;
        }

        using var host = new HeadlessHost();
        host.Console.EchoToStandardError = true;
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(GameScenes.Game);
        for (int i = 0; i < options.Frames && !host.Settings.QuitRequested; i++) host.Step();
        return 0;
    }
}
