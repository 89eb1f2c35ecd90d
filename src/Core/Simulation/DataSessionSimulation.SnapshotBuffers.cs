namespace VaskKrevlin.Core;

/// <summary>
/// The arrays a server-side snapshot is written into, kept apart from the rest because only the caller that
/// serialises a snapshot at once may use them: the next reusing build overwrites them. One array is kept per
/// length, so a list whose size changes from tick to tick (events, projectiles) stops allocating once each of
/// its sizes has been seen.
/// </summary>
public sealed partial class DataSessionSimulation
{
    private const int ReusedLengthLimit = 256;

    private NetworkBallState[]?[] reusedBalls = new NetworkBallState[]?[8];
    private NetworkPaddleState[]?[] reusedPaddles = new NetworkPaddleState[]?[8];
    private NetworkBrickState[]?[] reusedBricks = new NetworkBrickState[]?[ReusedLengthLimit];
    private NetworkWardenAbilityState[]?[] reusedAbilities = new NetworkWardenAbilityState[]?[8];
    private NetworkAbilityProjectileState[]?[] reusedProjectiles = new NetworkAbilityProjectileState[]?[MaximumAbilityProjectileCount + 1];
    private NetworkGameplayEventState[]?[] reusedEvents = new NetworkGameplayEventState[]?[64];

    /// <summary>A fresh array, or with reuse the kept one of that length (made once); lengths beyond the keep are fresh.</summary>
    private static T[] SnapshotArray<T>(ref T[]?[] kept, int length, bool reuse)
    {
        if (length == 0)
        {
            return Array.Empty<T>();
        }

        if (!reuse)
        {
            return new T[length];
        }

        if (length >= kept.Length)
        {
            if (length >= ReusedLengthLimit)
            {
                return new T[length];
            }

            Array.Resize(ref kept, length + 1);
        }

        return kept[length] ??= new T[length];
    }
}
