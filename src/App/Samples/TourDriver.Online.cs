using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.App.Samples;

// The online steps: online (the ranked hub where the game has one), find (its Find opponent), tab:NAME (match,
// history or leaderboard), name:NAME (the saved display name), type:TEXT (type:$NAME types an environment
// variable), connect, retry, back, lobby, shot:NAME (a picture into the folder named by --tour-shots or
// VASK_TOUR_SHOTS), sleep:SECONDS, quit, wait:WHAT (signed-in, hub, searching, match-found, cards, playing,
// connectivity, game-over, error, home), signal:NAME and until:NAME (a file of that name in VASK_TOUR_SIGNALS, to
// keep step with another process), and play:win or play:lose, which plays the online match to its end: the
// winner follows the ball, the loser keeps away from it. The relay steps are in TourDriver.Relay.cs.
internal sealed partial class TourDriver
{
    private const float WaitReportSeconds = 10f;

    private float waitedSeconds;
    private float launchTimer;
    private float moveSign = 1f;
    private float signEvidence;

    private bool RunOnline(string step)
    {
        var colon = step.IndexOf(':');
        var name = colon < 0 ? step : step[..colon];
        var argument = colon < 0 ? string.Empty : step[(colon + 1)..];
        var ui = Find<OnlineUIController>();
        var match = Find<MatchFlowCoordinator>();
        switch (name)
        {
            case "online":
                Find<HomeMenuController>()?.Press(HomeMenuController.Online);
                return true;
            case "find":
                Find<RankedPanelController>()?.FindOpponent();
                return true;
            case "tab":
                var hub = Find<RankedPanelController>();
                if (Enum.TryParse<RankedPanelController.RankedTab>(argument, ignoreCase: true, out var tab))
                {
                    hub?.ShowTab(tab);
                }

                return true;
            case "name":
                var profile = Game.Backend.PlayerProfilePrefs.Load("Player", string.Empty, string.Empty, MatchFlowCoordinator.LocalRankId);
                profile.displayName = argument;
                Game.Backend.PlayerProfilePrefs.Save(profile);
                return true;
            case "type":
                if (ui?.joinCodeInput != null)
                {
                    ui.joinCodeInput.Text = argument.StartsWith('$') ? Environment.GetEnvironmentVariable(argument[1..]) ?? string.Empty : argument;
                }

                return true;
            case "connect":
                ui?.JoinOnlineMatch();
                return true;
            case "retry":
                ui?.RetryOnlineFlow();
                return true;
            case "back":
                ui?.BackFromOnlineError();
                return true;
            case "lobby":
                match?.ReturnToRankedLobby();
                return true;
            case "shot":
                ScreenshotRequests.Request(Path.Combine(ShotFolder(), argument + ".png"));
                return true;
            case "sleep":
                wait = float.Parse(argument, CultureInfo.InvariantCulture);
                steps.Dequeue();
                Log.Info("[Tour] " + step);
                return false;
            case "quit":
                Application.Quit();
                return true;
            case "signal":
                Directory.CreateDirectory(SignalFolder());
                File.WriteAllText(Path.Combine(SignalFolder(), argument), string.Empty);
                return true;
            case "until":
                return Waited(step, File.Exists(Path.Combine(SignalFolder(), argument)));
            case "wait":
                return Waited(step, Condition(argument, ui, match));
            case "play":
                return Waited(step, PlayOnline(argument == "win", match));
            default:
                return RunRelay(step, ui);
        }
    }

    /// <summary>A step that waited for a moment goes on at once, so a picture taken next shows that moment.</summary>
    private static float DelayAfter(string step) =>
        step.StartsWith("wait:", StringComparison.Ordinal) || step.StartsWith("until:", StringComparison.Ordinal)
        || step.StartsWith("play:", StringComparison.Ordinal) ? 0f : 0.6f;

    private static string ShotFolder() =>
        ReadOption("--tour-shots") ?? Environment.GetEnvironmentVariable("VASK_TOUR_SHOTS") ?? "screenshots";

    private static string SignalFolder() => Environment.GetEnvironmentVariable("VASK_TOUR_SIGNALS") ?? "signals";

    private static string? ReadOption(string name)
    {
        var args = Environment.GetCommandLineArgs();
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == name)
            {
                return args[i + 1];
            }
        }

        return null;
    }

    private bool Waited(string step, bool met)
    {
        var before = waitedSeconds;
        waitedSeconds = met ? 0f : waitedSeconds + Time.UnscaledDeltaTime;
        if (!met && (int)(waitedSeconds / WaitReportSeconds) > (int)(before / WaitReportSeconds))
        {
            Log.Info($"[Tour] still waiting: {step} ({waitedSeconds:0}s)");
        }

        return met;
    }

    private bool Condition(string what, OnlineUIController? ui, MatchFlowCoordinator? match)
    {
        var panel = match?.matchmakingPanelController as MatchmakingPanelController;
        var manager = match?.vaskKrevlinManager;
        return what switch
        {
            "signed-in" => Find<Game.Backend.ApplicationStateProvider>() is { Session: not null, Account: not null },
            "searching" => panel != null && panel.IsSearching,
            "match-found" => panel != null && panel.IsTransitioning && panel.statusText?.Text == MatchmakingPanelController.MatchFoundText,
            "cards" => panel != null && panel.IsTransitioning && panel.localIdentityPresenter?.canvasGroup?.Alpha >= 0.99f,
            "playing" => manager != null && manager.CurrentState == GameState.Playing,
            "connectivity" => Scene!.FindObjectsOfType<ConnectivityIndicatorView>().Count(v => v.IsShowing) == 2,
            "game-over" => match?.gameOverPanelController is GameOverPanelController { IsAnimating: false } over && over.gameOverRoot?.ActiveSelf == true
                && over.controlsToRevealAfterTakeover.Any(c => c.ActiveSelf),
            "error" => ui != null && ui.CurrentState == OnlineUIState.Error,
            "hub" => Find<RankedPanelController>() is { IsShown: true, LastRefresh.IsCompleted: true },
            "home" => match?.homeMenuPanel?.ActiveSelf == true && (ui == null || ui.CurrentState == OnlineUIState.Hidden)
                && manager?.CurrentState == GameState.Home,
            _ => true,
        };
    }

    // Follows the ball (to win) or keeps to the far side of the court from it (to lose), and serves when it can;
    // true once the match is over. Which way the stick moves the Warden is learnt from the Warden itself, so the
    // top player's turned view needs no special case.
    private bool PlayOnline(bool win, MatchFlowCoordinator? match)
    {
        var manager = match?.vaskKrevlinManager;
        if (manager == null || manager.CurrentState == GameState.GameOver)
        {
            ReleaseControls();
            return true;
        }

        pad ??= InputSystem.Current.AddDevice(new Gamepad("Tour"));
        keys ??= InputSystem.Current.AddDevice(new Keyboard("Tour"));
        var snapshots = Find<NetworkSnapshotService>();
        var session = manager.SessionController;
        var snapshot = snapshots?.LatestSnapshot ?? default;
        if (session == null || snapshot.balls is not { Length: > 0 } balls || snapshot.paddles is not { Length: > 1 } paddles)
        {
            return false;
        }

        var top = session.LocalPlayerSlot == NetworkPlayerSlot.Top;
        var mine = top == (paddles[0].positionY > paddles[1].positionY) ? paddles[0] : paddles[1];
        var ballX = balls[0].positionX / 1000f;
        var x = mine.positionX / 1000f;
        var target = win ? ballX : (ballX > 0f ? -2.2f : 2.2f);
        var direction = MathF.Abs(target - x) < 0.08f ? 0f : MathF.Sign(target - x);
        if (direction != 0f && mine.velocityX != 0)
        {
            signEvidence += MathF.Sign(mine.velocityX) == MathF.Sign(direction * moveSign) ? 1f : -1f;
            if (signEvidence < -20f)
            {
                moveSign = -moveSign;
                signEvidence = 0f;
            }
        }

        pad.LeftStick = new System.Numerics.Vector2(direction * moveSign, 0f);
        // Presses are held for a few frames: one that starts and ends inside a frame is not seen.
        launchTimer += Time.UnscaledDeltaTime;
        keys![Key.Space] = launchTimer % 0.8f < 0.15f;
        return false;
    }

    private void ReleaseControls()
    {
        if (pad != null)
        {
            pad.LeftStick = System.Numerics.Vector2.Zero;
        }

        if (keys != null)
        {
            keys[Key.Space] = false;
        }
    }
}
