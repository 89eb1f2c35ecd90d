using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

// What the match flow needs of screens and services built elsewhere; each is optional and skipped when unset.

/// <summary>The screen a finished match ends on.</summary>
public interface IGameOverScreen
{
    void ShowGameOver(BrickFaction winningFaction, bool localPlayerWon);
}
