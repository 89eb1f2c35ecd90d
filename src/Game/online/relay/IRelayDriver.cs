using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// The UDP driver under the relay transport, as the transport needs it: start over an allocation's server data,
/// one update per frame that reports what happened in order, sends on the two pipelines, and a bounded drain of the
/// reliable queue. The transport owns one per role start and disposes it on stop.
/// </summary>
public interface IRelayDriver : IDisposable
{
    /// <summary>Starts reaching the relay for the seat in the server data; false when it cannot even begin (no socket).</summary>
    bool Start(RelayServerData serverData, int connectTimeoutMilliseconds);

    /// <summary>Schedules and completes the driver's update, then appends its events in order.</summary>
    void Update(List<RelayDriverEvent> events);

    /// <summary>Sends one frame to the other device on the pipeline of the delivery type; false with a reason when refused.</summary>
    bool TrySend(NetworkDeliveryType deliveryType, ReadOnlySpan<byte> frame, out string? refusal);

    /// <summary>Reliable frames sent but not yet acknowledged.</summary>
    int PendingReliableCount { get; }
}
