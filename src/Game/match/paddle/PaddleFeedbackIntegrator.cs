/*
 * Passes a Warden's events on to its beam, arc, cap and sound controllers, so callers need to know
 * one component. A strike enters through PlayPaddleImpact, is classified by its position and the
 * two cap widths, and then goes to each controller with the same kind. Faction, skin, movement and
 * settings are forwarded in the same way, each to the controllers they concern. A controller that
 * is not assigned is skipped, so a Warden with some parts missing still runs the others.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The one place a Warden's effects go through: it classifies each strike by where it landed and fans every event
/// out to the beam glow, the cap flashes, the beam arcs and the Warden's sound.
/// </summary>
public sealed class PaddleFeedbackIntegrator : Component
{
    public PaddleBeamImpactController? beamImpactController;
    public PaddleBeamArcController? arcController;
    public PaddleCapFlashController? capFlashController;
    public PaddleAudioController? audioController;
    public BrickFaction faction;

    /// <summary>Share of the Warden's length at each end that counts as the very end.</summary>
    public float extremeCapNormalizedWidth = PaddleImpactClassifier.DefaultExtremeCapNormalizedWidth;

    /// <summary>Share at each end that counts as near a cap.</summary>
    public float nearCapNormalizedWidth = PaddleImpactClassifier.DefaultNearCapNormalizedWidth;

    /// <summary>
    /// Clamps the two widths as a pair and stores both results in one assignment, so neither is
    /// checked against a half-updated partner.
    /// </summary>
    public void ValidateSettings() =>
        (extremeCapNormalizedWidth, nearCapNormalizedWidth) = PaddleImpactClassifier.ClampWidths(extremeCapNormalizedWidth, nearCapNormalizedWidth);

    public void StartHum() => audioController?.StartHum();

    public void StopHum() => audioController?.StopHum();

    public void SetFaction(BrickFaction updatedFaction)
    {
        faction = updatedFaction;
        ApplyFaction();
    }

    /// <summary>
    /// The audio controller is left out, as it is given no faction here.
    /// </summary>
    internal void ApplyFaction()
    {
        beamImpactController?.SetFaction(faction);
        arcController?.SetFaction(faction);
        capFlashController?.SetFaction(faction);
    }

    public void ApplyVisualMap(WardenPaddleVisualMap? visualMap)
    {
        // The skin goes on whole or not at all: unless both materials resolve, the current look
        // stays. The sprites may still be null, which the controllers handle themselves.
        if (visualMap == null || !WardenPaddleVisualMaterialCache.TryResolve(visualMap, out var capMaterial, out var beamMaterial)
            || capMaterial == null || beamMaterial == null)
        {
            return;
        }

        capFlashController?.ApplyVisuals(visualMap.ResolveCapSprite(), capMaterial);
        beamImpactController?.ApplyVisuals(visualMap.ResolveBeamSprite(), beamMaterial);
    }

    public void ClearVisuals()
    {
        capFlashController?.ClearVisuals();
        beamImpactController?.ClearVisuals();
    }

    public void SetMovementAmount(float normalizedAmount)
    {
        audioController?.SetMovementAmount(normalizedAmount);
        // The arcs receive the amount held to 0 to 1, while the audio controller gets it as it
        // came.
        arcController?.SetMovementAmount(Math.Clamp(normalizedAmount, 0f, 1f));
    }

    public void SetServeChargeState(bool isCharged) => arcController?.SetServeChargeState(isCharged);

    public void PlayServeLaunch()
    {
        arcController?.PlayServeLaunch();
        audioController?.PlayServeLaunch();
    }

    /// <summary>
    /// The kind is worked out from the position as given, before the overload below clamps it.
    /// </summary>
    public void PlayPaddleImpact(float hitNormalizedX) => PlayPaddleImpact(hitNormalizedX, ResolveImpactKind(hitNormalizedX));

    internal void PlayPaddleImpact(float hitNormalizedX, PaddleImpactKind impactKind)
    {
        // Math.Clamp lets NaN through, so it is replaced by the middle first; a position of 1.2
        // becomes 1.
        var x = float.IsNaN(hitNormalizedX) ? 0.5f : Math.Clamp(hitNormalizedX, 0f, 1f);
        beamImpactController?.PlayImpact(x, impactKind);
        arcController?.PlayImpact(x, impactKind);
        capFlashController?.PlayImpact(x, impactKind);
        audioController?.PlayImpact(impactKind);
    }

    internal PaddleImpactKind ResolveImpactKind(float hitNormalizedX) =>
        PaddleImpactClassifier.Classify(hitNormalizedX, extremeCapNormalizedWidth, nearCapNormalizedWidth);

    public void ApplySettings(bool vfxEnabled, bool electricityEnabled)
    {
        beamImpactController?.SetEffectsEnabled(vfxEnabled);
        capFlashController?.SetEffectsEnabled(vfxEnabled);
        // The arcs need both settings: with effects on and electricity off, beam and caps still
        // flash but the arcs are disabled.
        arcController?.SetEffectsEnabled(vfxEnabled && electricityEnabled);
    }
}
