using System.Globalization;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Engine.Hosting;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game;

namespace VaskKrevlin.App;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Application.SetCommandLineArgs(args);

        if (Array.IndexOf(args, DuelClient.Flag) >= 0)
        {
            // A client without a window for the duel tool; it reads its own options.
            Application.IsHeadless = true;
            RuntimeStart.Run(typeof(GameSceneBuilder).Assembly);
            using var clientLog = Log.OpenLogFile("client");
            return DuelClient.Run(args);
        }

        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.UsageLine);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(AppOptions.HelpText);
            return 0;
        }

        if (options.Sample != null && Samples.SampleScenes.Find(options.Sample) == null)
        {
            Console.Error.WriteLine($"No sample scene named {options.Sample}. Samples: {string.Join(", ", Samples.SampleScenes.Names)}.");
            return 2;
        }

        if (!options.Headless && !AppOptions.HasDisplay())
        {
            // The windowing library crashes the process when it finds no display, so say it first.
            Console.Error.WriteLine(AppOptions.NoDisplayMessage);
            return 1;
        }

        if (options.ScreenshotPath != null && !AppOptions.CanWrite(options.ScreenshotPath, out var writeError))
        {
            Console.Error.WriteLine($"Cannot write the screenshot to {options.ScreenshotPath}: {writeError}");
            return 2;
        }

        // The program's runtime context: everything below and the scene it builds live in it.
        using var runtime = EngineContext.Default.Enter();
        Application.IsHeadless = options.Headless;
        // Generated art registers before the first scene is built.
        RuntimeStart.Run(typeof(GameSceneBuilder).Assembly);
        using var logFile = Log.OpenLogFile(options.Headless ? "server" : "client");
        using var prefsFolder = PrefsFolderHold.Take(options.Headless);
        Scene scene;
        if (options.Sample != null)
        {
            scene = Samples.SampleScenes.Find(options.Sample)!.Build();
        }
        else if (options.Headless)
        {
            // A headless run is the dedicated game server.
            scene = Game.Online.DedicatedServerSceneBuilder.BuildServerScene();
        }
        else
        {
            scene = GameSceneBuilder.Build(options.Headless);
        }

        if (options.Headless)
        {
            Log.Info("[Program] Running headless.");
            return new HeadlessHost(scene).Run(frameLimit: options.Frames);
        }

        var host = new RaylibWindowHost(scene, new WindowOptions
        {
            Title = GameSceneBuilder.WindowTitle,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            FrameLimit = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            IdleText = GameSceneBuilder.WindowTitle,
        });
        host.FrameShown += Samples.ScreenshotRequests.SaveDue;
        var sceneRenderer = new RaylibSceneRenderer();
        host.AddRenderer(sceneRenderer);
        RaylibUiRenderer.Attach(host, scene, sceneRenderer);
        var code = host.Run();

        // However the run ended (a closed window, the frame limit), whatever waits for the quit finishes now.
        Application.Quit();
        if (code == 0 && options.ScreenshotPath != null && !host.ScreenshotSaved)
        {
            Console.Error.WriteLine($"The screenshot could not be saved to {options.ScreenshotPath}.");
            return 1;
        }

        return code;
    }
}
