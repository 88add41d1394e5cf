// One Lua environment and one running host per process at a time: run the test classes one by one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Scripting.Tests
{
    internal static class ModuleSetup
    {
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Init() => TestSupport.PrivateUserData.Use();
    }
}
