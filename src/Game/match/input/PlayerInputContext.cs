using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>What one player's devices did this frame; the input sampler reads it after the updates and then clears the frame flags.</summary>
public sealed class PlayerInputContext : IPlayerInputContext
{
    public PlayerInputContext(PlayerSlot playerSlot)
    {
        PlayerSlot = playerSlot;
    }

    public PlayerSlot PlayerSlot { get; }

    public InputSourceType InputSourceType { get; set; }

    /// <summary>-1..1; a touch gives exactly -1 or +1.</summary>
    public float MoveInput { get; set; }

    /// <summary>Screen pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerPressed { get; set; }

    public Vector2 AimInput { get; set; }

    public bool IsTouchActive { get; set; }

    public Vector2 CurrentSwipeVector { get; set; }

    public Vector2 LastCompletedSwipeVector { get; set; }

    public bool SwipeCompletedThisFrame { get; set; }

    public bool LaunchTriggeredThisFrame { get; set; }

    public bool AbilityTriggeredThisFrame { get; set; }

    public void ClearFrameState()
    {
        SwipeCompletedThisFrame = false;
        LaunchTriggeredThisFrame = false;
        AbilityTriggeredThisFrame = false;
        LastCompletedSwipeVector = Vector2.Zero;
    }

    public void Reset()
    {
        InputSourceType = InputSourceType.None;
        MoveInput = 0f;
        PointerPosition = Vector2.Zero;
        PointerPressed = false;
        AimInput = Vector2.Zero;
        IsTouchActive = false;
        CurrentSwipeVector = Vector2.Zero;
        ClearFrameState();
    }

    /// <summary>Clears what the devices give each frame; the completed swipe and the frame flags stay.</summary>
    internal void ClearForDeviceRefresh()
    {
        InputSourceType = InputSourceType.None;
        MoveInput = 0f;
        PointerPosition = Vector2.Zero;
        PointerPressed = false;
        AimInput = Vector2.Zero;
        IsTouchActive = false;
        CurrentSwipeVector = Vector2.Zero;
    }
}

/// <summary>Which player a finger belongs to, from its touch's start to its end.</summary>
public record struct TouchAssignment(bool isActive, PlayerSlot playerSlot, Vector2 startPosition);
