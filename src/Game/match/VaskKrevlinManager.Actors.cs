using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

// The scene's match services and runtime actors as the flow and composition reach them through the manager.
public sealed partial class VaskKrevlinManager
{
    /// <summary>Lays the court out for a board.</summary>
    public void ConfigureBoard(BoardType board)
    {
    }

    /// <summary>Reconfigures the per-slot input for the current mode and game type.</summary>
    public void ConfigureInputRouting()
    {
    }

    public void RefreshPresentationState()
    {
    }

    public void RefreshPerspective(bool force)
    {
    }
}
