/*
 * Severity of a log line, which picks its tag and console stream.
 */
namespace VaskKrevlin.Engine.Runtime;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
