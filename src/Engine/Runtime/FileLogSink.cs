using System.Globalization;
using System.Text;

namespace VaskKrevlin.Engine.Runtime;

/// <summary>
/// Writes log lines to one file per run in the logs folder, flushed line by line so a crash keeps
/// everything up to it. Old runs beyond <see cref="KeepFiles"/> are removed when a new one starts.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DirectoryVariable = "VASK_LOG_DIR";
    public const int KeepFiles = 10;

    private readonly object gate = new();
    private StreamWriter? writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>The logs folder: VASK_LOG_DIR when set, otherwise "logs" under the app's data folder.</summary>
    public static string DefaultDirectory
    {
        get
        {
            var overridden = Environment.GetEnvironmentVariable(DirectoryVariable);
            return string.IsNullOrWhiteSpace(overridden)
                ? System.IO.Path.Combine(Application.DataDirectory, "logs")
                : System.IO.Path.GetFullPath(overridden);
        }
    }

    /// <summary>Opens a new file named after the program part, the start time and the process.</summary>
    public static FileLogSink CreateForRun(string directory, string name)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var sink = new FileLogSink(System.IO.Path.Combine(directory, $"{name}-{stamp}-{Environment.ProcessId}.log"));
        PruneOldFiles(directory, name, sink.Path);
        return sink;
    }

    public void Write(in LogLine line)
    {
        var text = $"{line.Time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)}Z {Log.LevelTag(line.Level)} {line.Text}";
        lock (gate)
        {
            writer?.WriteLine(text);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private static void PruneOldFiles(string directory, string name, string keep)
    {
        try
        {
            var old = new DirectoryInfo(directory).GetFiles($"{name}-*.log")
                .Where(f => !string.Equals(f.FullName, keep, StringComparison.Ordinal))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .Skip(KeepFiles - 1);
            foreach (var file in old)
            {
                file.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Old logs that cannot be removed only take space.
        }
    }
}
