/*
 * Runs two timers started by one strike, a short flash and a longer pulse, and shows both through
 * a single packed number on the beam renderer. PlayImpact records where and how strongly the ball
 * struck, Update moves the timers on, CurrentState turns them into strengths, and Apply encodes
 * that state and writes it when it differs from the last value written. The skin takes a second
 * path: ApplyVisuals stores a sprite and material, and Bind carries them to the renderer and its
 * material binder. OnEnable looks for the renderer before it binds or writes, because both steps
 * depend on it.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Flashes a Warden's beam where a ball struck it and sends a pulse from there along the beam, through the beam
/// renderer's packed user value; also holds the beam sprite and material of the Warden's skin.
/// </summary>
public sealed class PaddleBeamImpactController : Component
{
    public static readonly Vector2 BeamSpriteSize = new(1.2f, 0.15f);

    private static Texture2D? fallbackBeamTexture;
    private static Sprite? fallbackBeamSprite;

    public BrickFaction faction = BrickFaction.Blue;
    public SpriteRenderer? beamRenderer;
    public float hitFlashDuration = 0.06f;
    public float defaultHitStrength = 1.35f;
    public float nearCapHitStrengthMultiplier = 1.2f;
    public float extremeCapHitStrengthMultiplier = 1.45f;
    public float pulseDuration = 0.12f;
    public float defaultPulseStrength = 0.9f;
    public float nearCapPulseStrengthMultiplier = 1.25f;
    public float extremeCapPulseStrengthMultiplier = 1.5f;

    private float hitX = 0.5f;
    /// <summary>
    /// Starts past the flash duration, so CurrentState gives a strength of 0 until the first
    /// strike.
    /// </summary>
    private float hitElapsed = float.MaxValue;
    private float hitStartStrength;
    private float pulseElapsed = float.MaxValue;
    private float pulseStartStrength;
    private float pulseTargetProgress;
    private uint appliedShaderUserValue = VisualStatePacking.NotWritten;
    private bool effectsEnabled = true;
    private SpriteRendererMaterialBinder? beamMaterialBinder;
    private Sprite? configuredBeamSprite;
    private Material? configuredBeamMaterial;
    private bool hasConfiguredVisuals;

    /// <summary>The shared plain white beam: a 4 x 4 texture with a one-pixel border, made on first need.</summary>
    public static Sprite FallbackBeamSprite
    {
        get
        {
            // The sprite is built on the texture, so a destroyed texture means that both are made
            // again.
            if (fallbackBeamSprite == null || fallbackBeamTexture == null || fallbackBeamTexture.IsDestroyed)
            {
                fallbackBeamTexture = Texture2D.CreateSolid(4, 4, Color.White, "Runtime Paddle Beam Texture");
                fallbackBeamSprite = Sprite.Create(fallbackBeamTexture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100f,
                    border: new Vector4(1, 1, 1, 1), name: "Runtime Paddle Beam");
            }

            return fallbackBeamSprite;
        }
    }

    public uint AppliedShaderUserValue => appliedShaderUserValue;

    public bool EffectsEnabled => effectsEnabled;

    public float HitX => hitX;

    public float PulseTargetProgress => pulseTargetProgress;

    /// <summary>
    /// Counts real writes to the renderer; an Apply that finds the packed value unchanged does not
    /// raise it.
    /// </summary>
    public int ShaderWriteCount { get; private set; }

    protected override void OnInstantiated() => appliedShaderUserValue = VisualStatePacking.NotWritten;

    protected override void OnEnable()
    {
        beamRenderer ??= GetComponent<SpriteRenderer>();
        Bind();
        effectsEnabled = PlayerSettingsPrefs.GetVfxEnabled();
        // Forgets the last value written, so Apply compares the state with the marker and not with
        // what was shown before.
        appliedShaderUserValue = VisualStatePacking.NotWritten;
        Apply();
    }

    protected override void OnDisable()
    {
        // The timers are ended first, so that Apply writes a beam at rest and not a half-faded
        // flash.
        EndAnimations();
        Apply();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // A timer stops once it has reached its duration; it may overshoot by part of a frame,
        // which CurrentState clamps.
        if (hitElapsed < hitFlashDuration)
        {
            hitElapsed += dt;
        }

        if (pulseElapsed < pulseDuration)
        {
            pulseElapsed += dt;
        }

        Apply();
    }

    public void PlayImpact(float hitNormalizedX, PaddleImpactKind impactKind)
    {
        if (!effectsEnabled)
        {
            return;
        }

        // With the default fields an ExtremeCap strike gives a flash of 1.35 * 1.45 = 1.9575 and a
        // pulse of 0.9 * 1.5 = 1.35.
        PlayImpact(hitNormalizedX, defaultHitStrength * ResolveHitMultiplier(impactKind), defaultPulseStrength * ResolvePulseMultiplier(impactKind));
    }

    /// <summary>
    /// A new strike replaces one that is still fading instead of adding to it, and Apply shows it
    /// without waiting for the next Update.
    /// </summary>
    public void PlayImpact(float hitNormalizedX, float hitStrength, float pulseStrength)
    {
        hitX = Math.Clamp(hitNormalizedX, 0f, 1f);
        hitElapsed = 0f;
        pulseElapsed = 0f;
        hitStartStrength = Math.Max(0f, hitStrength);
        pulseStartStrength = Math.Max(0f, pulseStrength);
        // Distance from the hit to the farther end, so the pulse has room to cover the longer
        // side: a hit at 0.25 gives 0.75, one in the middle 0.5.
        pulseTargetProgress = Math.Max(hitX, 1f - hitX);
        Apply();
    }

    public void SetEffectsEnabled(bool isEnabled)
    {
        effectsEnabled = isEnabled;
        if (!isEnabled)
        {
            EndAnimations();
            Apply();
        }
    }

    /// <summary>
    /// Repacks the current state under the new faction; a flash or pulse in progress keeps its
    /// timer and goes on.
    /// </summary>
    public void SetFaction(BrickFaction updatedFaction)
    {
        faction = updatedFaction;
        Apply();
    }

    /// <summary>
    /// Null is accepted for either argument: Bind then uses the white fallback sprite, or leaves
    /// the binder's material as it is.
    /// </summary>
    public void ApplyVisuals(Sprite? beamSprite, Material? beamMaterial)
    {
        configuredBeamSprite = beamSprite;
        configuredBeamMaterial = beamMaterial;
        hasConfiguredVisuals = true;
        Bind();
    }

    public void ClearVisuals()
    {
        // Takes the sprite off only if the skin supplied one, so the test has to come before the
        // field is cleared.
        if (configuredBeamSprite != null && beamRenderer != null)
        {
            beamRenderer.Sprite = null;
        }

        configuredBeamSprite = null;
        configuredBeamMaterial = null;
        hasConfiguredVisuals = false;
        beamMaterialBinder?.ClearRuntimeBinding();
    }

    internal float ResolveHitMultiplier(PaddleImpactKind kind) => kind switch
    {
        PaddleImpactKind.NearCap => nearCapHitStrengthMultiplier,
        PaddleImpactKind.ExtremeCap => extremeCapHitStrengthMultiplier,
        _ => 1f,
    };

    internal float ResolvePulseMultiplier(PaddleImpactKind kind) => kind switch
    {
        PaddleImpactKind.NearCap => nearCapPulseStrengthMultiplier,
        PaddleImpactKind.ExtremeCap => extremeCapPulseStrengthMultiplier,
        _ => 1f,
    };

    /// <summary>The state shown now: the flash fading over its duration, the pulse running out from the hit.</summary>
    internal PaddleBeamVisualState CurrentState()
    {
        var hitStrength = 0f;
        // A duration of 0 or less means no flash, and the test keeps the division below from
        // dividing by zero.
        if (hitFlashDuration > 0f)
        {
            hitStrength = hitStartStrength * (1f - Math.Clamp(hitElapsed / hitFlashDuration, 0f, 1f));
        }

        float pulseStrength = 0f, pulseProgress = 0f;
        if (pulseDuration > 0f)
        {
            // With a 0.12 s pulse, 0.03 s gives p = 0.25: a strike at 0.25 with strength 0.9 then
            // shows a strength of 0.675 and a progress of 0.75 * 0.25 = 0.1875.
            var p = Math.Clamp(pulseElapsed / pulseDuration, 0f, 1f);
            pulseStrength = pulseStartStrength * (1f - p);
            pulseProgress = pulseTargetProgress * p;
        }

        return new PaddleBeamVisualState(faction, hitX, hitStrength, pulseProgress, pulseStrength);
    }

    private void EndAnimations()
    {
        hitElapsed = float.MaxValue;
        pulseElapsed = float.MaxValue;
        hitStartStrength = 0f;
        pulseStartStrength = 0f;
    }

    private void Apply()
    {
        if (beamRenderer == null)
        {
            return;
        }

        var value = PaddleBeamVisualStatePacker.Encode(CurrentState());
        // A beam at rest packs to the same value each time, so calling this from Update costs no
        // renderer write.
        if (value != appliedShaderUserValue)
        {
            beamRenderer.UserValue = value;
            appliedShaderUserValue = value;
            ShaderWriteCount++;
        }
    }

    private void Bind()
    {
        // Looked up on the renderer's object and then kept; while none is found, the next Bind
        // tries again.
        if (beamMaterialBinder == null && beamRenderer != null)
        {
            beamMaterialBinder = beamRenderer.GetComponent<SpriteRendererMaterialBinder>();
        }

        if (hasConfiguredVisuals)
        {
            if (beamMaterialBinder != null && configuredBeamMaterial != null)
            {
                beamMaterialBinder.SetMaterial(configuredBeamMaterial);
            }

            if (beamRenderer != null)
            {
                // Slicing to a fixed size keeps the beam at BeamSpriteSize whatever the pixel size
                // of the skin's sprite.
                beamRenderer.Sprite = configuredBeamSprite ?? FallbackBeamSprite;
                beamRenderer.DrawMode = SpriteDrawMode.Sliced;
                beamRenderer.Size = BeamSpriteSize;
            }
        }
        else if (beamMaterialBinder != null)
        {
            BinderPointing.Point(beamMaterialBinder, VisualAssetScope.BattlePaddle, VisualAssetKeyBuilder.BuildBattlePaddleBeamMaterialKey());
        }
    }
}
