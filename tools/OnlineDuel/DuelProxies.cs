using System.Net;
using VaskKrevlin.Tools.UdpProxy;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>The proxies of one duel: one per player, made on first use in front of the port that player is sent to.</summary>
public sealed class DuelProxies : IDisposable
{
    private readonly Dictionary<string, UdpFaultProxy> byPlayer = new(StringComparer.Ordinal);
    private readonly object gate = new();

    /// <summary>The faults and seed new proxies get.</summary>
    public DuelOptions Options { get; set; } = new();

    /// <summary>The port the player is to use instead of the target's: its proxy's.</summary>
    public int PortFor(string playerId, int targetPort)
    {
        lock (gate)
        {
            if (!byPlayer.TryGetValue(playerId, out var proxy))
            {
                proxy = new UdpFaultProxy(new IPEndPoint(IPAddress.Loopback, targetPort), Options.Upstream, Options.Downstream, Options.Seed + byPlayer.Count);
                byPlayer.Add(playerId, proxy);
            }

            return proxy.ListenPort;
        }
    }

    public UdpFaultProxy? Of(string playerId)
    {
        lock (gate)
        {
            return byPlayer.TryGetValue(playerId, out var proxy) ? proxy : null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var proxy in byPlayer.Values)
            {
                proxy.Dispose();
            }

            byPlayer.Clear();
        }
    }
}
