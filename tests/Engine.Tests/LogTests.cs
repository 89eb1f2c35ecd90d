/*
 * Checks the log file on disk: a run opens a file sink, logs at three levels, closes the sink,
 * then reads back its text and the folder. Old logs are put in the folder before the open, because
 * pruning is judged by what is left afterwards.
 */
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Tests;

public class LogTests
{
    [Fact]
    public void The_log_file_gets_every_level_and_old_runs_are_pruned()
    {
        using var temp = new TempFolder();
        for (var i = 0; i < FileLogSink.KeepFiles + 3; i++)
        {
            File.WriteAllText(Path.Combine(temp.Path, $"client-2000010{i % 10}-00000{i}-1.log"), "old");
            // Write times rise one minute per file, so the old logs have a definite order of age.
            File.SetLastWriteTimeUtc(Path.Combine(temp.Path, $"client-2000010{i % 10}-00000{i}-1.log"), new DateTime(2000, 1, 1).AddMinutes(i));
        }

        File.WriteAllText(Path.Combine(temp.Path, "server-keep.log"), "other program part");
        var sink = Log.OpenLogFile("client", temp.Path);
        Assert.NotNull(sink);
        try
        {
            using var capture = Log.Capture();
            Log.Info("hello info");
            Log.Warning("careful");
            Log.Error("broken");
            Assert.True(capture.Contains(LogLevel.Warning, "careful"));
        }
        finally
        {
            // Runs after a failed assertion too, so the sink does not stay attached to the static
            // Log while other tests write.
            Log.CloseLogFile(sink);
        }

        var text = File.ReadAllText(sink!.Path);
        Assert.Contains("INFO  hello info", text, StringComparison.Ordinal);
        Assert.Contains("WARN  careful", text, StringComparison.Ordinal);
        Assert.Contains("ERROR broken", text, StringComparison.Ordinal);
        Assert.Equal(FileLogSink.KeepFiles, Directory.GetFiles(temp.Path, "client-*.log").Length);
        Assert.True(File.Exists(Path.Combine(temp.Path, "server-keep.log")));

        // Lines after closing do not reach the file.
        Log.Info("after close");
        Assert.DoesNotContain("after close", File.ReadAllText(sink.Path), StringComparison.Ordinal);
    }
}
