using System.Net;
using Microsoft.Extensions.Configuration;

namespace VaskKrevlin.Services;

// Where the services listen and what they tell others, and how the fleet treats servers that exit: the
// defaults keep everything on loopback, so one machine can also serve the other hosts of a LAN when told.
public sealed partial class StandInOptions
{
    /// <summary>The IP address the HTTPS services listen on: loopback by default, 0.0.0.0 for every address.</summary>
    public string ListenAddress { get; set; } = "127.0.0.1";

    /// <summary>The IP address players reach this machine at: given out with a match server's port and named by the certificate.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>The IP address the fleet's game servers bind their UDP port to.</summary>
    public string GameServerListenAddress { get; set; } = "127.0.0.1";

    /// <summary>A server that exits this soon after its start, without registering, failed to start.</summary>
    public int GameServerStartupGraceSeconds { get; set; } = 30;

    /// <summary>The pause after a failed start; it doubles with each failed start in a row.</summary>
    public double GameServerRestartDelaySeconds { get; set; } = 1;

    /// <summary>The longest pause between failed starts.</summary>
    public double GameServerMaxRestartDelaySeconds { get; set; } = 60;

    /// <summary>How often the fleet looks whether it is below <see cref="GameServersAtStart"/>.</summary>
    public double GameServerCheckIntervalSeconds { get; set; } = 1;

    public IPAddress ListenIPAddress => IPAddress.Parse(ListenAddress);

    private void ReadNetwork(IConfiguration section)
    {
        ListenAddress = ReadString(section, nameof(ListenAddress), ListenAddress);
        AdvertisedAddress = ReadString(section, nameof(AdvertisedAddress), AdvertisedAddress);
        GameServerListenAddress = ReadString(section, nameof(GameServerListenAddress), GameServerListenAddress);
        GameServerStartupGraceSeconds = ReadInt(section, nameof(GameServerStartupGraceSeconds), GameServerStartupGraceSeconds);
        GameServerRestartDelaySeconds = ReadInt(section, nameof(GameServerRestartDelaySeconds), (int)GameServerRestartDelaySeconds);
        GameServerMaxRestartDelaySeconds = ReadInt(section, nameof(GameServerMaxRestartDelaySeconds), (int)GameServerMaxRestartDelaySeconds);
    }

    private void ValidateNetwork()
    {
        if (!IPAddress.TryParse(ListenAddress, out _))
        {
            throw new InvalidOperationException("Services:ListenAddress must be an IP address (0.0.0.0 for every address).");
        }

        if (!IPAddress.TryParse(GameServerListenAddress, out var udp) || udp.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            throw new InvalidOperationException("Services:GameServerListenAddress must be an IPv4 address.");
        }

        if (!IPAddress.TryParse(AdvertisedAddress, out var advertised) || advertised.Equals(IPAddress.Any) || advertised.Equals(IPAddress.IPv6Any))
        {
            throw new InvalidOperationException("Services:AdvertisedAddress must be the IP address players reach this machine at.");
        }

        if (GameServerStartupGraceSeconds < 1 || GameServerRestartDelaySeconds <= 0 || GameServerMaxRestartDelaySeconds < GameServerRestartDelaySeconds || GameServerCheckIntervalSeconds <= 0)
        {
            throw new InvalidOperationException("Services: the game servers' start-up grace and restart delays must be positive, the longest delay at least the first.");
        }
    }
}
