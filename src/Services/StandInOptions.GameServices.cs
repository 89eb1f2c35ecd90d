using Microsoft.Extensions.Configuration;

namespace VaskKrevlin.Services;

// The game services and their relay have settings of their own: the relay is a UDP server beside the HTTPS one.
public sealed partial class StandInOptions
{
    /// <summary>Loopback UDP port of the relay; 0 picks a free one (clients learn it from each allocation).</summary>
    public int RelayPort { get; set; }

    /// <summary>The relay address handed out with each allocation.</summary>
    public string RelayAdvertisedHost { get; set; } = "127.0.0.1";

    /// <summary>The relay port handed out with each allocation; 0 hands out the relay's own (a tool puts a proxy in between).</summary>
    public int RelayAdvertisedPort { get; set; }

    /// <summary>An allocation with no member connected for this long is freed, and its session with it.</summary>
    public int RelayIdleTimeoutSeconds { get; set; } = 60;

    /// <summary>Characters of a join code (at least six).</summary>
    public int JoinCodeLength { get; set; } = HostedGameServices.MinJoinCodeLength;

    /// <summary>Wrong join codes allowed per signed-in player within the window; then every try is refused until it passes.</summary>
    public int JoinCodeMaxFailuresPerCaller { get; set; } = 5;

    /// <summary>Wrong join codes allowed per client address within the window, over all its players.</summary>
    public int JoinCodeMaxFailuresPerClient { get; set; } = 50;

    public int JoinCodeFailureWindowSeconds { get; set; } = 300;

    private void ReadGameServices(IConfiguration section)
    {
        RelayPort = ReadInt(section, nameof(RelayPort), RelayPort);
        RelayAdvertisedHost = ReadString(section, nameof(RelayAdvertisedHost), RelayAdvertisedHost);
        RelayAdvertisedPort = ReadInt(section, nameof(RelayAdvertisedPort), RelayAdvertisedPort);
        RelayIdleTimeoutSeconds = ReadInt(section, nameof(RelayIdleTimeoutSeconds), RelayIdleTimeoutSeconds);
        JoinCodeLength = ReadInt(section, nameof(JoinCodeLength), JoinCodeLength);
        JoinCodeMaxFailuresPerCaller = ReadInt(section, nameof(JoinCodeMaxFailuresPerCaller), JoinCodeMaxFailuresPerCaller);
        JoinCodeMaxFailuresPerClient = ReadInt(section, nameof(JoinCodeMaxFailuresPerClient), JoinCodeMaxFailuresPerClient);
        JoinCodeFailureWindowSeconds = ReadInt(section, nameof(JoinCodeFailureWindowSeconds), JoinCodeFailureWindowSeconds);
    }

    private void ValidateGameServices()
    {
        if (RelayPort is < 0 or > 65535 || RelayAdvertisedPort is < 0 or > 65535)
        {
            throw new InvalidOperationException("Services:RelayPort and Services:RelayAdvertisedPort must be 0..65535.");
        }

        if (!System.Net.IPAddress.TryParse(RelayAdvertisedHost, out _))
        {
            throw new InvalidOperationException("Services:RelayAdvertisedHost must be an IP address.");
        }

        if (JoinCodeLength is < HostedGameServices.MinJoinCodeLength or > 16)
        {
            throw new InvalidOperationException("Services:JoinCodeLength must be 6..16.");
        }

        if (RelayIdleTimeoutSeconds < 1 || JoinCodeMaxFailuresPerCaller < 1 || JoinCodeMaxFailuresPerClient < 1 || JoinCodeFailureWindowSeconds < 1)
        {
            throw new InvalidOperationException("Services: relay time-out, join-code limits and their window must be positive.");
        }
    }
}
