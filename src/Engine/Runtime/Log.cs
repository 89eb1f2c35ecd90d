using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Runtime;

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
