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

/// <summary>Positions are court units × 1000, velocities units per second × 100.</summary>
public struct NetworkBallState
{
    public byte ballId;
    public short positionX;
    public short positionY;
    public short velocityX;
    public short velocityY;
    public ushort damage;

    /// <summary>Faction, state, held-for-serve and serving slot (see the wire packer).</summary>
    public byte flags;
}

public struct NetworkPaddleState
{
    public short positionX;
    public short positionY;
    public short velocityX;
    public short velocityY;

    /// <summary>The move input × 127.</summary>
    public sbyte moveInput;

    /// <summary>Slot, faction and active (see the wire packer).</summary>
    public byte flags;
}

public struct NetworkBrickState
{
    /// <summary>Row × 5 + column.</summary>
    public byte brickId;

    /// <summary>Faction, tier and crown (see the wire packer).</summary>
    public byte flags;
    public ushort health;
}

public struct NetworkWardenAbilityState
{
    /// <summary>A <see cref="NetworkPlayerSlot"/>.</summary>
    public byte playerSlot;

    /// <summary>A <see cref="WardenAbilityKind"/>.</summary>
    public byte abilityId;

    /// <summary>A <see cref="WardenAbilityState"/>.</summary>
    public byte state;
    public ushort cooldownRemainingTicks;

    /// <summary>0 to 5 bytes, laid out by ability kind.</summary>
    public byte[]? payload;
}

public struct NetworkAbilityProjectileState
{
    /// <summary>1..65535, unique among projectiles in flight.</summary>
    public ushort projectileId;

    /// <summary>A <see cref="NetworkPlayerSlot"/>.</summary>
    public byte ownerSlot;

    /// <summary>A <see cref="WardenAbilityProjectileKind"/>.</summary>
    public byte projectileDefinitionId;
    public short positionX;
    public short positionY;
    public short velocityX;
    public short velocityY;
}

/// <summary>One gameplay event; ids rise from 1 and receivers present each once.</summary>
public struct NetworkGameplayEventState
{
    public uint eventId;
    public ushort tick;

    /// <summary>A <see cref="NetworkGameplayEventKind"/>.</summary>
    public byte eventKind;
    public byte ballId;

    /// <summary>A wall side, a slot, a packed brick location or a fallout line, by kind.</summary>
    public byte subjectId;

    /// <summary>Court units × 1000.</summary>
    public short positionX;
    public short positionY;

    /// <summary>A unit direction × 100.</summary>
    public short normalX;
    public short normalY;

    /// <summary>Health removed, restored or converted, or the Warden hit offset, by kind.</summary>
    public ushort amount;
}

public enum NetworkGameplayEventKind : byte
{
    None = 0,
    WallHit = 1,
    PaddleHit = 2,
    BrickDamaged = 3,
    BrickHealed = 4,
    BrickConverted = 5,
    Fallout = 6,
    BallStalled = 7,
    ServeLaunched = 8,
}
