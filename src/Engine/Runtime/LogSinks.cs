namespace VaskKrevlin.Engine.Runtime;

/// <summary>The sinks of one <see cref="EngineContext"/>: the console from the start, then files and captures.</summary>
public sealed class LogSinks
{
    private readonly object gate = new();
    private ILogSink[] sinks = [new ConsoleLogSink()];

    public IReadOnlyList<ILogSink> All => Volatile.Read(ref sinks);

    public void Write(LogLevel level, string message, object? context)
    {
        var line = new LogLine(level, message ?? string.Empty, DateTimeOffset.UtcNow, Log.DescribeContext(context));
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try
            {
                sink.Write(line);
            }
            catch
            {
                // A broken sink must never take the game down.
            }
        }
    }

    /// <summary>Logs an unexpected exception whole, with what was running.</summary>
    public void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context == null ? exception.ToString() : $"{context}: {exception}", null);

    public void Add(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void Remove(ILogSink sink)
    {
        lock (gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Adds a log file for this run beside the console; null when no file could be opened.</summary>
    public FileLogSink? OpenLogFile(string name = "vask-krevlin", string? directory = null)
    {
        try
        {
            var sink = FileLogSink.CreateForRun(directory ?? FileLogSink.DefaultDirectory, name);
            Add(sink);
            Write(LogLevel.Information, $"[Log] Writing to {sink.Path}", null);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Write(LogLevel.Warning, $"[Log] No log file: {e.Message}", null);
            return null;
        }
    }

    /// <summary>Detaches and closes a sink added by <see cref="OpenLogFile"/>.</summary>
    public void CloseLogFile(FileLogSink? sink)
    {
        if (sink == null)
        {
            return;
        }

        Remove(sink);
        sink.Dispose();
    }
}
