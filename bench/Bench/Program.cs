using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Bench -- --filter '*'
    // dotnet run -c Release --project bench/Bench -- match [wander]   (the match frame-time harness)
    // dotnet run -c Release --project bench/Bench -- robots [profile] (the robots' pace in a 2-minute match)
    // dotnet run -c Release --project bench/Bench -- traffic          (100 cars and 200 people in the match city)
    // dotnet run -c Release --project bench/Bench -- bridge [rounds]   (a script's calls beside a raw C function)
    // dotnet run -c Release --project bench/Bench -- update [rounds]  (a hot update of 50 files from a local server)
    // dotnet run -c Release --project bench/Bench -- net              (the packet client's round trip, cut and allocation)
    // dotnet run -c Release --project bench/Bench -- modules [detail] (the Lua modules beside their references)
    // dotnet run -c Release --project bench/Bench -- fairness [seeds] [first seed] [--jobs N] (a first Battle under three drivers)
    public static void Main(string[] args)
    {
        // The fairness bench's children repeat their seeds across processes, as the game does.
        Engine.Runtime.StableHashing.Apply();
        if (args.Length > 0 && args[0] == "match")
        {
            MatchFrameBench.Run(hunting: !(args.Length > 1 && args[1] == "wander"));
            return;
        }
        if (args.Length > 0 && args[0] == "robots")
        {
            RobotPaceBench.Run(args.Length > 1 ? args[1] : null);
            return;
        }
        if (args.Length > 0 && args[0] == "bridge")
        {
            BridgeBench.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "net")
        {
            NetBench.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "traffic")
        {
            TrafficFrameBench.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "update")
        {
            UpdateBench.Run(args.Length > 1 && int.TryParse(args[1], out var rounds) && rounds > 0 ? rounds : 5);
            return;
        }
        if (args.Length > 0 && args[0] == "modules")
        {
            ModulesBench.Run(detail: args.Length > 1 && args[1] == "detail");
            return;
        }
        if (args.Length > 0 && args[0] is "fairness" or "fairness-rows")
        {
            FairnessBench.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
