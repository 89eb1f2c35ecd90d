using System.Diagnostics;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Game.Tests.Online;

namespace VaskKrevlin.Game.Tests;

/// <summary>What the README promises of the game's command line, run as a newcomer would run it.</summary>
public sealed class AppCommandLineTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "vask-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (int Code, string Output) Run(params string[] args)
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
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish: " + string.Join(" ", args));
        }

        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void HelpListsTheSampleOptionsTheReadmeNames()
    {
        var (code, help) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--start-tick N", "--record-audio PATH", "--pulse", "--tour STEPS", "--preset NAME", "--window WxH" })
        {
            Assert.Contains(option, help);
        }
    }

    [Fact]
    public void ARecordingCutShortByTheFrameLimitIsStillWritten()
    {
        if (!RaylibOffscreen.IsAvailable)
        {
            return; // needs a display for the window (run under xvfb-run)
        }

        Directory.CreateDirectory(root);
        var wav = Path.Combine(root, "mix.wav");
        var (code, output) = Run("--sample", "views", "--record-audio", wav, "--frames", "30");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(wav), output);
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.True(BitConverter.ToInt32(bytes, 40) > 0, "no samples in the file");
        Assert.Contains("of the mix to " + wav, output);
    }
}
