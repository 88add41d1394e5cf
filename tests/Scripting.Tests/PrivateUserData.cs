using System.Runtime.CompilerServices;

namespace Scripting.Tests;

/// <summary>
/// Points the user data folder (stored preferences, screenshots) at a folder of this test run, for the tests
/// and for every program they start, so a test never reads or changes the real user's files.
/// </summary>
internal static class PrivateUserData
{
    [ModuleInitializer]
    internal static void Use()
    {
        var root = Path.Combine(Path.GetTempPath(), "hole-tests-" + Environment.ProcessId);
        var folder = Path.Combine(root, "data");
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
}
