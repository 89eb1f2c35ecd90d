/*
 * Receives log lines from LogSinks.Write, which swallows whatever a sink throws.
 */
namespace VaskKrevlin.Engine.Runtime;

public interface ILogSink
{
    void Write(in LogLine line);
}
