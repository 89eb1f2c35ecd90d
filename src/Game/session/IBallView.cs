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
