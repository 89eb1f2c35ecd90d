using System.Globalization;
using VaskKrevlin.Engine.Hosting;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Online;

namespace VaskKrevlin.App;

/// <summary>
/// "--duel-client": the whole game client without a window, for the duel tool. It signs in as a guest against
/// the stand-in services on this machine (--services-port), queues for a ranked match, joins it and plays it with
/// a scripted player that presses keys on a virtual keyboard, so its Warden moves through the same input routing
/// as a player's. It prints one line per step, each beginning "duel-client ", and exits when the match is over.
/// Scripts: attack (chases the ball), yield (keeps out of its way), leave (leaves after --leave-after seconds of
/// play), no-show (is matched and never joins). With --relay-code-file PATH it meets its opponent through the relay
/// instead (DuelPlayer.Relay.cs).
/// </summary>
internal static class DuelClient
{
    public const string Flag = "--duel-client";
    public const string LinePrefix = "duel-client ";

    public static readonly string[] Scripts = ["attack", "yield", "leave", "no-show"];

    public static string HelpLines =>
        "  --duel-client      a game client without a window for the duel tool: signs in to the stand-in at\n" +
        "                     --services-port N, queues, plays with --script attack|yield|leave|no-show\n" +
        "                     (--leave-after S, --queue-when FILE, --limit S) and prints its progress;\n" +
        "                     --relay-code-file PATH meets through the relay, hosting or joining by that file";

    public static int Run(string[] args)
    {
        var port = Read(args, "--services-port");
        var script = Read(args, "--script") ?? "attack";
        if (port == null || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var servicesPort) || servicesPort is < 1 or > 65535)
        {
            Console.Error.WriteLine("--duel-client needs --services-port N (the stand-in services' HTTPS port).");
            return 2;
        }

        if (Array.IndexOf(Scripts, script) < 0)
        {
            Console.Error.WriteLine($"--script must be one of {string.Join(", ", Scripts)}.");
            return 2;
        }

        var config = new AppEnvironmentConfig
        {
            environment = AppEnvironment.Development,
            supabaseUrl = "https://vaskdev.localhost:" + servicesPort.ToString(CultureInfo.InvariantCulture),
            supabasePublishableKey = "vask-dev-publishable-key",
            apiBaseUrl = "https://localhost:" + servicesPort.ToString(CultureInfo.InvariantCulture) + "/vask-krevlin",
        };
        var scene = GameSceneBuilder.Build(headless: false, config);
        var player = scene.CreateObject("Duel Player").AddComponent<DuelPlayer>();
        player.script = script;
        player.leaveAfterSeconds = ReadSeconds(args, "--leave-after", 3f);
        player.queueWhenFile = Read(args, "--queue-when");
        player.limitSeconds = ReadSeconds(args, "--limit", 300f);
        player.relayCodeFile = Read(args, "--relay-code-file");
        // Started by the duel tool with a pipe for input: when the tool is gone, so is this client.
        player.toolWatch = StopWithInputWatch.StartIfAsked(Application.GetEnvironmentVariable);
        new HeadlessHost(scene).Run();
        return player.ExitCode;
    }

    public static void Print(string line)
    {
        Console.Out.WriteLine(LinePrefix + line);
        Console.Out.Flush();
    }

    private static string? Read(string[] args, string name)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == name && i + 1 < args.Length)
            {
                return args[i + 1];
            }

            if (args[i].StartsWith(name + "=", StringComparison.Ordinal))
            {
                return args[i][(name.Length + 1)..];
            }
        }

        return null;
    }

    private static float ReadSeconds(string[] args, string name, float fallback) =>
        float.TryParse(Read(args, name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0f ? value : fallback;
}
