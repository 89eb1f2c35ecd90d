using System.Numerics;

namespace VaskKrevlin.Core;

public struct DataPaddleState
{
    public NetworkPlayerSlot slot;
    public BrickFaction faction;
    public Vector2 position;

    /// <summary>Units per second.</summary>
    public Vector2 velocity;
    public float halfWidth;
    public float halfHeight;

    /// <summary>The current speed limit; lower than <see cref="normalMoveSpeed"/> while slowed.</summary>
    public float moveSpeed;
    public float normalMoveSpeed;

    /// <summary>The last move input, -1..1.</summary>
    public float moveInput;
    public bool active;
}
