using System.Diagnostics;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// The README's "dotnet run --project src/Services" and "dotnet run --project src/App", given in the repository
/// folder, must both run there: the stand-in writes its certificate under the data folder of the folder it runs
/// in, the game looks for it above the folder it runs in, and the fleet's relative server path resolves there.
/// </summary>
public sealed class ReadmeCommandTests
{
    [Theory]
    [InlineData("src/Services/Services.csproj")]
    [InlineData("src/App/App.csproj")]
    public void DotnetRunKeepsTheCallersFolder(string project)
    {
        var repository = RepositoryFolder();
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            WorkingDirectory = repository,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "msbuild", project, "-getProperty:RunWorkingDirectory", "-nologo" })
        {
            start.ArgumentList.Add(argument);
        }

        using var msbuild = Process.Start(start)!;
        var output = msbuild.StandardOutput.ReadToEndAsync();
        var errors = msbuild.StandardError.ReadToEndAsync();
        Assert.True(msbuild.WaitForExit(TimeSpan.FromSeconds(60)), "msbuild did not answer");
        Assert.True(msbuild.ExitCode == 0, errors.Result + output.Result);

        // Blank: "dotnet run" starts the program in the folder the command was given in.
        Assert.Equal(string.Empty, output.Result.Trim());
    }

    private static string RepositoryFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VaskKrevlin.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
