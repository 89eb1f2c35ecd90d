/*
 * Keeps a separate fading flash for each of a Warden's two caps and shows it as a packed number on
 * that cap's renderer. PlayImpact picks the side and strength, PlayFlash restarts that side's
 * timer and shows full strength at once, and Update fades it through Step. All writes to the user
 * values pass through ApplyStrength, which skips a value already applied to that cap. OnEnable
 * finds the caps, binds their sprites and materials, and then writes the rest state, an order in
 * which each step needs the one before. A skin set by ApplyVisuals reaches the caps through the
 * same Bind.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Flashes the left or right cap of a Warden when a strike lands near that end, through each cap's packed user
/// value; also holds the caps' sprite and material of the Warden's skin.
/// </summary>
public sealed class PaddleCapFlashController : Component
{
    public static readonly Vector2 CapSpriteSize = new(0.2f, 0.2f);

    public BrickFaction faction = BrickFaction.Blue;
    public SpriteRenderer? leftCapRenderer;
    public SpriteRenderer? rightCapRenderer;
    public float flashDuration = 0.08f;
    /// <summary>
    /// Off by default, so a strike of kind Beam flashes no cap and beamHitStrength goes unused by
    /// PlayImpact.
    /// </summary>
    public bool flashCapOnBeamHit;
    public float beamHitStrength = 0.45f;
    public float nearCapStrength = 1.8f;
    public float extremeCapStrength = 2.6f;

    /// <summary>
    /// A timer at or past flashDuration counts as finished, so Step leaves the cap alone until
    /// PlayFlash sets it to 0.
    /// </summary>
    private float leftElapsed = float.MaxValue;
    private float rightElapsed = float.MaxValue;
    private float leftStartStrength;
    private float rightStartStrength;
    /// <summary>
    /// Each cap remembers its own last value; a shared one would let a write to one cap suppress
    /// the same write to the other.
    /// </summary>
    private uint appliedLeftShaderUserValue = VisualStatePacking.NotWritten;
    private uint appliedRightShaderUserValue = VisualStatePacking.NotWritten;
    private bool effectsEnabled = true;
    private SpriteRendererMaterialBinder? leftCapMaterialBinder;
    private SpriteRendererMaterialBinder? rightCapMaterialBinder;
    private SpriteRendererSpriteBinder? leftCapSpriteBinder;
    private SpriteRendererSpriteBinder? rightCapSpriteBinder;
    private Sprite? configuredCapSprite;
    private Material? configuredCapMaterial;
    private bool hasConfiguredVisuals;

    public uint AppliedLeftShaderUserValue => appliedLeftShaderUserValue;

    public uint AppliedRightShaderUserValue => appliedRightShaderUserValue;

    public bool EffectsEnabled => effectsEnabled;

    protected override void OnInstantiated()
    {
        appliedLeftShaderUserValue = VisualStatePacking.NotWritten;
        appliedRightShaderUserValue = VisualStatePacking.NotWritten;
    }

    protected override void OnEnable()
    {
        FindCaps();
        Bind();
        effectsEnabled = PlayerSettingsPrefs.GetVfxEnabled();
        EndFlashes();
        // Cleared before ShowRest, so the rest state is compared with the marker and not with a
        // value written earlier.
        appliedLeftShaderUserValue = VisualStatePacking.NotWritten;
        appliedRightShaderUserValue = VisualStatePacking.NotWritten;
        ShowRest();
    }

    protected override void OnDisable()
    {
        // Ended before ShowRest, so the caps go dark and no timer is left to resume the flash
        // later.
        EndFlashes();
        ShowRest();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Step(leftCapRenderer, ref leftElapsed, leftStartStrength, ref appliedLeftShaderUserValue, dt);
        Step(rightCapRenderer, ref rightElapsed, rightStartStrength, ref appliedRightShaderUserValue, dt);
    }

    public void PlayImpact(float hitNormalizedX, PaddleImpactKind impactKind)
    {
        if (!effectsEnabled || (impactKind == PaddleImpactKind.Beam && !flashCapOnBeamHit))
        {
            return;
        }

        // The middle belongs to the left cap: 0.5 flashes the left one and 0.51 the right one.
        PlayFlash(hitNormalizedX > 0.5f ? PaddleCapSide.Right : PaddleCapSide.Left, ResolveFlashStrength(impactKind));
    }

    /// <summary>
    /// Starts the flash over on one side and leaves the other side's timer running, so both caps
    /// can be fading together.
    /// </summary>
    internal void PlayFlash(PaddleCapSide side, float strength)
    {
        if (side == PaddleCapSide.Right)
        {
            rightElapsed = 0f;
            rightStartStrength = strength;
            ApplyStrength(rightCapRenderer, strength, ref appliedRightShaderUserValue);
        }
        else
        {
            leftElapsed = 0f;
            leftStartStrength = strength;
            ApplyStrength(leftCapRenderer, strength, ref appliedLeftShaderUserValue);
        }
    }

    /// <summary>
    /// Beam and any kind not listed fall to beamHitStrength.
    /// </summary>
    internal float ResolveFlashStrength(PaddleImpactKind kind) => kind switch
    {
        PaddleImpactKind.NearCap => nearCapStrength,
        PaddleImpactKind.ExtremeCap => extremeCapStrength,
        _ => beamHitStrength,
    };

    public void SetEffectsEnabled(bool isEnabled)
    {
        effectsEnabled = isEnabled;
        if (!isEnabled)
        {
            EndFlashes();
            ShowRest();
        }
    }

    /// <summary>
    /// Writes the new faction at strength 0; a flash in progress keeps its timer, so the next
    /// Update brings back what remains of it.
    /// </summary>
    public void SetFaction(BrickFaction updatedFaction)
    {
        faction = updatedFaction;
        ShowRest();
    }

    /// <summary>
    /// A null sprite or material is allowed; Bind skips it and leaves the binder concerned as it
    /// was.
    /// </summary>
    public void ApplyVisuals(Sprite? capSprite, Material? capMaterial)
    {
        configuredCapSprite = capSprite;
        configuredCapMaterial = capMaterial;
        hasConfiguredVisuals = true;
        Bind();
    }

    public void ClearVisuals()
    {
        // The renderers lose their sprite only if the skin supplied one, so this has to run before
        // the field is cleared.
        if (configuredCapSprite != null)
        {
            if (leftCapRenderer != null)
            {
                leftCapRenderer.Sprite = null;
            }

            if (rightCapRenderer != null)
            {
                rightCapRenderer.Sprite = null;
            }
        }

        configuredCapSprite = null;
        configuredCapMaterial = null;
        hasConfiguredVisuals = false;
        leftCapMaterialBinder?.ClearRuntimeBinding();
        rightCapMaterialBinder?.ClearRuntimeBinding();
        leftCapSpriteBinder?.ClearRuntimeBinding();
        rightCapSpriteBinder?.ClearRuntimeBinding();
    }

    private void Step(SpriteRenderer? renderer, ref float elapsed, float startStrength, ref uint applied, float dt)
    {
        // The frame that carries the timer past the duration still gets through and writes
        // strength 0; later frames stop here.
        if (renderer == null || elapsed >= flashDuration)
        {
            return;
        }

        elapsed += dt;
        // A linear fade: with a duration of 0.08, a NearCap flash of 1.8 stands at 1.8 * 0.75 =
        // 1.35 after 0.02 s.
        var t = flashDuration <= 0f ? 1f : Math.Clamp(elapsed / flashDuration, 0f, 1f);
        ApplyStrength(renderer, startStrength * (1f - t), ref applied);
    }

    /// <summary>
    /// The caller passes the renderer and its own applied value as a pair; mixing the sides would
    /// make the comparison skip needed writes.
    /// </summary>
    private void ApplyStrength(SpriteRenderer? renderer, float strength, ref uint applied)
    {
        if (renderer == null)
        {
            return;
        }

        var value = PaddleCapVisualStatePacker.Encode(new PaddleCapVisualState(faction, strength));
        if (value != applied)
        {
            renderer.UserValue = value;
            applied = value;
        }
    }

    private void EndFlashes()
    {
        leftElapsed = rightElapsed = float.MaxValue;
        leftStartStrength = rightStartStrength = 0f;
    }

    private void ShowRest()
    {
        ApplyStrength(leftCapRenderer, 0f, ref appliedLeftShaderUserValue);
        ApplyStrength(rightCapRenderer, 0f, ref appliedRightShaderUserValue);
    }

    /// <summary>
    /// Fills in only the references that are missing, so renderers assigned by the builder are
    /// kept.
    /// </summary>
    private void FindCaps()
    {
        if (leftCapRenderer != null && rightCapRenderer != null)
        {
            return;
        }

        foreach (var renderer in GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            // Lower-casing lets "Left Cap" match "left". The first match for a side wins, and a
            // name holding both words is taken as left while that side is still empty.
            var name = renderer.Name.ToLowerInvariant();
            if (leftCapRenderer == null && name.Contains("left", StringComparison.Ordinal))
            {
                leftCapRenderer = renderer;
            }
            else if (rightCapRenderer == null && name.Contains("right", StringComparison.Ordinal))
            {
                rightCapRenderer = renderer;
            }
        }
    }

    private void Bind()
    {
        SizeCaps();
        // A binder that was found is kept; a missing cap or binder stays null and is looked for
        // again at the next Bind.
        leftCapMaterialBinder ??= leftCapRenderer?.GetComponent<SpriteRendererMaterialBinder>();
        rightCapMaterialBinder ??= rightCapRenderer?.GetComponent<SpriteRendererMaterialBinder>();
        leftCapSpriteBinder ??= leftCapRenderer?.GetComponent<SpriteRendererSpriteBinder>();
        rightCapSpriteBinder ??= rightCapRenderer?.GetComponent<SpriteRendererSpriteBinder>();
        if (hasConfiguredVisuals)
        {
            if (configuredCapMaterial != null)
            {
                leftCapMaterialBinder?.SetMaterial(configuredCapMaterial);
                rightCapMaterialBinder?.SetMaterial(configuredCapMaterial);
            }

            if (configuredCapSprite != null)
            {
                leftCapSpriteBinder?.SetSprite(configuredCapSprite);
                rightCapSpriteBinder?.SetSprite(configuredCapSprite);
            }
        }
        else
        {
            // Without a skin, the binders go to the same scope and keys that PaddleBuilder gives
            // them.
            foreach (var binder in new[] { leftCapMaterialBinder, rightCapMaterialBinder })
            {
                BinderPointing.Point(binder, VisualAssetScope.BattlePaddle, VisualAssetKeyBuilder.BuildBattlePaddleCapMaterialKey());
            }

            foreach (var binder in new[] { leftCapSpriteBinder, rightCapSpriteBinder })
            {
                BinderPointing.Point(binder, VisualAssetScope.BattlePaddle, VisualAssetKeyBuilder.BuildBattlePaddleCapSpriteKey());
            }
        }

        // Repeated after the sprites and materials are bound, so draw mode and size end at these
        // values whatever the binding changed.
        SizeCaps();
    }

    private void SizeCaps()
    {
        foreach (var renderer in new[] { leftCapRenderer, rightCapRenderer })
        {
            if (renderer != null)
            {
                renderer.DrawMode = SpriteDrawMode.Sliced;
                renderer.Size = CapSpriteSize;
            }
        }
    }
}
