using System.Numerics;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One fragment of the world mascot: its renderer, its side and its small orbit, wobble and pulse.</summary>
public struct ArbiterFragmentBinding
{
    public SpriteRenderer? renderer;
    public ArbiterFragmentSide side;

    /// <summary>Half-axes of the small orbit (x across, y up).</summary>
    public Vector2 orbitAmount;

    /// <summary>Radians per second.</summary>
    public float orbitSpeed;

    /// <summary>Radians; 0 takes the fragment's stable phase.</summary>
    public float orbitPhase;

    public float pulseSpeed;
    public float pulsePhase;

    /// <summary>Degrees; 0 or less means the driver's default.</summary>
    public float wobbleDegrees;

    /// <summary>Radians per second; 0 or less means the driver's default.</summary>
    public float wobbleSpeed;

    public float wobblePhase;

    /// <summary>-1 or +1 once sanitised.</summary>
    public float wobbleDirection;

    public Vector3 baseLocalPosition;

    /// <summary>Zero until the rest pose is captured.</summary>
    public Vector3 baseLocalScale;

    /// <summary>Degrees about the view axis.</summary>
    public float baseLocalRotation;
}
