namespace TestSupport;

/// <summary>
/// Points the user data folder (stored preferences, screenshots) at a folder of this test run, for the tests
/// and for every program they start, so a test never reads or changes the real user's files. Each test assembly
/// calls <see cref="Use"/> from a module initializer of its own: one here would run only once something of this
/// library happens to be used.
/// </summary>
public static class PrivateUserData
{
    private static int used;

    public static void Use()
    {
        if (Interlocked.Exchange(ref used, 1) != 0) return;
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
