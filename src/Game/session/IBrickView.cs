using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

// The scene views as the tick machinery sees them. The match views implement these, so the dependency runs
// from the views to the session layer and the loop, service and apply driver are tested with small fakes.
// GameObject, Transform and IsDestroyed come for free when the implementer is a Component.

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
