/*
 * Measures a headless frame with and without objects running a small Lua script, which Setup
 * writes to a temporary folder, loads through the Lua manager and attaches to each object before
 * stepping the host.
 */
using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;
using VarekEngine.Lua;

namespace Bench;

/// <summary>One headless frame with 500 <see cref="LuaBehaviour"/> objects whose table has an Update function, beside the same frame without them.</summary>
[MemoryDiagnoser]
public class LuaBehaviourBenchmarks
{
    [Params(0, 500)]
    public int Objects;

    private HeadlessHost host = null!;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        ProcessStatics.Reset();
        folder = Directory.CreateTempSubdirectory("hole-bench-lua").FullName;
        File.WriteAllText(Path.Combine(folder, "Spinner.lua"), "local t = { n = 0 } function t.Update() t.n = t.n + 1 end return t");
        LuaManager.EditorScriptsFolder = folder;
        host = new HeadlessHost();
        host.Console.EchoToStandardError = false;
        SAssetBundleManager.SetAssetBundlePath(folder);
        LuaManager.Instance.LoadLocalLuaFile();
        for (int i = 0; i < Objects; i++) new SceneObject("o" + i).AddLuaComponent("Spinner");
        // Two frames run here so that start-up work stays out of the measured ones.
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, while the statics and script folder it was set up with still exist.
        host.Dispose();
        ProcessStatics.Reset();
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public void Frame() => host.Step();
}
