/*
 * Prints log lines to the console as time, level tag and text, with errors going to standard error
 * and the rest to standard output.
 */
namespace VaskKrevlin.Engine.Runtime;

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
