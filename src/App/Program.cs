using System.Globalization;
using VaskKrevlin.Engine;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Game;

namespace VaskKrevlin.App;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Application.SetCommandLineArgs(args);

        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Usage: VaskKrevlin [--headless [--direct-session] [--port=N]] [--frames N] [--screenshot PATH] [--sample NAME] [--window WxH]");
            return 2;
        }

        Application.IsHeadless = options.Headless;
        using var logFile = Log.OpenLogFile(options.Headless ? "server" : "client");
        Scene scene;
        if (options.Sample != null)
        {
            var sample = Samples.SampleScenes.Find(options.Sample);
            if (sample == null)
            {
                Console.Error.WriteLine($"No sample scene named {options.Sample}.");
                return 2;
            }

            scene = sample.Build();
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
        var sceneRenderer = new RaylibSceneRenderer();
        host.AddRenderer(sceneRenderer);
        RaylibUiRenderer.Attach(host, scene, sceneRenderer);
        return host.Run();
    }
}

internal sealed class AppOptions
{
    public bool Headless { get; private set; }
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? Sample { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;

    public static AppOptions? Parse(string[] args, out string error)
    {
        var o = new AppOptions();
        error = string.Empty;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number.";
                        return null;
                    }

                    o.Frames = n;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
                    {
                        error = "--screenshot needs a file path.";
                        return null;
                    }

                    o.ScreenshotPath = args[++i];
                    break;
                case "--sample":
                    if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
                    {
                        error = "--sample needs a sample scene name.";
                        return null;
                    }

                    o.Sample = args[++i];
                    break;
                case "--window":
                {
                    var size = i + 1 < args.Length ? args[++i].Split('x') : [];
                    if (size.Length != 2
                        || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 64 || h < 64 || w > 8192 || h > 8192)
                    {
                        error = "--window needs a size like 540x960.";
                        return null;
                    }

                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                }

                default:
                    // Unknown arguments belong to the dedicated server (for example --port=7777).
                    break;
            }
        }

        if (o.ScreenshotPath != null && o.Frames == 0)
        {
            o.Frames = 30;
        }

        return o;
    }
}
