using VaskKrevlin.Core;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

// The start of a match on a dedicated server: the match-found versus sequence, then the remote match at the
// server's start tick.
public sealed partial class OnlineUIController
{
    public const string FallbackDisplayName = "Player";

    /// <summary>The match waiting for its sequence: the sequence's number and the start tick.</summary>
    private (int Sequence, ushort StartTick)? pendingRemoteStart;

    /// <summary>A match-found sequence runs and its match starts when it ends.</summary>
    public bool HasPendingRemoteStart => pendingRemoteStart.HasValue;

    private void HandleDedicatedMatchStartReceived(ushort serverCurrentTick, ushort startTick)
    {
        var controller = sessionController;
        var manager = vaskKrevlinManager;
        if (controller == null || !controller.IsClientOnly || manager == null || connectionMode == OnlineConnectionMode.Relay)
        {
            return;
        }

        var panel = matchmakingPanelController;
        if (panel == null)
        {
            pendingRemoteStart = null;
            manager.StartRemoteOnlineMatch(startTick);
            return;
        }

        var (local, opponent) = ResolveVersusProfiles(controller.SessionConfig);
        panel.PlayMatchFoundSequence(local, opponent);
        pendingRemoteStart = (panel.CurrentSequence, startTick);
    }

    /// <summary>The local player's profile and the opponent's, from the tickets of the session's two slots.</summary>
    public static (PlayerProfileSnapshot Local, PlayerProfileSnapshot Opponent) ResolveVersusProfiles(NetworkSessionConfig config)
    {
        PlayerProfileSnapshot local;
        PlayerProfileSnapshot opponent;
        switch (config.localPlayerSlot)
        {
            case NetworkPlayerSlot.Bottom:
                local = config.bottomPlayerTicket.profile;
                opponent = config.topPlayerTicket.profile;
                break;
            case NetworkPlayerSlot.Top:
                local = config.topPlayerTicket.profile;
                opponent = config.bottomPlayerTicket.profile;
                break;
            default:
                local = default;
                opponent = default;
                break;
        }

        if (string.IsNullOrWhiteSpace(local.displayName))
        {
            local = PlayerProfileUtility.CreateLocalPlayerProfile(FallbackDisplayName, MatchFlowCoordinator.LocalRankId);
        }

        return (local, opponent);
    }

    private void HandleMatchFoundSequenceComplete()
    {
        if (pendingRemoteStart is not { } pending || matchmakingPanelController == null)
        {
            return;
        }

        // Only the end of the sequence played for this start counts. A sequence that replaced it never ends
        // as this one, so its start is dropped; a game over or a disconnect meanwhile dropped it already, and a
        // session no longer in its match has nothing to start.
        pendingRemoteStart = null;
        if (matchmakingPanelController.LastCompletedSequence == pending.Sequence
            && sessionController != null && sessionController.SessionState == NetworkSessionState.InMatch)
        {
            vaskKrevlinManager?.StartRemoteOnlineMatch(pending.StartTick);
        }
    }

    private void DropPendingRemoteStart() => pendingRemoteStart = null;

    private void HandleMatchEnded(BrickFaction winner)
    {
        DropPendingRemoteStart();
        // A lone player who wins by the opponent's absence, or whose bot match ended, sees the result, not "Searching...".
        matchmakingPanelController?.HideSearching();
    }
}
