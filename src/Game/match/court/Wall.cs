/*
 * Drives a side wall's glow by packing its side and the impact's height, strength and age into the
 * sprite renderer's UserValue. PlayImpact starts an impact, Update ages it until ImpactLifetime,
 * and Rest returns to no impact. All three end in Apply, which writes only when the packed value
 * differs from the last one written.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// A side wall and its impact glow. Nothing in a match plays the impact yet, so in a match the wall rests; the
/// entry point is kept for the wall-hit effect.
/// </summary>
public sealed class Wall : Component
{
    public const float ImpactLifetime = 2.0f;

    public SpriteRenderer? spriteRenderer;

    private float impactY = 0.5f;
    private float impactStrength;
    private float impactElapsed = ImpactLifetime;
    private uint appliedShaderUserValue = VisualStatePacking.NotWritten;
    private bool impactActive;

    public bool ImpactActive => impactActive;

    public uint AppliedShaderUserValue => appliedShaderUserValue;

    protected override void OnInstantiated() => appliedShaderUserValue = VisualStatePacking.NotWritten;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        Rest();
    }

    protected override void OnEnable()
    {
        // Forgetting the last written value makes the Apply inside Rest write again, even when the
        // packed value has not changed.
        appliedShaderUserValue = VisualStatePacking.NotWritten;
        Rest();
    }

    protected override void Update()
    {
        if (!impactActive)
        {
            return;
        }

        impactElapsed += Time.DeltaTime;
        if (impactElapsed >= ImpactLifetime)
        {
            impactActive = false;
            impactStrength = 0f;
            impactElapsed = ImpactLifetime;
        }

        Apply();
    }

    public void PlayImpact(Vector2 impactWorldPoint, float normalizedImpactStrength)
    {
        if (spriteRenderer == null)
        {
            return;
        }

        var (min, max) = spriteRenderer.Bounds;
        var height = max.Y - min.Y;
        // Height on the wall as 0..1 from the bottom of its bounds: with bounds from -4 to 4, a
        // hit at Y 2 gives 6 / 8 = 0.75. Bounds without height give the middle instead of a
        // division by zero.
        impactY = height > float.Epsilon ? Math.Clamp((impactWorldPoint.Y - min.Y) / height, 0f, 1f) : 0.5f;
        impactStrength = Math.Clamp(normalizedImpactStrength, 0f, 1f);
        impactElapsed = 0f;
        impactActive = impactStrength > 0f;
        Apply();
    }

    private void Rest()
    {
        impactActive = false;
        impactStrength = 0f;
        impactElapsed = ImpactLifetime;
        Apply();
    }

    private void Apply()
    {
        if (spriteRenderer == null)
        {
            return;
        }

        var value = WallVisualStatePacker.Encode(new WallVisualState(Transform.Position.X < 0f, impactY, impactStrength, impactElapsed));
        if (value != appliedShaderUserValue)
        {
            spriteRenderer.UserValue = value;
            appliedShaderUserValue = value;
        }
    }
}
