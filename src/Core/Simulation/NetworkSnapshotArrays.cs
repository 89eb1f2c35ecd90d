namespace VaskKrevlin.Core;

/// <summary>
/// The arrays a snapshot can be built into instead of fresh ones, for a caller that serialises the snapshot at once
/// and builds the next into the same arrays (the game server); a snapshot anyone keeps gets fresh arrays. One array
/// is kept per length, so a list whose size changes from tick to tick (events, projectiles) stops allocating once
/// each of its sizes has been seen.
/// </summary>
public sealed class NetworkSnapshotArrays
{
    private const int KeptLengthLimit = 256;

    private NetworkBallState[]?[] balls = Array.Empty<NetworkBallState[]?>();
    private NetworkPaddleState[]?[] paddles = Array.Empty<NetworkPaddleState[]?>();
    private NetworkBrickState[]?[] bricks = Array.Empty<NetworkBrickState[]?>();
    private NetworkWardenAbilityState[]?[] abilities = Array.Empty<NetworkWardenAbilityState[]?>();
    private NetworkAbilityProjectileState[]?[] projectiles = Array.Empty<NetworkAbilityProjectileState[]?>();
    private NetworkGameplayEventState[]?[] events = Array.Empty<NetworkGameplayEventState[]?>();
    private byte[][] payloads = Array.Empty<byte[]>();

    internal NetworkBallState[] Balls(int length) => Kept(ref balls, length);

    internal NetworkPaddleState[] Paddles(int length) => Kept(ref paddles, length);

    internal NetworkBrickState[] Bricks(int length) => Kept(ref bricks, length);

    internal NetworkWardenAbilityState[] Abilities(int length) => Kept(ref abilities, length);

    internal NetworkAbilityProjectileState[] Projectiles(int length) => Kept(ref projectiles, length);

    internal NetworkGameplayEventState[] Events(int length) => Kept(ref events, length);

    /// <summary>The payload kept for the ability at that index, resized to the length it needs now.</summary>
    internal byte[] Payload(int abilityIndex, int length)
    {
        if (abilityIndex >= payloads.Length)
        {
            int old = payloads.Length;
            Array.Resize(ref payloads, abilityIndex + 1);
            for (int i = old; i < payloads.Length; i++)
            {
                payloads[i] = Array.Empty<byte>();
            }
        }

        ref var payload = ref payloads[abilityIndex];
        if (payload.Length != length)
        {
            payload = length == 0 ? Array.Empty<byte>() : new byte[length];
        }

        return payload;
    }

    /// <summary>A new array of that length, for a build into no kept arrays.</summary>
    internal static T[] Fresh<T>(int length) => length == 0 ? Array.Empty<T>() : new T[length];

    /// <summary>The kept array of that length (made once); lengths beyond the keep are fresh.</summary>
    private static T[] Kept<T>(ref T[]?[] kept, int length)
    {
        if (length == 0)
        {
            return Array.Empty<T>();
        }

        if (length >= kept.Length)
        {
            if (length >= KeptLengthLimit)
            {
                return new T[length];
            }

            Array.Resize(ref kept, length + 1);
        }

        return kept[length] ??= new T[length];
    }
}
