using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Backend;

/// <summary>Holds the build's environment configuration and hands it out validated, so a wrong build fails at start.</summary>
public sealed class AppEnvironmentProvider : Component
{
    /// <summary>The configuration asset.</summary>
    public AppEnvironmentConfig? config;

    public AppEnvironmentConfig Config
    {
        get
        {
            var c = config ?? throw new InvalidOperationException("App environment config has not been assigned.");
            c.ValidateOrThrow();
            return c;
        }
    }

    /// <summary>Reads the configuration, reporting a problem instead of raising it.</summary>
    public bool TryGetConfig(out AppEnvironmentConfig validated, out Exception? problem)
    {
        try
        {
            validated = Config;
            problem = null;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            validated = null!;
            problem = e;
            return false;
        }
    }

    protected override void Awake()
    {
        var c = Config;
        ApplyServiceTrust(c);
    }

    /// <summary>
    /// The stand-in's own certificate is trusted in Development only, for the configured hosts only; any other
    /// environment relies on the system's trust alone.
    /// </summary>
    internal static void ApplyServiceTrust(AppEnvironmentConfig c)
    {
        if (c.Environment != AppEnvironment.Development)
        {
            BackendHttpTransport.ClearDevelopmentTrust();
            return;
        }

        var path = FindDevelopmentCertificate();
        if (path == null)
        {
            Log.Warning("Development certificate of the stand-in services was not found; start them with: dotnet run --project src/Services");
            return;
        }

        var (hosts, address) = DevelopmentServiceHosts(c);
        try
        {
            BackendHttpTransport.UseDevelopmentTrust(DevelopmentServiceTrust.FromCertificateFile(path, hosts, address));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warning("Development certificate could not be read: " + e.Message);
        }
    }

    /// <summary>
    /// The service host names to lead to the stand-in, and where: an address in the configuration (an API base
    /// URL such as https://192.168.1.20:7443/...) is used as it stands and the names go there too, so one machine
    /// can serve the players of a network; otherwise the names go to this machine.
    /// </summary>
    internal static (string[] Hosts, System.Net.IPAddress Address) DevelopmentServiceHosts(AppEnvironmentConfig c)
    {
        var hosts = new[] { new Uri(c.SupabaseUrl.Trim()).Host, new Uri(c.ApiBaseUrl.Trim()).Host };
        var address = System.Net.IPAddress.Loopback;
        foreach (var host in hosts)
        {
            if (System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var configured))
            {
                address = configured;
                break;
            }
        }

        return (hosts.Where(h => !System.Net.IPAddress.TryParse(h.Trim('[', ']'), out _)).ToArray(), address);
    }

    internal static string? FindDevelopmentCertificate()
    {
        var overridePath = Application.GetEnvironmentVariable(AppEnvironmentBuildSettings.DevelopmentCertificateVariable);
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return File.Exists(overridePath) ? overridePath : null;
        }

        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, AppEnvironmentBuildSettings.DevelopmentCertificateRelativePath);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
