/*
 * Supplies the account panels with two HTTP clients and a session store, each built from the
 * environment's configuration on first read and then kept. The environment is looked up through a
 * delegate at that moment, so it may be assigned after construction, while a client already built
 * keeps the base address it was given.
 */
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The panels' clients over the environment's configuration, each made on first use; without an environment
/// the first use fails with the message every account screen shares.
/// </summary>
public sealed class EnvironmentAccountPanelBackend : IAccountPanelBackend
{
    public const int TimeoutSeconds = 15;
    public const string MissingEnvironmentMessage = "App environment provider has not been assigned.";

    private readonly Func<AppEnvironmentProvider?> environment;
    private IAccountClient? accountClient;
    private IAccountAccessClient? accessClient;
    private IAuthSessionRepository? sessionRepository;

    public EnvironmentAccountPanelBackend(Func<AppEnvironmentProvider?> environment)
    {
        this.environment = environment ?? throw new ArgumentNullException(nameof(environment));
    }

    public IAccountClient AccountClient => accountClient ??= new Backend.AccountClient(Config().ApiBaseUrl, new EngineWebRequestJsonHttpClient(), TimeoutSeconds);

    public IAccountAccessClient AccessClient => accessClient ??= new AccountAccessClient(Config().ApiBaseUrl, new EngineWebRequestJsonHttpClient(), TimeoutSeconds);

    public IAuthSessionRepository SessionRepository => sessionRepository ??= new DevicePrefsAuthSessionRepository(Config().SupabaseProjectRef);

    /// <summary>
    /// A destroyed provider counts as missing. The exception leaves the reading property's field
    /// null, so the next read looks the environment up again.
    /// </summary>
    private AppEnvironmentConfig Config()
    {
        var provider = environment();
        if (provider == null || provider.IsDestroyed)
        {
            throw new InvalidOperationException(MissingEnvironmentMessage);
        }

        return provider.Config;
    }
}
