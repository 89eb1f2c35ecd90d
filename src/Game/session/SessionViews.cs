using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

// The scene views as the tick machinery sees them. The match views implement these, so the dependency runs
// from the views to the session layer and the loop, service and apply driver are tested with small fakes.
// GameObject, Transform and IsDestroyed come for free when the implementer is a Component.

/// <summary>A ball (Krevlin) on the court as snapshots read and drive it.</summary>
public interface IBallView
{
    GameObject GameObject { get; }

    Transform Transform { get; }

    /// <summary>True once the view's object is gone; a destroyed view is treated as missing.</summary>
    bool IsDestroyed { get; }

    /// <summary>The velocity the view shows (units per second), whatever moved it last.</summary>
    Vector2 PresentationVelocity { get; }

    /// <summary>Base damage plus combo, as the view shows it.</summary>
    int TotalDamage { get; }

    BrickFaction Faction { get; set; }

    BallState State { get; set; }

    /// <summary>Places the ball where the authority says, with that velocity (trail and effects follow).</summary>
    void ApplyAuthoritativeKinematics(Vector3 position, Vector2 velocity);

    /// <summary>Keeps a locally predicted place but takes the given velocity.</summary>
    void ApplyPredictedKinematics(Vector3 position, Vector2 velocity);

    void SetDamage(int damage);

    void RefreshFactionColor();

    /// <summary>Tells the ball (and through it the serve coordinator) whether a side holds it for a serve.</summary>
    void ApplyNetworkServeHoldState(bool isHeldForServe, NetworkPlayerSlot servingPlayerSlot);

    /// <summary>One-off feedback of a simulation event that concerns this ball.</summary>
    void PlayAuthoritativeGameplayEvent(NetworkGameplayEventKind eventKind);

    /// <summary>Turns the payload number so it reads upright on a screen turned for the top player.</summary>
    void SetTextUpsideDown(bool isUpsideDown);
}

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

/// <summary>A brick (Node) as snapshots read and drive it.</summary>
public interface IBrickView
{
    GameObject GameObject { get; }

    bool IsDestroyed { get; }

    BrickLocation Location { get; }

    BrickFaction Faction { get; }

    BrickTier Tier { get; }

    bool IsCrown { get; }

    int CurrentHealth { get; }

    void SetFaction(BrickFaction faction);

    void SetTier(BrickTier tier);

    void SetCrown(bool isCrown);

    void SetHealth(int health);

    /// <summary>Hit feedback at a court point along a direction; a heal records no crack.</summary>
    void PlayAuthoritativeImpact(int appliedAmount, Vector2 impactPoint, Vector2 impactDirection, bool recordsCrack);

    void SetTextUpsideDown(bool isUpsideDown);
}

/// <summary>Shared checks of the views: null and destroyed views count as missing.</summary>
public static class SessionViewChecks
{
    public static bool IsPresent(this IBallView? ball) => ball != null && !ball.IsDestroyed;

    public static bool IsPresent(this IPaddleView? paddle) => paddle != null && !paddle.IsDestroyed;

    public static bool IsPresent(this IBrickView? brick) => brick != null && !brick.IsDestroyed;
}
