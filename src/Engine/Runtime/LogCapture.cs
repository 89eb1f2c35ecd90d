/*
 * Attaches itself to a LogSinks on construction and detaches on Dispose, storing lines under a
 * lock in between; those collected stay readable afterwards.
 */
namespace VaskKrevlin.Engine.Runtime;

/// <summary>Collects log lines until disposed. Lines from any thread are kept.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogLine> lines = new();
    private readonly LogSinks owner;

    internal LogCapture(LogSinks owner)
    {
        this.owner = owner;
        owner.Add(this);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines)
            {
                // A copy, so callers can enumerate it while other threads keep logging.
                return lines.ToArray();
            }
        }
    }

    public bool Contains(LogLevel level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Write(in LogLine line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }

    public void Dispose() => owner.Remove(this);
}
