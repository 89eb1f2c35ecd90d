/*
 * Starts the game as a separate process and checks its exit code, its printed lines and the file
 * it writes. Both tests go through Run, which creates a GameProcess under a temporary root, waits
 * for it and returns the exit code with the output joined into one string. Dispose then removes
 * that root.
 */
using VaskKrevlin.Engine.Backends.Raylib;

namespace VaskKrevlin.Game.Tests;

/// <summary>What the README promises of the game's command line, run as a newcomer would run it.</summary>
public sealed class AppCommandLineTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "vask-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run that left no folder behind ends quietly too, because DirectoryNotFoundException is
        // an IOException.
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
        using var game = new GameProcess(root, args);
        if (!game.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            throw new TimeoutException("The game did not finish: " + string.Join(" ", args));
        }

        return (game.ExitCode, string.Join("\n", game.Lines));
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
        // In the plain 44-byte WAV header the data size sits at byte 40, so a positive value means
        // the header was completed with a sample count.
        Assert.True(BitConverter.ToInt32(bytes, 40) > 0, "no samples in the file");
        Assert.Contains("of the mix to " + wav, output);
    }
}
