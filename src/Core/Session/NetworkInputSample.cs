using System.Numerics;

namespace VaskKrevlin.Core;

/// <summary>One player's input for one tick. A sample with no input has every field zero except the slot.</summary>
public struct NetworkInputSample
{
    /// <summary>The tick at which the sample is applied.</summary>
    public ushort tick;

    /// <summary>The sender's tick when it built the sample; orders paddle proposals.</summary>
    public ushort sourceTick;

    /// <summary>Overwritten by the simulation with the slot the sample is queued for.</summary>
    public NetworkPlayerSlot playerSlot;

    /// <summary>-1..1.</summary>
    public float moveInput;

    /// <summary>Serve aim direction, unnormalised.</summary>
    public Vector2 aimInput;
    public bool launchPressed;
    public bool pointerPressed;
    public bool swipeCompleted;
    public bool abilityPressed;

    /// <summary>Screen pixels, +y toward the top end of the court.</summary>
    public Vector2 pointerPosition;

    /// <summary>The completed swipe or the swipe in progress, screen pixels, +y toward the top end.</summary>
    public Vector2 swipeVector;

    /// <summary>The x the sender proposes for its own Warden, court units.</summary>
    public float paddlePositionX;

    /// <summary>Court units per second.</summary>
    public float paddleVelocityX;
}
