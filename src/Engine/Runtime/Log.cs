using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Runtime;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>One log line; <see cref="Context"/> names the scene object it is about, when there is one.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, DateTimeOffset Time, string? Context = null)
{
    /// <summary>The message followed by the context object's name, as sinks print it.</summary>
    public string Text => Context == null ? Message : $"{Message} (on {Context})";
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The program's logger: information, warning and error lines to every sink attached to the current
/// <see cref="EngineContext"/> (see <see cref="LogSinks"/>).
/// </summary>
public static class Log
{
    private static LogSinks Sinks => EngineContext.Current.Log;

    public static void Info(string message) => Sinks.Write(LogLevel.Information, message, null);

    public static void Warning(string message) => Sinks.Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Sinks.Write(LogLevel.Error, message, null);

    /// <summary>A line about one scene object: a component or game object, named by its path in the scene.</summary>
    public static void Info(string message, object? context) => Sinks.Write(LogLevel.Information, message, context);

    public static void Warning(string message, object? context) => Sinks.Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context) => Sinks.Write(LogLevel.Error, message, context);

    /// <summary>Logs an unexpected exception whole, with what was running.</summary>
    public static void Exception(Exception exception, string? context = null) => Sinks.Exception(exception, context);

    public static void Write(LogLevel level, string message) => Sinks.Write(level, message, null);

    public static void Write(LogLevel level, string message, object? context) => Sinks.Write(level, message, context);

    public static void AddSink(ILogSink sink) => Sinks.Add(sink);

    public static void RemoveSink(ILogSink sink) => Sinks.Remove(sink);

    /// <summary>
    /// Adds a log file for this run (see <see cref="FileLogSink.DefaultDirectory"/>) beside the console.
    /// Returns the sink, or null when no file could be opened; the game runs on without one.
    /// </summary>
    public static FileLogSink? OpenLogFile(string name = "vask-krevlin", string? directory = null) => Sinks.OpenLogFile(name, directory);

    /// <summary>Detaches and closes a sink added by <see cref="OpenLogFile"/>.</summary>
    public static void CloseLogFile(FileLogSink? sink) => Sinks.CloseLogFile(sink);

    /// <summary>"Court/Bricks/TopOuter/Left" for an object, its component's type after it for a component.</summary>
    internal static string? DescribeContext(object? context)
    {
        switch (context)
        {
            case null:
                return null;
            case GameObject go:
                return PathOf(go);
            case Component c when c.GameObject != null:
                return $"{PathOf(c.GameObject)} ({c.GetType().Name})";
            default:
                return context.ToString();
        }
    }

    private static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            path = t.GameObject.Name + "/" + path;
        }

        return path;
    }

    /// <summary>The five-character level column of console and file lines.</summary>
    internal static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    /// <summary>Captures lines written while the returned scope lives (tests).</summary>
    public static LogCapture Capture() => new(Sinks);
}

public sealed class ConsoleLogSink : ILogSink
{
    public bool Enabled { get; set; } = true;

    public void Write(in LogLine line)
    {
        if (!Enabled)
        {
            return;
        }

        var prefix = Log.LevelTag(line.Level);
        var writer = line.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"{line.Time:HH:mm:ss.fff} {prefix} {line.Text}");
    }
}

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
