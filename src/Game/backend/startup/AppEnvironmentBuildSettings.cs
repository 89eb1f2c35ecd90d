namespace VaskKrevlin.Game.Backend;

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
