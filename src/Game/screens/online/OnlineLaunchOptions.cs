using System.Globalization;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Game.Online;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// How a windowed run goes online, from its command line: "--online MODE" (matchmaking, direct or relay) and
/// "--local-server", which also starts a local game server with its one session in this window (direct mode,
/// port from "--port=N", tokens from "--bottom-player-token=" and "--top-player-token=").
/// </summary>
public sealed record OnlineLaunchOptions(OnlineConnectionMode Mode, bool LocalServer, ushort LocalServerPort, string? BottomPlayerToken, string? TopPlayerToken)
{
    public const string ModeOption = "--online";
    public const string LocalServerOption = "--local-server";
    public static readonly string[] ModeNames = ["matchmaking", "direct", "relay"];

    public static readonly OnlineLaunchOptions Default = new(OnlineConnectionMode.ProxyServer, false, 7777, null, null);

    public static bool TryParseMode(string? name, out OnlineConnectionMode mode)
    {
        switch (name?.Trim().ToLowerInvariant())
        {
            case "matchmaking":
                mode = OnlineConnectionMode.ProxyServer;
                return true;
            case "direct":
                mode = OnlineConnectionMode.DirectServer;
                return true;
            case "relay":
                mode = OnlineConnectionMode.Relay;
                return true;
            default:
                mode = OnlineConnectionMode.ProxyServer;
                return false;
        }
    }

    /// <summary>Reads the options; the program has already refused malformed ones, so what does not read keeps its default.</summary>
    public static OnlineLaunchOptions FromCommandLine(IReadOnlyList<string> args)
    {
        var options = Default;
        var modeGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == ModeOption && i + 1 < args.Count && TryParseMode(args[i + 1], out var mode))
            {
                options = options with { Mode = mode };
                modeGiven = true;
                i++;
            }
            else if (a == LocalServerOption)
            {
                options = options with { LocalServer = true };
            }
            else if (Value(a, "port") is { } port && ushort.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p))
            {
                options = options with { LocalServerPort = p };
            }
            else if (Value(a, "bottom-player-token") is { } bottom)
            {
                options = options with { BottomPlayerToken = bottom };
            }
            else if (Value(a, "top-player-token") is { } top)
            {
                options = options with { TopPlayerToken = top };
            }
        }

        // A local server is joined by its typed address.
        return options.LocalServer && !modeGiven ? options with { Mode = OnlineConnectionMode.DirectServer } : options;
    }

    private static string? Value(string argument, string name)
    {
        var prefix = "--" + name + "=";
        return argument.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? argument[prefix.Length..] : null;
    }

    /// <summary>The local game server and its fixed session, started by the launcher when this window starts.</summary>
    public LocalDedicatedServerLauncher? AttachLocalServer(Scene scene)
    {
        if (!LocalServer)
        {
            return null;
        }

        var server = DedicatedServerSceneBuilder.Build(scene);
        server.SetActive(false);
        // In a window the bootstrap has nothing to do: the launcher starts the process and the session.
        var bootstrap = server.GetComponent<DedicatedServerBootstrap>();
        if (bootstrap != null)
        {
            bootstrap.autoStartInBatchMode = false;
            bootstrap.Enabled = false;
        }

        // A development server for this machine: it listens on loopback only, as the addresses it logs say.
        if (server.GetComponent<DirectTransportService>() is { } transport)
        {
            transport.listenAddress = System.Net.IPAddress.Loopback;
        }

        var launcher = server.AddComponent<LocalDedicatedServerLauncher>();
        launcher.port = LocalServerPort;
        if (!string.IsNullOrEmpty(BottomPlayerToken))
        {
            launcher.bottomPlayerToken = BottomPlayerToken;
        }

        if (!string.IsNullOrEmpty(TopPlayerToken))
        {
            launcher.topPlayerToken = TopPlayerToken;
        }

        server.SetActive(true);
        return launcher;
    }
}
