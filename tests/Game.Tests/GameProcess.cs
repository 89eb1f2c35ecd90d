/*
 * Runs the game through the dotnet host and gathers its standard output and standard error in one
 * list. The constructor starts the process and both readers, WaitForExit waits for the end and the
 * last lines, and Lines and ExitCode then give the result. Lines arrive on other threads while a
 * test may be reading, so the list is touched only under its own lock.
 */
using System.Diagnostics;
using VaskKrevlin.Game.Tests.Online;

namespace VaskKrevlin.Game.Tests;

/// <summary>The game program in its own process, with its own folders under the test's; killed at the end.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();

    public GameProcess(string root, string[] args)
    {
        var start = new ProcessStartInfo(ServerProcess.DotnetHost) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ServerProcess.GameProgramPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["VASK_PREFS_DIR"] = Path.Combine(root, "prefs");
        start.Environment["VASK_DATA_DIR"] = Path.Combine(root, "data");
        start.Environment["VASK_LOG_DIR"] = Path.Combine(root, "logs");
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        // Both pipes have to be drained, or the game could block on a full one and never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public int ExitCode => process.ExitCode;

    public bool WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            return false;
        }

        // The timed overload can return before the redirected output has been handled; this one
        // also waits for the end of both streams.
        process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    private void Add(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line != null)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }
}
