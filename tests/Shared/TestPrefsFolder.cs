/*
 * Points the preference, log and data variables at a temporary folder named by process id and
 * GUID, before other code in the test assembly runs. The folder is removed when the process exits.
 */
using System.Runtime.CompilerServices;

namespace VaskKrevlin.Tests;

// Tests never touch the player's real preferences, logs or data: each test run gets its own folders.
internal static class TestPrefsFolder
{
    [ModuleInitializer]
    internal static void Isolate()
    {
        var root = Path.Combine(Path.GetTempPath(), "vask-tests", $"{Environment.ProcessId}-{Guid.NewGuid():N}");
        Set("VASK_PREFS_DIR", Path.Combine(root, "prefs"));
        Set("VASK_LOG_DIR", Path.Combine(root, "logs"));
        Set("VASK_DATA_DIR", Path.Combine(root, "data"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // Clean-up is best effort: a file still held open must not disturb the exit.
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

    private static void Set(string name, string value)
    {
        // A value already set from outside wins, and its folder is then not under the root deleted
        // at exit.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name)))
        {
            Environment.SetEnvironmentVariable(name, value);
        }
    }
}
