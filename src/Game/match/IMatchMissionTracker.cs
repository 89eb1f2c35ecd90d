using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

// What the match flow needs of screens and services built elsewhere; each is optional and skipped when unset.

/// <summary>Per-match mission tracking.</summary>
public interface IMatchMissionTracker
{
    void BeginMatch(bool ranked);

    void CompleteMatch(BrickFaction winningFaction);

    void DiscardMatchProgress();
}
