/*
 * Shows one fallout line by packing side, impact position, break pulse and ripple into its
 * renderer's user value. Awake and OnEnable write the resting state; PlayBreakPulse starts a
 * routine that writes a new state each frame until both curves have ended. All these writes go
 * through Apply, which skips a value equal to the last one. The skin material is separate and is
 * set or cleared by ApplyVisualMap and ClearVisuals.
 */
using System.Collections;
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// One fallout line behind a Warden: its skin material and a break pulse with a ripple. Nothing in a match plays
/// the pulse yet; it is here for the fallout effect, so in a match the line rests.
/// </summary>
public sealed class BallFalloutTrigger : Component
{
    /// <summary>The side whose line this is.</summary>
    public BrickFaction faction;

    public SpriteRenderer? spriteRenderer;
    public SpriteRendererMaterialBinder? materialBinder;
    public float pulseDuration = 0.22f;
    public float rippleDuration = 0.32f;
    public float rippleMaxProgress = 1.0f;

    private Routine? pulse;
    private uint appliedShaderUserValue = VisualStatePacking.NotWritten;

    public BrickFaction Faction => faction;

    public uint AppliedShaderUserValue => appliedShaderUserValue;

    protected override void OnInstantiated() => appliedShaderUserValue = VisualStatePacking.NotWritten;

    protected override void Awake() => ApplyIdle();

    protected override void OnEnable() => ApplyIdle();

    private void ApplyIdle()
    {
        TakeReferences();
        if (spriteRenderer == null)
        {
            return;
        }

        // Forgetting the last value makes Apply write even if the resting state was the last one
        // sent.
        appliedShaderUserValue = VisualStatePacking.NotWritten;
        Apply(0.5f, 0f, 0f);
    }

    public bool ApplyVisualMap(FalloutVisualMap? visualMap)
    {
        TakeReferences();
        if (spriteRenderer == null || !FalloutVisualMaterialCache.TryResolve(visualMap, out var material) || material == null)
        {
            // False means that no renderer was found or the map gave no material; the line then
            // keeps the material it has.
            return false;
        }

        if (materialBinder != null)
        {
            materialBinder.SetMaterial(material);
        }
        else
        {
            spriteRenderer.SharedMaterial = material;
        }

        return true;
    }

    public void ClearVisuals()
    {
        if (materialBinder != null)
        {
            materialBinder.ClearRuntimeBinding();
        }
        else if (spriteRenderer != null)
        {
            spriteRenderer.SharedMaterial = null;
        }
    }

    public void PlayBreakPulse(float impactX)
    {
        // An unfinished pulse is stopped first, or two routines would write to the same renderer
        // in turn. Outside a scene or on an inactive object no new one starts.
        pulse?.Stop();
        pulse = Scene != null && GameObject.ActiveInHierarchy ? StartRoutine(RunPulse(impactX)) : null;
    }

    public float GetImpactX(Vector3 worldPosition)
    {
        if (spriteRenderer == null)
        {
            return 0.5f;
        }

        var (min, max) = spriteRenderer.Bounds;
        var width = max.X - min.X;
        // Gives the position along the line from 0 to 1: with bounds from -2 to 2, an x of 1 gives
        // 0.75. Hits beyond the ends are clamped, and a line without width gives the middle.
        return width <= 0f ? 0.5f : Math.Clamp((worldPosition.X - min.X) / width, 0f, 1f);
    }

    private IEnumerator RunPulse(float impactX)
    {
        // Runs as long as the longer of the two curves, 0.32 seconds by default.
        var total = Math.Max(Math.Max(pulseDuration, rippleDuration), 0.01f);
        var elapsed = 0f;
        while (elapsed < total)
        {
            elapsed += Time.DeltaTime;
            var a = Math.Clamp(elapsed / pulseDuration, 0f, 1f);
            var b = Math.Clamp(elapsed / rippleDuration, 0f, 1f);
            // The pulse falls while the ripple grows, each on its own clock. With the defaults, at
            // 0.11 seconds the pulse is at 0.5 and the ripple at about 0.27.
            Apply(impactX, 1f - Smooth(a), rippleMaxProgress * Smooth(b));
            yield return null;
        }

        // The ripple stays at its maximum with the pulse at 0; the resting ripple of 0 comes back
        // only through ApplyIdle.
        Apply(impactX, 0f, rippleMaxProgress);
        pulse = null;
    }

    /// <summary>
    /// Smoothstep: 0, 0.5 and 1 map to themselves, with a level start and end. It expects x already
    /// clamped to 0 to 1.
    /// </summary>
    private static float Smooth(float x) => x * x * (3f - 2f * x);

    private void Apply(float impactX, float breakPulse, float rippleProgress)
    {
        if (spriteRenderer == null)
        {
            return;
        }

        // Whether the line is the upper one is read from its height and not from the faction; a
        // line at exactly y 0 counts as lower.
        var state = new FalloutLineVisualState(faction, Transform.Position.Y > 0f, impactX, breakPulse, rippleProgress);
        var value = FalloutLineVisualStatePacker.Encode(state);
        if (value != appliedShaderUserValue)
        {
            spriteRenderer.UserValue = value;
            appliedShaderUserValue = value;
        }
    }

    private void TakeReferences()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        materialBinder ??= GetComponent<SpriteRendererMaterialBinder>();
    }
}
