// The engine's ambient state (the running host, its console, the game's statics) is process-wide, so a
// test that runs beside another could see the other's host or log lines. The suites are fast; run
// them one test class at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests
{
    internal static class ModuleSetup
    {
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Init() => TestSupport.PrivateUserData.Use();
    }
}
