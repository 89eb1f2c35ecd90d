using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

// The scene views as the tick machinery sees them. The match views implement these, so the dependency runs
// from the views to the session layer and the loop, service and apply driver are tested with small fakes.
// GameObject, Transform and IsDestroyed come for free when the implementer is a Component.

/// <summary>A Warden (paddle) as snapshots, serves and input read and drive it.</summary>
public interface IPaddleView
{
    GameObject GameObject { get; }

    Transform Transform { get; }

    bool IsDestroyed { get; }

    Vector2 PresentationVelocity { get; }

    BrickFaction Faction { get; }

    /// <summary>True once the paddle was set up for a match (written as the active flag of its state).</summary>
    bool IsInitialized { get; }

    /// <summary>Court units per second at full move input.</summary>
    float MoveSpeed { get; }

    /// <summary>The point a held ball sits on; a ball parented to it counts as held for serve.</summary>
    Transform? BallResetTransform { get; }

    void SetFaction(BrickFaction faction);

    void ApplyAuthoritativeKinematics(Vector3 position, Vector2 velocity);

    /// <summary>Hit feedback; the offset runs 0 at the left end to 1 at the right end.</summary>
    void PlayAuthoritativeImpact(float normalizedHitOffset);

    /// <summary>Shows or hides the charge of a held serve.</summary>
    void SetServeChargeState(bool isCharging);

    /// <summary>Feedback as a held ball leaves the paddle.</summary>
    void PlayServeLaunchFeedback();
}
