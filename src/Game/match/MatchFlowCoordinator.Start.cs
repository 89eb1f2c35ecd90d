/*
 * Takes a local match from the start request to a running simulation. StartGame fills in both
 * players' tickets, drops a presentation still waiting and starts a routine that plays the versus
 * sequence. The end of that sequence calls BeginLocalMatch through an event handler; with no
 * versus panel the routine calls it directly. The handler and routine fields are shared by these
 * steps, and a handler that is still set means the match has not begun yet.
 */
using System.Collections;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Match;

// Starting matches: the local one after its versus presentation (the online one is in .Online.cs).
public sealed partial class MatchFlowCoordinator
{
    public const string LocalPrepareError = "The local match could not prepare its runtime configuration.";
    public const string TopLocalPlayerId = "000000000";

    private Routine? presentationRoutine;
    /// <summary>
    /// Kept in a field so that the same delegate can be taken off SequenceComplete later; clearing
    /// it also ends the routine's wait loop.
    /// </summary>
    private Action? presentationHandler;

    /// <summary>A local versus presentation is running and the match waits for it.</summary>
    public bool IsPresentingLocalMatch => presentationRoutine is { IsRunning: true };

    public void StartGame()
    {
        if (vaskKrevlinManager == null)
        {
            return;
        }

        PopulateLocalSessionIdentities();
        // Detaches the handler and stops the routine of an earlier start that still waits, before
        // the fields are overwritten below.
        CancelLocalPresentation();
        presentationRoutine = StartRoutine(LocalMatchPresentationRoutine());
    }

    private IEnumerator LocalMatchPresentationRoutine()
    {
        var panel = matchmakingPanelController;
        if (vaskKrevlinManager != null && panel != null)
        {
            var localProfile = PlayerProfileUtility.CreateLocalPlayerProfile("Player", LocalRankId);
            var opponentProfile = PlayerProfileUtility.CreateNonPlayerProfile(OpponentName(vaskKrevlinManager.PlayerMode), LocalRankId);
            // The handler captures this variable rather than its value, so it compares against the
            // number assigned once the sequence has been started.
            var sequence = 0;
            presentationHandler = () =>
            {
                // Only the end of the sequence started here counts: a later sequence that replaced it must not
                // start this match when it ends.
                if (panel.LastCompletedSequence != sequence)
                {
                    return;
                }

                // The match begins in the same step the versus panel closes: waiting for the next frame showed the
                // home menu under it for as long as setting up the court took.
                panel.SequenceComplete -= presentationHandler;
                presentationHandler = null;
                // Both fields are cleared before the match begins, so IsPresentingLocalMatch is
                // already false while the court is set up.
                presentationRoutine?.Stop();
                presentationRoutine = null;
                BeginLocalMatch();
            };
            panel.SequenceComplete += presentationHandler;
            panel.PlayLocalMatchSequence(localProfile, opponentProfile);
            sequence = panel.CurrentSequence;
            // Looks once a frame for a replaced sequence. If this start got number 3 and another
            // caller starts number 4, the loop cancels this start; should 4 end before the loop
            // looks, the handler sees 4 instead of 3 and ignores it.
            while (presentationHandler != null)
            {
                if (panel.CurrentSequence != sequence)
                {
                    // Another sequence replaced this one: this start is abandoned.
                    CancelLocalPresentation();
                    yield break;
                }

                yield return null;
            }

            // The handler has already begun the match by now; running on would begin it a second
            // time.
            yield break;
        }

        presentationRoutine = null;
        BeginLocalMatch();
    }

    /// <summary>
    /// Also used on the way home. It can be called when nothing is waiting, as each step allows for
    /// null.
    /// </summary>
    private void CancelLocalPresentation()
    {
        if (presentationHandler != null && matchmakingPanelController != null)
        {
            matchmakingPanelController.SequenceComplete -= presentationHandler;
        }

        presentationHandler = null;
        presentationRoutine?.Stop();
        presentationRoutine = null;
    }

    public static string OpponentName(PlayerMode mode) => mode switch
    {
        PlayerMode.PvAI => "AI",
        PlayerMode.LocalPvP => "Guest",
        _ => "Opponent",
    };

    /// <summary>
    /// Online mode leaves before any ticket is set. In local modes the bottom slot is this device's
    /// player and the top slot gets a fixed id, whether the AI or a guest plays it.
    /// </summary>
    private void PopulateLocalSessionIdentities()
    {
        var manager = vaskKrevlinManager;
        if (manager == null || sessionController == null || manager.PlayerMode == PlayerMode.OnlinePvP)
        {
            return;
        }

        var playerId = applicationStateProvider?.ResolveDisplayPlayerCode() ?? string.Empty;
        // A null, empty or blank account code falls back to the id stored on the device.
        if (string.IsNullOrWhiteSpace(playerId))
        {
            playerId = PlayerProfilePrefs.GetOrCreatePlayerId();
        }

        var bottom = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, playerId, null,
            PlayerProfileUtility.CreateLocalPlayerProfile("Player", LocalRankId));
        var top = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, TopLocalPlayerId, null,
            PlayerProfileUtility.CreateNonPlayerProfile(manager.PlayerMode == PlayerMode.PvAI ? "AI" : "Guest", LocalRankId));
        sessionController.SetLocalPlayerTickets(bottom, top);
    }

    /// <summary>
    /// The order matters: configuration, panels and board, actors, then the simulation that needs
    /// them. The match is marked active only after all of these succeed, so a failed preparation
    /// never reports a running match.
    /// </summary>
    public void BeginLocalMatch()
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        var composition = runtimeCompositionCoordinator;
        if (composition == null || !composition.PrepareLocalMatch())
        {
            Log.Error(LocalPrepareError);
            return;
        }

        ShowMatchPanels(manager);
        manager.ConfigureBoard(manager.BoardType);
        var created = composition.EnsureRuntimeActors();
        manager.RefreshPerspective(created);
        if (!composition.HasRequiredActors() || !composition.ConfigureLocalNetworkSimulation())
        {
            return;
        }

        // Pausing a local match sets the scale to 0, which stops the fixed step; a new match must
        // not inherit that.
        SetTimeScale(1f);
        manager.SetMatchActiveState(true);
        manager.SetWinningFaction(BrickFaction.Neutral);
        // DualBall goes straight to Playing and other game types wait in Starting. Pausing accepts
        // either state, and resuming always leads to Playing.
        manager.SetMatchState(manager.GameType == GameType.DualBall ? GameState.Playing : GameState.Starting);
        // False marks the match as unranked; the online start passes true.
        missionProgressTracker?.BeginMatch(false);
        composition.BeginMatchPresentation();
        musicController?.PlayBattleMusic();
        composition.InitialiseLocalPaddles(online: false);
        composition.ConfigureBallAvailability();
    }

    /// <summary>
    /// Shared by the local and online starts. Setting the pause buttons also hides a pause panel
    /// left open.
    /// </summary>
    private void ShowMatchPanels(VaskKrevlinManager manager)
    {
        SetActive(gamePanel, true);
        SetActive(homeMenuPanel, false);
        RefreshGamePanelMaterials();
        SetPauseButtonsForCurrentMode();
        ConfigureInputRouter();
    }

    /// <summary>Re-applies the glass materials of the game panel (inactive parts included).</summary>
    private void RefreshGamePanelMaterials()
    {
        if (gamePanel != null)
        {
            foreach (var handler in gamePanel.GetComponentsInChildren<UIPanelMaterialHandler>(includeInactive: true))
            {
                handler.Apply();
            }
        }
    }

    /// <summary>
    /// Does nothing while there is no scene to take the scale.
    /// </summary>
    private void SetTimeScale(float scale)
    {
        if (Scene != null)
        {
            Scene.Time.TimeScale = scale;
        }
    }
}
