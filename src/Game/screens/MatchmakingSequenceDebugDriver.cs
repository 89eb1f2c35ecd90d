/*
 * Forwards three manual calls to the matchmaking panel and builds the two profiles that the
 * match-found call needs. Without a linked panel the calls change nothing on screen.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>A development aid: shows the searching face, plays the match-found sequence with a made-up opponent, cancels.</summary>
public sealed class MatchmakingSequenceDebugDriver : Component
{
    public ProfileSnapshotProvider? localProfileProvider;
    public MatchmakingPanelController? matchmakingPanelController;
    public string opponentDisplayName = "Opponent";
    public string opponentIconId = string.Empty;
    public string opponentBorderId = string.Empty;
    public string opponentRankId = VaskSharedIds.Ranks.Default;

    public void ShowSearching() => matchmakingPanelController?.ShowSearching();

    public void PlayMatchFound()
    {
        // A linked provider decides the local profile; otherwise it is loaded from the saved
        // preferences.
        var local = localProfileProvider != null
            ? localProfileProvider.GetSnapshot()
            : PlayerProfilePrefs.Load("Player", string.Empty, string.Empty, VaskSharedIds.Ranks.Default);
        // A blank opponent id borrows the local player's, so with the default fields the opponent
        // gets the local icon and border. The display name is passed as it stands, even when
        // blank.
        var opponent = new PlayerProfileSnapshot(
            opponentDisplayName,
            string.IsNullOrWhiteSpace(opponentIconId) ? local.profileIconId : opponentIconId,
            string.IsNullOrWhiteSpace(opponentBorderId) ? local.profileBorderId : opponentBorderId,
            string.IsNullOrWhiteSpace(opponentRankId) ? local.rankId : opponentRankId);
        matchmakingPanelController?.PlayMatchFoundSequence(local, opponent);
    }

    public void CancelSearching() => matchmakingPanelController?.CancelSearching();
}
