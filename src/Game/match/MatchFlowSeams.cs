using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

// What the match flow needs of screens and services built elsewhere; each is optional and skipped when unset.

/// <summary>The signed-in account's display player code; empty when there is none.</summary>
public interface ILocalPlayerCodeSource
{
    string ResolveDisplayPlayerCode();
}

/// <summary>Per-match mission tracking.</summary>
public interface IMatchMissionTracker
{
    void BeginMatch(bool ranked);

    void CompleteMatch(BrickFaction winningFaction);

    void DiscardMatchProgress();
}

/// <summary>The guided tutorial, aborted when the player leaves for home.</summary>
public interface ITutorialFlow
{
    void AbortTutorial();
}

/// <summary>The online entry screen.</summary>
public interface IOnlineEntryFlow
{
    void BeginOnlineFlow(GameType gameType);

    void CancelOnlineFlow();
}

/// <summary>The ranked hub.</summary>
public interface IRankedHub
{
    void OpenHub();
}
