using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.App;

// The relay way to the match: the first client to claim the code file hosts (the bottom player, the authority) and
// writes the join code into it; the other waits for the code and joins with it typed as a player might, in lower
// case with spaces around it. The host starts the match once its opponent stands.
internal sealed partial class DuelPlayer
{
    /// <summary>Set by --relay-code-file: the file through which the two clients share the join code.</summary>
    public string? relayCodeFile;

    private RelayPlay? relay;
    private bool relayHosting;

    /// <summary>Snapshots this client applied (a relay host applies none: it simulates).</summary>
    private int ReceivedSnapshots => relay != null ? relay.GameplayBridge.ReceivedSnapshotCount : online!.GameplayBridge.ReceivedSnapshotCount;

    /// <summary>The match ended on the authority's word (the server's, or on the relay path the host's).</summary>
    private bool AuthorityGameOver => relay != null ? relay.SessionBridge.ResultDecided : online!.SessionBridge.ServerGameOverReceived;

    /// <summary>A relay host predicts nothing; its own simulation is what the figures of the board and abilities describe.</summary>
    private DataSessionSimulation? RelayHostSimulation =>
        relay != null && relayHosting ? Scene?.FindObjectOfType<NetworkLocalLoop>(includeInactive: true)?.AuthoritativeSimulation as DataSessionSimulation : null;

    /// <summary>
    /// Nothing of the relay session is left to end on this device: its transport is stopped and the services have
    /// answered its delete or leave. A relay host keeps its session a few seconds after the game over (for the joiner to
    /// hear of it); a client that quit before then would leave the allocation to the idle time-out.
    /// </summary>
    private bool RelaySessionEnded => relay == null
        || (!relay.Transport.IsTransportActive && relay.Bootstrap.ActiveSession == null && !relay.Bootstrap.IsLeaving);

    /// <summary>How long the quit waits for <see cref="RelaySessionEnded"/>: the host's game-over grace and a reply.</summary>
    private float RelayEndWaitSeconds => relay == null ? 0f : relay.SessionBridge.gameOverTeardownSeconds + 5f;

    /// <summary>Finds the relay path when the client is to use it; false when it cannot, with the reason printed.</summary>
    private bool StartRelay()
    {
        if (string.IsNullOrWhiteSpace(relayCodeFile))
        {
            return true;
        }

        relay = RelayPlayBuilder.Find(Scene!);
        if (relay == null)
        {
            Finish("failed", "message=\"the client scene has no relay path\"", 1);
            return false;
        }

        relay.Coordinator.SessionFailed += message => Finish("failed", "message=" + Quote(message), 1);
        relay.Transport.RelayTransportFailed += message => Finish("failed", "message=" + Quote(message), 1);
        relay.SessionBridge.RemotePeerConnected += () =>
        {
            // The opponent stands: the host starts the match as a player presses Start.
            if (phase == Phase.WaitingForStart)
            {
                relay.SessionBridge.ConfirmHostStartMatch();
            }
        };
        return true;
    }

    private async Task HostOrJoinByRelayAsync()
    {
        try
        {
            await relay!.Bootstrap.EnsureInitializedAndSignedInAsync();
            DuelClient.Print("relay-signed-in player=" + relay.Bootstrap.PlayerId);
            relayHosting = TryClaimHost(relayCodeFile!);
            if (relayHosting)
            {
                // The host's place is taken, as a queued ticket is on the direct path.
                DuelClient.Print("queued");
                phase = Phase.WaitingForStart;
                await relay.Coordinator.HostOnlinePvPAsync(GameType.SingleBall);
                var code = manager!.SessionController!.SessionConfig.joinCode;
                var temporary = relayCodeFile + ".tmp";
                await File.WriteAllTextAsync(temporary, code);
                File.Move(temporary, relayCodeFile!, overwrite: true);
                DuelClient.Print("hosting code=" + code);
            }
            else
            {
                var code = await WaitForCodeAsync(relayCodeFile!);
                phase = Phase.WaitingForStart;
                await relay.Coordinator.JoinOnlinePvPAsync(" " + code.ToLowerInvariant() + " ", GameType.SingleBall);
            }

            DuelClient.Print("connected slot=" + manager!.SessionController!.LocalPlayerSlot);
        }
        catch (Exception e)
        {
            Finish("failed", "message=" + Quote(e.Message), 1);
        }
    }

    /// <summary>Once the relay match has begun on this device, the scripted player plays it.</summary>
    private void WaitForRelayStart()
    {
        if (!relay!.SessionBridge.OnlineMatchStarted)
        {
            return;
        }

        var clock = Scene!.FindObjectOfType<NetworkSimulationClock>(includeInactive: true);
        DuelClient.Print("start current_tick=" + (clock?.CurrentTick ?? 0).ToString(CultureInfo.InvariantCulture));
        phase = Phase.Playing;
        playingSince = Now;
        snapshotsAtStart = ReceivedSnapshots;
        snapshotClockStart = Now;
    }

    /// <summary>The first client to create the claim file hosts; creating it is atomic, so only one can.</summary>
    private static bool TryClaimHost(string codeFile)
    {
        try
        {
            using var claim = new FileStream(codeFile + ".host", FileMode.CreateNew, FileAccess.Write);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static async Task<string> WaitForCodeAsync(string codeFile)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (File.Exists(codeFile) && (await File.ReadAllTextAsync(codeFile)).Trim() is { Length: > 0 } code)
            {
                return code;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException("No join code was shared within 60 s.");
    }
}
