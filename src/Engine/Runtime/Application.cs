using System.Reflection;

namespace VaskKrevlin.Engine.Runtime;

/// <summary>Process facilities: headless flag, arguments, environment, version, frame rate, quitting.</summary>
public static class Application
{
    private static string[] commandLineArgs = Environment.GetCommandLineArgs().Skip(1).ToArray();

    /// <summary>No window: the current context's <see cref="EngineContext.IsHeadless"/>.</summary>
    public static bool IsHeadless { get => EngineContext.Current.IsHeadless; set => EngineContext.Current.IsHeadless = value; }

    public static string Version { get; set; } =
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.1.0";

    /// <summary>Frames per second the window loop aims for; 0 or less follows the display.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Waits for the display's refresh; the window applies a change at the next frame.</summary>
    public static bool VSync { get; set; } = true;

    public static bool QuitRequested { get; private set; }

    public static event Action? Quitting;

    public static IReadOnlyList<string> CommandLineArgs => commandLineArgs;

    public static void SetCommandLineArgs(IEnumerable<string> args) => commandLineArgs = args.ToArray();

    public static string? GetEnvironmentVariable(string name) => Environment.GetEnvironmentVariable(name);

    public const string DataDirectoryVariable = "VASK_DATA_DIR";

    /// <summary>Per-user folder for the game's own files (logs): VASK_DATA_DIR, or the platform's local app-data folder.</summary>
    public static string DataDirectory =>
        UserDirectory(DataDirectoryVariable, Environment.SpecialFolder.LocalApplicationData, Path.Combine(".local", "share"));

    /// <summary>The folder named by an environment variable, else "VaskKrevlin" in a per-user platform folder
    /// (or in <paramref name="fallbackUnderHome"/> below the home folder where the platform has none).</summary>
    internal static string UserDirectory(string variable, Environment.SpecialFolder folder, string fallbackUnderHome)
    {
        var overridden = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        var root = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
        }

        return Path.Combine(root, "VaskKrevlin");
    }

    public static void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Clears the quit request (tests and a host that runs again).</summary>
    public static void ResetQuit() => QuitRequested = false;

    /// <summary>Hands a link to the desktop; only http and https links are opened.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Refused to open a link that is not a web address: {url}");
            return false;
        }

        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var info = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(info)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // No desktop opener here (a server, a bare container): one line.
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Opening {uri.AbsoluteUri}");
            return false;
        }
    }
}
