using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Online;

/// <summary>A player that the server transport admitted or lost.</summary>
public readonly struct ServerPeerEvent
{
    public ServerPeerEvent(int peerId, string? sessionId, NetworkPlayerSlot playerSlot, string? playerId, string? playerToken)
    {
        PeerId = peerId;
        SessionId = sessionId ?? string.Empty;
        PlayerSlot = playerSlot;
        PlayerId = playerId ?? string.Empty;
        PlayerToken = playerToken ?? string.Empty;
    }

    public int PeerId { get; }

    public string SessionId { get; }

    public NetworkPlayerSlot PlayerSlot { get; }

    public string PlayerId { get; }

    /// <summary>The player's secret; never log it.</summary>
    public string PlayerToken { get; }

    public override string ToString() => $"ServerPeerEvent {{ PeerId = {PeerId}, SessionId = {SessionId}, PlayerSlot = {PlayerSlot}, PlayerId = {PlayerId} }}";
}

/// <summary>Writes one log line per reason at most every so often, counting what it held back.</summary>
internal sealed class RateLimitedLog
{
    private readonly double intervalSeconds;
    private double nextAllowedTime = double.NegativeInfinity;
    private int suppressed;

    public RateLimitedLog(double intervalSeconds) => this.intervalSeconds = intervalSeconds;

    public int Suppressed => suppressed;

    /// <summary>Whether a line written now would be written.</summary>
    public bool IsDue(double now) => now >= nextAllowedTime;

    public void Error(double now, string message) => Write(LogLevel.Error, now, message);

    public void Warning(double now, string message) => Write(LogLevel.Warning, now, message);

    private void Write(LogLevel level, double now, string message)
    {
        if (now < nextAllowedTime)
        {
            suppressed++;
            return;
        }

        nextAllowedTime = now + intervalSeconds;
        if (suppressed > 0)
        {
            message += $" ({suppressed} similar lines held back)";
            suppressed = 0;
        }

        Log.Write(level, message);
    }
}
