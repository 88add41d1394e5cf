using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Bench -- --filter '*'
    // dotnet run -c Release --project bench/Bench -- match [wander]   (the match frame-time harness)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "match")
        {
            MatchFrameBench.Run(hunting: !(args.Length > 1 && args[1] == "wander"));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
