using System.Numerics;

namespace VaskKrevlin.Core;

public struct DataBallState
{
    public byte ballId;
    public BrickFaction faction;
    public BallState state;
    public Vector2 position;
    public Vector2 velocity;

    /// <summary>The payload, 0..400.</summary>
    public int damage;
    public float radius;

    /// <summary>In play or held.</summary>
    public bool active;
    public bool heldForServe;
    public bool heldByAbility;
    public NetworkPlayerSlot abilityHolderSlot;

    /// <summary>None for the central neutral serve.</summary>
    public NetworkPlayerSlot servingPlayerSlot;

    /// <summary>0..300.</summary>
    public int comboStack;
    public int consecutiveWallHits;

    /// <summary>One bit per brick index.</summary>
    public ulong ignoredHostileBrickMask;

    /// <summary>Always written as 0.</summary>
    public ushort hostileBrickIgnoreUntilTick;
    public Vector2 stallMinPosition;
    public Vector2 stallMaxPosition;
    public byte stallTicks;
}
