using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Online;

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
