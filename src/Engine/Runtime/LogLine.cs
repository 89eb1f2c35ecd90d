namespace VaskKrevlin.Engine.Runtime;

/// <summary>One log line; <see cref="Context"/> names the scene object it is about, when there is one.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, DateTimeOffset Time, string? Context = null)
{
    /// <summary>The message followed by the context object's name, as sinks print it.</summary>
    public string Text => Context == null ? Message : $"{Message} (on {Context})";
}
