namespace VaskKrevlin.Core;

// Warden abilities and their projectiles. These are the points where the match calls into them;
// until the abilities exist the match plays without any.
public sealed partial class DataSessionSimulation
{
    /// <summary>Initialize: create one ability per side whose configured kind is not None.</summary>
    private void CreateAbilities(ServerSessionConfig config)
    {
    }

    /// <summary>StartMatch, CompleteMatch and Dispose: clear the projectile pool and slow timers, end every ability's match.</summary>
    private void ClearAbilityMatchState()
    {
    }

    /// <summary>StartMatch, after the fresh court: reset the abilities for the new match.</summary>
    private void StartAbilitiesForMatch()
    {
    }

    /// <summary>Tick step 9: abilities, their projectiles and the slow effect.</summary>
    private void SimulateAbilities(ushort currentTick)
    {
    }

    /// <summary>Paddle contact: true when the paddle side's catch-and-release takes the ball instead of a bounce.</summary>
    private bool TryCaptureBallOnPaddle(ref DataBallState ball, in DataPaddleState paddle) => false;

    /// <summary>The passive ability's damage bonus for a ball struck by this side; 0 for other abilities.</summary>
    internal int GetEqualiserBonus(NetworkPlayerSlot slot) => 0;

    /// <summary>Each ability's own snapshot, in ability order.</summary>
    private NetworkWardenAbilityState[] BuildAbilitySnapshots() => Array.Empty<NetworkWardenAbilityState>();

    /// <summary>Each active projectile of the pool, in pool order.</summary>
    private NetworkAbilityProjectileState[] BuildAbilityProjectileSnapshots() => Array.Empty<NetworkAbilityProjectileState>();
}
