
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Backend;

/// <summary>Which backend environment a build talks to.</summary>
public enum AppEnvironment : byte
{
    Development = 0,
    Beta = 1,
}

/// <summary>
/// Settings of the build beside the configuration asset: the project each environment must use and the host
/// suffix of the hosted authentication service. Development points at the stand-in services on this machine.
/// </summary>
public static class AppEnvironmentBuildSettings
{
    public const string DevelopmentProjectRef = "vaskdev";
    public const string BetaProjectRef = "vaskbeta";

    /// <summary>The stand-in's project host is the reference followed by this (it only resolves through the development trust).</summary>
    public const string DevelopmentProjectDomainSuffix = ".localhost";

    public const string HostedProjectDomainSuffix = ".supabase.co";

    /// <summary>Address of the configuration asset the client loads at start.</summary>
    public const string ConfigAddress = "config/app-environment";

    /// <summary>Overrides where the stand-in's certificate is looked for (Development only).</summary>
    public const string DevelopmentCertificateVariable = "VASK_DEV_CERT";

    /// <summary>Where the stand-in writes its certificate when started from the repository folder.</summary>
    public static readonly string DevelopmentCertificateRelativePath = Path.Combine(".data", "services", "service-cert.pem");

    public static string ExpectedProjectRef(AppEnvironment environment) => environment switch
    {
        AppEnvironment.Development => DevelopmentProjectRef,
        AppEnvironment.Beta => BetaProjectRef,
        _ => throw new ArgumentOutOfRangeException(nameof(environment), environment, "Unsupported application environment."),
    };

    public static string ProjectDomainSuffix(AppEnvironment environment) => environment switch
    {
        AppEnvironment.Development => DevelopmentProjectDomainSuffix,
        AppEnvironment.Beta => HostedProjectDomainSuffix,
        _ => throw new ArgumentOutOfRangeException(nameof(environment), environment, "Unsupported application environment."),
    };
}

/// <summary>
/// The backend environment of this build: authentication project, its publishable key and the game API. Fields
/// are kept as authored; <see cref="ValidateOrThrow"/> rejects anything that would talk to the wrong service.
/// </summary>
public sealed class AppEnvironmentConfig : DataAsset
{
    /// <summary>Which backend environment this build uses.</summary>
    public AppEnvironment environment = AppEnvironment.Development;

    /// <summary>The hosted authentication project URL: https, bare.</summary>
    public string supabaseUrl = string.Empty;

    /// <summary>The project's publishable (client) key.</summary>
    public string supabasePublishableKey = string.Empty;

    /// <summary>The game API base URL: https, without credentials.</summary>
    public string apiBaseUrl = string.Empty;

    /// <summary>The privacy policy page the privacy notice links to (the stand-in serves one in Development).</summary>
    public string privacyPolicyUrl = string.Empty;

    public AppEnvironment Environment => environment;

    public string SupabaseUrl => supabaseUrl;

    public string SupabasePublishableKey => supabasePublishableKey;

    public string ApiBaseUrl => apiBaseUrl;

    /// <summary>The policy page's address when it is a web address, else null.</summary>
    public string? PrivacyPolicyUrl =>
        BackendUrl.TryParseAbsolute(privacyPolicyUrl?.Trim(), out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? uri.AbsoluteUri
            : null;

    public string SupabaseProjectRef => DeriveProjectRef(NormalizeRequiredUrl(supabaseUrl, nameof(supabaseUrl)), environment);

    public void ValidateOrThrow()
    {
        var serviceUrl = NormalizeRequiredUrl(supabaseUrl, nameof(supabaseUrl));
        NormalizeRequiredUrl(apiBaseUrl, nameof(apiBaseUrl));
        if (string.IsNullOrWhiteSpace(supabasePublishableKey))
        {
            throw new InvalidOperationException("Supabase publishable key is missing.");
        }

        var expected = AppEnvironmentBuildSettings.ExpectedProjectRef(environment);
        if (!string.Equals(DeriveProjectRef(serviceUrl, environment), expected, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Supabase project does not match the selected application environment.");
        }
    }

    internal static string NormalizeRequiredUrl(string? value, string fieldName)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new InvalidOperationException(fieldName + " is missing.");
        }

        var trimmed = value.Trim();
        if (!BackendUrl.TryParseAbsolute(trimmed, out var uri))
        {
            throw new InvalidOperationException(fieldName + " must be an absolute URL.");
        }

        if (!string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException(fieldName + " must use HTTPS.");
        }

        if (uri.UserInfo.Length > 0)
        {
            throw new InvalidOperationException(fieldName + " must not contain credentials.");
        }

        return trimmed.TrimEnd('/');
    }

    private static string DeriveProjectRef(string normalizedUrl, AppEnvironment environment)
    {
        var suffix = AppEnvironmentBuildSettings.ProjectDomainSuffix(environment);
        var uri = new Uri(normalizedUrl, UriKind.Absolute);
        var host = uri.Host;
        if (!host.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("supabaseUrl must use a project host of the authentication service (*" + suffix + ").");
        }

        // The normalised copy lost its trailing slashes, so a bare URL reads back with path "/".
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new InvalidOperationException("Supabase URL must be the bare project URL.");
        }

        var reference = host[..^suffix.Length];
        if (string.IsNullOrWhiteSpace(reference))
        {
            throw new InvalidOperationException("Supabase project reference could not be resolved.");
        }

        return reference;
    }
}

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
