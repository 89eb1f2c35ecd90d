using VaskKrevlin.Engine.Assets;

namespace VaskKrevlin.Game.Backend;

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
