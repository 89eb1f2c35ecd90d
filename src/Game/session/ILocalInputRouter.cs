using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>The local input router as the sampler uses it: the per-slot contexts of this frame.</summary>
public interface ILocalInputRouter
{
    PlayerMode PlayerMode { get; }

    IPlayerInputContext? BottomPlayerInput { get; }

    IPlayerInputContext? TopPlayerInput { get; }

    /// <summary>Clears the per-frame flags of both contexts once they were sampled.</summary>
    void ClearFrameState();
}
