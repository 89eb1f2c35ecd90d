/*
 * Checks the rules a backend configuration has to pass before its addresses are used, and how
 * those addresses become host names for development. The Config helper builds a valid
 * configuration, and each case in the table bends one argument and names the exact message
 * expected from ValidateOrThrow. The remaining tests cover an unsupported environment, a provider
 * without a configuration, the configuration shipped in the assets folder, and
 * DevelopmentServiceHosts.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Tests.Backend;

public sealed class AppEnvironmentConfigTests
{
    /// <summary>
    /// The defaults pass validation, so a failure in a case comes from the argument that case
    /// replaces.
    /// </summary>
    private static AppEnvironmentConfig Config(string url = "https://vaskdev.localhost:7443", string api = "https://localhost:7443/vask-krevlin", string key = "k", AppEnvironment env = AppEnvironment.Development) =>
        new() { environment = env, supabaseUrl = url, apiBaseUrl = api, supabasePublishableKey = key };

    /// <summary>
    /// A null error means the configuration is valid. The last case has a well-formed localhost
    /// address and fails only because "vaskbeta" does not belong to the Development environment.
    /// </summary>
    public static TheoryData<string, AppEnvironmentConfig, string?> Cases => new()
    {
        { "default asset values", Config(), null },
        { "trailing slash", Config(url: "https://vaskdev.localhost:7443/"), null },
        { "surrounding spaces", Config(url: "  https://vaskdev.localhost:7443  "), null },
        { "url blank", Config(url: " "), "supabaseUrl is missing." },
        { "api blank", Config(api: ""), "apiBaseUrl is missing." },
        { "not absolute", Config(api: "/vask-krevlin"), "apiBaseUrl must be an absolute URL." },
        { "http", Config(url: "http://vaskdev.localhost"), "supabaseUrl must use HTTPS." },
        { "credentials", Config(api: "https://user:pw@localhost/vask-krevlin"), "apiBaseUrl must not contain credentials." },
        { "key blank", Config(key: " "), "Supabase publishable key is missing." },
        { "path", Config(url: "https://vaskdev.localhost/rest"), "Supabase URL must be the bare project URL." },
        { "query", Config(url: "https://vaskdev.localhost/?a=1"), "Supabase URL must be the bare project URL." },
        { "foreign host", Config(url: "https://vaskdev.example.com"), "supabaseUrl must use a project host of the authentication service (*.localhost)." },
        { "beta project in development", Config(url: "https://vaskbeta.localhost"), "Supabase project does not match the selected application environment." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Validation(string name, AppEnvironmentConfig config, string? error)
    {
        if (error == null)
        {
            config.ValidateOrThrow();
            // The project reference is the first label of the host: "vaskdev" from
            // vaskdev.localhost, also when the address has a trailing slash or spaces around it.
            Assert.Equal("vaskdev", config.SupabaseProjectRef);
            return;
        }

        // The case name is passed as the failure message, so a red run tells which row broke.
        Assert.True(error == Assert.Throws<InvalidOperationException>(config.ValidateOrThrow).Message, name);
    }

    [Fact]
    public void UnsupportedEnvironmentNamesTheField()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(Config(env: (AppEnvironment)7).ValidateOrThrow);
        Assert.Equal("environment", e.ParamName);
        // Only the start is compared, because ArgumentOutOfRangeException adds the parameter name
        // and may add the value to its message.
        Assert.StartsWith("Unsupported application environment.", e.Message);
    }

    [Fact]
    public void ProviderWithoutAsset()
    {
        var provider = new AppEnvironmentProvider();
        Assert.Equal("App environment config has not been assigned.", Assert.Throws<InvalidOperationException>(() => provider.Config).Message);
    }

    [Fact]
    public void ShippedAssetTargetsTheStandIn()
    {
        // From an output folder such as tests/Game.Tests/bin/Debug/framework, five steps up lead
        // to the folder that holds both tests and assets.
        var root = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "assets");
        AssetLoader.RootDirectory = root;
        var config = AssetLoader.Load<AppEnvironmentConfig>(AppEnvironmentBuildSettings.ConfigAddress, out var handle);
        try
        {
            Assert.NotNull(config);
            config.ValidateOrThrow();
            Assert.Equal(AppEnvironment.Development, config.Environment);
            Assert.Equal("https://localhost:7443/vask-krevlin", config.ApiBaseUrl);
        }
        finally
        {
            // The handle is released even when an assertion above fails.
            AssetLoader.Release(handle);
        }
    }

    [Theory]
    [InlineData("https://localhost:7443/vask-krevlin", "vaskdev.localhost,localhost", "127.0.0.1")]
    [InlineData("https://192.168.1.20:7443/vask-krevlin", "vaskdev.localhost", "192.168.1.20")]
    [InlineData("https://[fd00::5]:7443/vask-krevlin", "vaskdev.localhost", "fd00::5")]
    public void The_service_names_lead_to_the_address_the_configuration_gives(string api, string hosts, string address)
    {
        // The authentication host comes first. A named API host is added to the list and the
        // target is then loopback, as with localhost and 127.0.0.1. When the API address is an IP
        // literal it becomes the target and adds no name; an IPv6 literal loses its brackets.
        var (names, target) = AppEnvironmentProvider.DevelopmentServiceHosts(Config(api: api));
        Assert.Equal(hosts.Split(','), names);
        Assert.Equal(System.Net.IPAddress.Parse(address), target);
    }
}
