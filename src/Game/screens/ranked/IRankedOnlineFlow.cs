using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Screens;

/// <summary>What the ranked screen needs of the online entry screen it hands over to.</summary>
public interface IRankedOnlineFlow
{
    void BeginOnlineFlow(GameType gameType);

    void CancelOnlineFlow();

    /// <summary>Explains that online play needs a signed-in account.</summary>
    void ShowRankedSessionRequired();
}
