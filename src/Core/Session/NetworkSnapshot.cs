namespace VaskKrevlin.Core;

/// <summary>
/// One tick's whole match state. Copies share the arrays, so receivers only read them;
/// an absent array reads as empty.
/// </summary>
public struct NetworkSnapshot
{
    public ushort tick;
    public NetworkBallState[]? balls;

    /// <summary>Index 0 Bottom, 1 Top.</summary>
    public NetworkPaddleState[]? paddles;

    /// <summary>Every brick in court order.</summary>
    public NetworkBrickState[]? bricks;
    public NetworkWardenAbilityState[]? abilities;
    public NetworkAbilityProjectileState[]? abilityProjectiles;

    /// <summary>The events of this one tick.</summary>
    public NetworkGameplayEventState[]? gameplayEvents;

    /// <summary>
    /// A copy with arrays of its own (payloads too), for a holder that keeps a snapshot longer than its builder keeps
    /// it unchanged: the local loop writes a snapshot's arrays again once it has left its window.
    /// </summary>
    public readonly NetworkSnapshot CopyWithOwnArrays()
    {
        var copy = this;
        copy.balls = Copied(balls);
        copy.paddles = Copied(paddles);
        copy.bricks = Copied(bricks);
        copy.abilityProjectiles = Copied(abilityProjectiles);
        copy.gameplayEvents = Copied(gameplayEvents);
        copy.abilities = Copied(abilities);
        if (copy.abilities != null)
        {
            for (int i = 0; i < copy.abilities.Length; i++)
            {
                copy.abilities[i].payload = Copied(copy.abilities[i].payload);
            }
        }

        return copy;
    }

    private static T[]? Copied<T>(T[]? source) => source == null ? null : source.Length == 0 ? Array.Empty<T>() : (T[])source.Clone();

    public static NetworkSnapshot CreateEmpty(ushort tick) => new()
    {
        tick = tick,
        balls = Array.Empty<NetworkBallState>(),
        paddles = Array.Empty<NetworkPaddleState>(),
        bricks = Array.Empty<NetworkBrickState>(),
        abilities = Array.Empty<NetworkWardenAbilityState>(),
        abilityProjectiles = Array.Empty<NetworkAbilityProjectileState>(),
        gameplayEvents = Array.Empty<NetworkGameplayEventState>(),
    };
}
