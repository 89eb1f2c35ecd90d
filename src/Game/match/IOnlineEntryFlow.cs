using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

// What the match flow needs of screens and services built elsewhere; each is optional and skipped when unset.

/// <summary>The online entry screen.</summary>
public interface IOnlineEntryFlow
{
    void BeginOnlineFlow(GameType gameType);

    void CancelOnlineFlow();
}
