using Microsoft.Extensions.Configuration;

namespace VaskKrevlin.Services;

/// <summary>Settings of the stand-in services. Every one can be given as "--Services:Name=value" or "Services__Name".</summary>
public sealed partial class StandInOptions
{
    public const string SectionName = "Services";

    /// <summary>Port to listen on (on <see cref="ListenAddress"/>); 0 picks a free one.</summary>
    public int Port { get; set; } = 7443;

    /// <summary>Database, certificate, generated secret and the development mailbox live here.</summary>
    public string DataDirectory { get; set; } = Path.Combine(".data", "services");

    /// <summary>HS256 key of the access tokens; when blank, one is generated once and kept in the data folder.</summary>
    public string JwtSecret { get; set; } = string.Empty;

    /// <summary>The publishable (client) key the authentication endpoints expect. Public by nature.</summary>
    public string PublishableKey { get; set; } = "vask-dev-publishable-key";

    /// <summary>Project reference; the authentication host is this followed by the domain suffix.</summary>
    public string ProjectRef { get; set; } = "vaskdev";

    public string ProjectDomainSuffix { get; set; } = ".localhost";

    /// <summary>Host of the game API (its base URL ends with /vask-krevlin).</summary>
    public string ApiHost { get; set; } = "localhost";

    public int AccessTokenLifetimeSeconds { get; set; } = 3600;

    /// <summary>Delay before a confirmed deletion is carried out; 0 carries it out at once.</summary>
    public int DeleteDelaySeconds { get; set; }

    /// <summary>Delay before a confirmed return to guest falls due; 0 completes it at once.</summary>
    public int ReturnToGuestDelaySeconds { get; set; }

    /// <summary>A new one-time code for the same address is refused for this long.</summary>
    public int OtpResendSeconds { get; set; } = 30;

    public int OtpLifetimeSeconds { get; set; } = 600;

    /// <summary>Wrong tries a one-time code takes; then it is dead, and only a new code (after the resend wait) works.</summary>
    public int OtpMaxFailuresPerCode { get; set; } = 5;

    /// <summary>Wrong one-time codes allowed per client address within the window, over all e-mail addresses.</summary>
    public int OtpMaxFailuresPerClient { get; set; } = 50;

    public int OtpFailureWindowSeconds { get; set; } = 900;

    /// <summary>Secret the game servers register with; when blank, a new one is made at each start (and handed to the servers started here).</summary>
    public string ServerRegistrationToken { get; set; } = string.Empty;

    /// <summary>Build token the matchmaking calls must carry; blank accepts any.</summary>
    public string MatchmakingBuildToken { get; set; } = string.Empty;

    /// <summary>Program that starts one game server (for example "dotnet"); blank starts none.</summary>
    public string GameServerCommand { get; set; } = string.Empty;

    /// <summary>Its arguments, separated by spaces (for example "path/VaskKrevlin.dll --headless").</summary>
    public string GameServerArguments { get; set; } = string.Empty;

    /// <summary>Game servers started with the services; more start on demand up to <see cref="MaxGameServers"/>.</summary>
    public int GameServersAtStart { get; set; }

    public int MaxGameServers { get; set; } = 2;

    /// <summary>A queued matchmaking ticket expires after this long.</summary>
    public int TicketLifetimeSeconds { get; set; } = 120;

    /// <summary>A ticket waiting this long is matched against a bot; 0 never does.</summary>
    public double BotOpponentAfterSeconds { get; set; }

    /// <summary>Seed of every match; 0 picks a new one per match (tests fix it for a match of known length).</summary>
    public uint FixedMatchSeed { get; set; }

    /// <summary>A server silent for this long gets no new sessions, and its unstarted ones go to another.</summary>
    public int ServerHeartbeatTimeoutSeconds { get; set; } = 15;

    /// <summary>Clock of the services (tests replace it).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Write one line per request to the console (path and status only, never headers or bodies).</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>Where request lines go.</summary>
    public Action<string> LogSink { get; set; } = Console.WriteLine;

    public string AuthHost => ProjectRef + ProjectDomainSuffix;

    public static StandInOptions FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection(SectionName);
        var options = new StandInOptions();
        options.Port = ReadInt(section, nameof(Port), options.Port);
        options.DataDirectory = ReadString(section, nameof(DataDirectory), options.DataDirectory);
        options.JwtSecret = ReadString(section, nameof(JwtSecret), options.JwtSecret);
        options.PublishableKey = ReadString(section, nameof(PublishableKey), options.PublishableKey);
        options.ProjectRef = ReadString(section, nameof(ProjectRef), options.ProjectRef);
        options.ProjectDomainSuffix = ReadString(section, nameof(ProjectDomainSuffix), options.ProjectDomainSuffix);
        options.ApiHost = ReadString(section, nameof(ApiHost), options.ApiHost);
        options.AccessTokenLifetimeSeconds = ReadInt(section, nameof(AccessTokenLifetimeSeconds), options.AccessTokenLifetimeSeconds);
        options.DeleteDelaySeconds = ReadInt(section, nameof(DeleteDelaySeconds), options.DeleteDelaySeconds);
        options.ReturnToGuestDelaySeconds = ReadInt(section, nameof(ReturnToGuestDelaySeconds), options.ReturnToGuestDelaySeconds);
        options.OtpResendSeconds = ReadInt(section, nameof(OtpResendSeconds), options.OtpResendSeconds);
        options.OtpLifetimeSeconds = ReadInt(section, nameof(OtpLifetimeSeconds), options.OtpLifetimeSeconds);
        options.OtpMaxFailuresPerCode = ReadInt(section, nameof(OtpMaxFailuresPerCode), options.OtpMaxFailuresPerCode);
        options.OtpMaxFailuresPerClient = ReadInt(section, nameof(OtpMaxFailuresPerClient), options.OtpMaxFailuresPerClient);
        options.OtpFailureWindowSeconds = ReadInt(section, nameof(OtpFailureWindowSeconds), options.OtpFailureWindowSeconds);
        options.ServerRegistrationToken = ReadString(section, nameof(ServerRegistrationToken), options.ServerRegistrationToken);
        options.MatchmakingBuildToken = ReadString(section, nameof(MatchmakingBuildToken), options.MatchmakingBuildToken);
        options.GameServerCommand = ReadString(section, nameof(GameServerCommand), options.GameServerCommand);
        options.GameServerArguments = ReadString(section, nameof(GameServerArguments), options.GameServerArguments);
        options.GameServersAtStart = ReadInt(section, nameof(GameServersAtStart), options.GameServersAtStart);
        options.MaxGameServers = ReadInt(section, nameof(MaxGameServers), options.MaxGameServers);
        options.TicketLifetimeSeconds = ReadInt(section, nameof(TicketLifetimeSeconds), options.TicketLifetimeSeconds);
        options.ServerHeartbeatTimeoutSeconds = ReadInt(section, nameof(ServerHeartbeatTimeoutSeconds), options.ServerHeartbeatTimeoutSeconds);
        options.BotOpponentAfterSeconds = ReadInt(section, nameof(BotOpponentAfterSeconds), (int)options.BotOpponentAfterSeconds);
        options.LogRequests = ReadString(section, nameof(LogRequests), "true") != "false";
        options.ReadGameServices(section);
        options.ReadNetwork(section);
        return options;
    }

    public void Validate()
    {
        if (Port is < 0 or > 65535)
        {
            throw new InvalidOperationException("Services:Port must be 0..65535.");
        }

        if (string.IsNullOrWhiteSpace(DataDirectory))
        {
            throw new InvalidOperationException("Services:DataDirectory is missing.");
        }

        if (string.IsNullOrWhiteSpace(PublishableKey))
        {
            throw new InvalidOperationException("Services:PublishableKey is missing.");
        }

        if (string.IsNullOrWhiteSpace(ProjectRef) || !ProjectRef.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '_' or '-'))
        {
            throw new InvalidOperationException("Services:ProjectRef must be lower-case letters, digits, '_' or '-'.");
        }

        if (JwtSecret.Length is > 0 and < 32)
        {
            throw new InvalidOperationException("Services:JwtSecret must be at least 32 characters.");
        }

        if (OtpMaxFailuresPerCode < 1 || OtpMaxFailuresPerClient < 1 || OtpFailureWindowSeconds < 1)
        {
            throw new InvalidOperationException("Services: one-time code limits and their window must be positive.");
        }

        ValidateGameServices();
        ValidateNetwork();

        if (AccessTokenLifetimeSeconds < 1 || DeleteDelaySeconds < 0 || ReturnToGuestDelaySeconds < 0 || OtpResendSeconds < 0 || OtpLifetimeSeconds < 1)
        {
            throw new InvalidOperationException("Services: lifetimes and delays must not be negative.");
        }
    }

    private static int ReadInt(IConfiguration section, string key, int fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidOperationException($"Services:{key} must be a whole number.");
    }

    private static string ReadString(IConfiguration section, string key, string fallback) =>
        section[key] is { } value ? value.Trim() : fallback;
}
