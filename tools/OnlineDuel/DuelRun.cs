/*
 * Runs one duel from start to verdict and turns the result into a line of text plus per-client
 * figures. RunAsync brings up the path's services, starts the two clients, and hands over to
 * DriveAsync, which polls the events the clients report and acts out any kill. If that succeeds,
 * CheckScreens judges what the clients showed, and only then does the path check the backend's
 * record, because it must be told who won. Each step returns a reason on failure and null on
 * success, and the first reason ends the run. A measuring run stops after DriveAsync and skips
 * both checks.
 */
using System.Diagnostics;
using System.Globalization;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>What one client measured, with the bytes its proxy counted each way.</summary>
public sealed record DuelClientFigures(
    string Name, string Slot, string Script, string Result, double UpBytesPerSecond, double DownBytesPerSecond,
    int ReplayP50, int ReplayP99, double CorrectionsPerMinute, double MaxError, double SnapshotsPerSecond);

/// <summary>The outcome of one duel: the final line, and each client's figures when it played.</summary>
public sealed record DuelOutcome(bool Ok, string Line, IReadOnlyList<DuelClientFigures> Clients);

/// <summary>
/// One duel: the path's services, two game clients as child processes, the ending asked for, and the check
/// of what each client showed and what the backend recorded. Bounded in time; everything started is stopped.
/// </summary>
public static class DuelRun
{

    /// <summary>
    /// Expected failures come back as an outcome with Ok false. Cancellation by the caller is
    /// thrown on instead, once both clients are disposed.
    /// </summary>
    public static async Task<DuelOutcome> RunAsync(DuelOptions options, Action<string> output, CancellationToken cancellationToken = default)
    {
        // Both client processes get this one clock, so the times in their timelines can be
        // compared with each other.
        var clock = Stopwatch.StartNew();
        // Declared outside the try, so the path is disposed after the finally block: the clients
        // go first, then the services they talk to.
        await using IDuelPath path = options.PathName switch
        {
            "relay" => new RelayDuelPath(),
            _ => new DirectDuelPath(),
        };
        var prefix = $"path={path.Name} ending={DuelOptions.Name(options.Ending)}";
        DuelClientProcess? bottom = null;
        DuelClientProcess? top = null;
        try
        {
            // One token carries both the caller's cancellation and the time limit. The limit
            // covers everything from starting the services to the record check, not play alone.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(TimeSpan.FromSeconds(options.LimitSeconds));
            await path.StartAsync(options, limit.Token);
            Action<string>? echo = options.Verbose ? output : null;
            var (firstScript, secondScript) = options.Ending switch
            {
                DuelEnding.Played => ("attack", "yield"),
                DuelEnding.Leave => ("attack", "leave"),
                DuelEnding.NoShow => ("attack", "no-show"),
                _ => ("attack", "attack"),
            };
            var common = path.ClientArguments.Concat(["--limit", options.LimitSeconds.ToString(CultureInfo.InvariantCulture)]).ToList();
            bottom = new DuelClientProcess("bottom", firstScript, path.ClientEnvironment, common, clock, echo);
            // The second client queues once the first one's ticket is in, so it is the top player.
            var go = Path.Combine(bottom.Folder, "queued");
            top = new DuelClientProcess("top", secondScript, path.ClientEnvironment,
                common.Concat(["--queue-when", go, "--leave-after", options.PlaySeconds.ToString(CultureInfo.InvariantCulture)]),
                clock, echo);
            bottom.OnEvent("queued", () => File.WriteAllText(go, string.Empty));
            var clients = new[] { bottom, top };

            var failure = await DriveAsync(options, path, bottom, top, limit.Token);
            if (failure != null)
            {
                return Failed(prefix, failure, clients, path);
            }

            // A client counts once it reported "over" or "left". With only one of the two, the
            // outcome is failed with measured=1 but still carries that client's figures.
            if (options.Measuring)
            {
                // A run for the figures only: however the match ended, both clients' figures are what it is for.
                var measured = clients.Where(c => c.Has("over") || c.Has("left")).Select(c => Figures(c, path)).ToList();
                return new DuelOutcome(measured.Count == 2, $"duel {(measured.Count == 2 ? "ok" : "failed")} {prefix} measured={measured.Count}", measured);
            }

            var screens = CheckScreens(options.Ending, bottom, top);
            if (screens != null)
            {
                return Failed(prefix, screens, clients, path);
            }

            var (winner, loser) = WinnerAndLoser(options.Ending, bottom, top);
            var (recordFailure, recordFields) = await path.CheckRecordAsync(options.Ending, winner, loser, limit.Token);
            if (recordFailure != null)
            {
                return Failed(prefix, recordFailure, clients, path);
            }

            // A killed or no-show client that reported neither event is left out, so the rates may
            // hold one number instead of a pair such as 20.0/19.5.
            var figures = clients.Where(c => c.Has("over") || c.Has("left")).Select(c => Figures(c, path)).ToList();
            var rates = string.Join('/', figures.Select(f => f.SnapshotsPerSecond.ToString("0.0", CultureInfo.InvariantCulture)));
            var line = $"duel ok {prefix} {recordFields} snapshots_per_s={rates}".TrimEnd();
            return new DuelOutcome(true, line, figures);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The filter leaves only the run's own limit here, since a cancelled caller's token
            // lets the exception pass. Either client may still be null if time ran out while the
            // services were starting.
            return Failed(prefix, $"time limit of {options.LimitSeconds:0} s reached", new[] { bottom, top }, path);
        }
        catch (Exception e) when (e is TimeoutException or IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // These types cover what starting processes, files and services commonly throw;
            // Win32Exception, for one, comes from a program that cannot be started. Other types
            // pass through to the caller.
            return Failed(prefix, e.Message, new[] { bottom, top }, path);
        }
        finally
        {
            // Runs on success, failure and cancellation alike, so no exit from the try leaves a
            // client undisposed.
            bottom?.Dispose();
            top?.Dispose();
        }
    }

    /// <summary>Waits through the duel, acting the ending out; null when both clients ended as they should.</summary>
    private static async Task<string?> DriveAsync(DuelOptions options, IDuelPath path, DuelClientProcess bottom, DuelClientProcess top, CancellationToken token)
    {
        var clients = new[] { bottom, top };
        // Tells whether a client reported "failed" or exited without an ending. A client killed on
        // purpose is exempt from the exit test, or the kill-top ending would report its own kill
        // as a failure. Every waiting loop calls this, so a dead client ends the wait at once
        // instead of using up the time limit.
        bool Failed(out string? why)
        {
            var failed = clients.FirstOrDefault(c => c.Has("failed") || (c.HasExited && !c.Killed && c.Ending == null));
            why = failed == null ? null : $"{failed.Name} client {(failed.Has("failed") ? "failed: " + failed.Field("failed", "message") : "exited early")} ({failed.Tail(6)})";
            return failed != null;
        }

        // Both are admitted (the no-show is only matched), and the second one to queue is the top player.
        var joinedTop = options.Ending == DuelEnding.NoShow ? "no-show" : "connected";
        while (!(bottom.Has("connected") && top.Has(joinedTop)))
        {
            if (Failed(out var why))
            {
                return why;
            }

            await Task.Delay(50, token);
        }

        // The later steps treat the top process as the one that leaves or is killed and expect
        // bottom to win those endings, so swapped slots stop the duel here.
        if (options.Ending != DuelEnding.NoShow && (bottom.Slot != "Bottom" || top.Slot != "Top"))
        {
            return $"the clients took slots {bottom.Slot}/{top.Slot}, not Bottom/Top";
        }

        if (options.Ending is DuelEnding.KillTop or DuelEnding.KillServer)
        {
            // The server learns of a killed client only from its silence, a few seconds on; killed in the start's
            // countdown (longer than that), no play can end the match before the server sees it gone.
            var begun = options.Ending == DuelEnding.KillTop ? "start" : "playing";
            while (!(bottom.Has(begun) && top.Has(begun)))
            {
                if (Failed(out var why))
                {
                    return why;
                }

                await Task.Delay(50, token);
            }

            if (options.Ending == DuelEnding.KillTop)
            {
                top.Kill();
            }
            else
            {
                // The play time counts from the moment both clients were seen playing, so a slow
                // connection or countdown does not shorten it.
                await Task.Delay(TimeSpan.FromSeconds(options.PlaySeconds), token);
                path.KillServer();
            }
        }

        // A killed top client can report no ending, so waiting for it would last until the time
        // limit.
        var expected = options.Ending switch
        {
            DuelEnding.KillTop => new[] { bottom },
            DuelEnding.Leave or DuelEnding.NoShow => new[] { bottom, top },
            _ => clients,
        };
        while (!expected.All(c => c.Ending != null))
        {
            if (Failed(out var why))
            {
                return why;
            }

            await Task.Delay(50, token);
        }

        // The loop above stops as soon as the expected endings are in, without another look for
        // failures, so a failure that arrived together with the last ending is caught here.
        return Failed(out var failure) ? failure : null;
    }

    /// <summary>What each client must have shown at the end.</summary>
    private static string? CheckScreens(DuelEnding ending, DuelClientProcess bottom, DuelClientProcess top)
    {
        // A client without an "over" event, or without a result in it, reads as "none", which
        // matches no expected result.
        string Result(DuelClientProcess c) => c.Field("over", "result") ?? "none";
        switch (ending)
        {
            case DuelEnding.Played:
                // Sorting makes the test independent of who won: Victory/Defeat and Defeat/Victory
                // both become Defeat, Victory, while two victories or a "none" fail.
                var results = new[] { Result(bottom), Result(top) }.Order().ToArray();
                if (!results.SequenceEqual(new[] { "Defeat", "Victory" }))
                {
                    return $"the screens showed {Result(bottom)}/{Result(top)}, not one Victory and one Defeat ({Summary(bottom)}; {Summary(top)})";
                }

                foreach (var c in new[] { bottom, top })
                {
                    // A missing field is unequal to the expected text too, so a client that leaves
                    // one out fails just as one with a wrong value does.
                    if (c.Field("over", "server_game_over") != "1" || c.Field("over", "prediction_board") != "Standard" || c.Field("over", "abilities") != "on")
                    {
                        return $"{c.Name} ended without a server game over or predicted another board ({string.Join(' ', new[] { "server_game_over", "prediction_board", "abilities" }.Select(f => f + "=" + c.Field("over", f)))}; its log: {c.Tail(8)})";
                    }

                    if (c.Field("over", "opponent_moved") != "1")
                    {
                        return $"{c.Name} never saw the other Warden move";
                    }
                }

                return null;
            case DuelEnding.KillServer:
                // Both declare their own side the winner, as the rule says, but neither counts it as rewarded.
                foreach (var c in new[] { bottom, top })
                {
                    if (Result(c) != "Victory" || c.Field("over", "server_game_over") != "0" || c.Field("over", "rewarded") != "0")
                    {
                        return $"{c.Name} showed {Result(c)} server_game_over={c.Field("over", "server_game_over")} rewarded={c.Field("over", "rewarded")} after losing the server";
                    }
                }

                return null;
            default:
                // Covers leave, kill-top and no-show, where bottom is the side that stays. Only
                // its screen is judged, and the victory must have come from the server.
                if (Result(bottom) != "Victory" || bottom.Field("over", "server_game_over") != "1")
                {
                    return $"bottom showed {Result(bottom)} (server_game_over={bottom.Field("over", "server_game_over")}), not a Victory from the server";
                }

                return null;
        }
    }

    private static string Summary(DuelClientProcess c) =>
        $"{c.Name}: winner={c.Field("over", "winner")} server_game_over={c.Field("over", "server_game_over")} played_s={c.Field("over", "played_s")}";

    /// <summary>
    /// For a played match CheckScreens has already proved exactly one Victory, so looking at top
    /// alone settles it. Every other ending names bottom the winner, even kill-server, where both
    /// screens show Victory.
    /// </summary>
    private static (DuelClientProcess Winner, DuelClientProcess Loser) WinnerAndLoser(DuelEnding ending, DuelClientProcess bottom, DuelClientProcess top) =>
        ending == DuelEnding.Played && top.Field("over", "result") == "Victory" ? (top, bottom) : (bottom, top);

    /// <summary>
    /// Rates are the proxy's bytes over its elapsed seconds: 120000 bytes in 60 s give 2000. The
    /// floor of 1e-3 prevents division by zero, and without a proxy both rates are 0. The "over"
    /// event is preferred to "left", and a number the client did not report becomes 0, so a zero
    /// can also mean "not reported".
    /// </summary>
    private static DuelClientFigures Figures(DuelClientProcess client, IDuelPath path)
    {
        var proxy = path.ProxyOf(client.PlayerId);
        var end = client.Has("over") ? "over" : "left";
        var seconds = Math.Max(1e-3, proxy?.ElapsedSeconds ?? 1);
        return new DuelClientFigures(
            client.Name,
            client.Slot,
            client.Script,
            client.Field(end, "result") ?? "left",
            (proxy?.Upstream.BytesIn ?? 0) / seconds,
            (proxy?.Downstream.BytesIn ?? 0) / seconds,
            (int)(client.FieldNumber(end, "replay_p50") ?? 0),
            (int)(client.FieldNumber(end, "replay_p99") ?? 0),
            client.FieldNumber(end, "corrections_per_min") ?? 0,
            client.FieldNumber(end, "max_error") ?? 0,
            client.FieldNumber(end, "snapshots_per_s") ?? 0);
    }

    /// <summary>
    /// Double quotes in the reason become single ones, so bad "x" is written as bad 'x' and cannot
    /// close the quoted field early. Clients that were never started are null and are dropped from
    /// the timeline.
    /// </summary>
    private static DuelOutcome Failed(string prefix, string reason, IEnumerable<DuelClientProcess?> clients, IDuelPath path)
    {
        // When each client got where: a failure on a loaded machine is often a matter of timing.
        var timelines = string.Join("; ", clients.OfType<DuelClientProcess>().Select(c => c.Timeline()));
        var line = $"duel failed {prefix} reason=\"{reason.Replace('"', '\'')}\" timeline=\"{timelines}\"";
        return new DuelOutcome(false, line, Array.Empty<DuelClientFigures>());
    }

    /// <summary>
    /// Formats with the invariant culture, so decimals keep a point on any machine: a max error of
    /// 0.1234 prints as 0.123.
    /// </summary>
    public static string Describe(DuelClientFigures f) => string.Create(CultureInfo.InvariantCulture,
        $"duel client={f.Name} slot={f.Slot} script={f.Script} result={f.Result} up_bytes_per_s={f.UpBytesPerSecond:0} down_bytes_per_s={f.DownBytesPerSecond:0} replay_p50={f.ReplayP50} replay_p99={f.ReplayP99} corrections_per_min={f.CorrectionsPerMinute:0.0} max_error={f.MaxError:0.000} snapshots_per_s={f.SnapshotsPerSecond:0.0}");
}
