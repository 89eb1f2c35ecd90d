/*
 * Turns a ball's faction, charge, pulse and travel state into a sprite, a material, one packed
 * shader value and trail settings. Setters store their input and then call ApplyVisualState, which
 * runs ApplyShaderState for the orb and ApplyTrail for the trail; Update only fades the pulse. The
 * skin is chosen apart from that by SelectVisualMap, from the three maps given to ApplyVisualMaps.
 * Quality profiles and saved settings are read in Awake and again in OnEnable, and profile changes
 * arrive through an event that is held only while the component is enabled.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// A ball's look: the faction's skin, a charge glow growing with the payload, short pulses on bounces, a coloured
/// trail while it travels and the orb's arcs. The shader gets it all as one packed value.
/// </summary>
public sealed class BallVisualController : Component
{
    public static readonly Vector2 KrevlinSpriteSize = new(0.25f, 0.25f);

    public SpriteRenderer? ballRenderer;
    public TrailRenderer? trailRenderer;
    public BallArcController? arcController;

    /// <summary>How fast a pulse fades, per second.</summary>
    public float pulseDecaySpeed = 8f;

    /// <summary>
    /// Trail time runs from the minimum at zero charge to the maximum at full charge, before the
    /// quality multiplier shortens it.
    /// </summary>
    public float minimumTrailTime = 0.1f;
    public float maximumTrailTime = 0.25f;
    /// <summary>
    /// A multiplier on the trail's width and not a width in itself; ApplyTrail scales it by quality
    /// and writes it to WidthMultiplier.
    /// </summary>
    public float trailWidth = 2f;

    private Color coreColor = Color.White;
    private Color rimColor = Color.White;
    private Color hotColor = Color.White;
    private BrickFaction faction = BrickFaction.Blue;
    private float chargeNormalized;
    private float pulseAmount;
    private float pulseDirection = 1f;
    private byte animationSeed;
    /// <summary>
    /// The last value written to the renderer. ApplyShaderState skips equal values, so setting this
    /// back to NotWritten forces the next write.
    /// </summary>
    private uint appliedShaderUserValue = VisualStatePacking.NotWritten;
    private bool isPresentationActive;
    private bool isTravelActive;
    private bool trailEffectsEnabled = true;
    private bool electricityEffectsEnabled = true;
    private float trailTimeQualityMultiplier = 1f;
    private float trailWidthQualityMultiplier = 1f;
    private SpriteRendererMaterialBinder? ballMaterialBinder;
    private TrailRendererMaterialBinder? trailMaterialBinder;
    /// <summary>
    /// The sprite the renderer had in Awake, before a visual map could replace it; ClearVisualMaps
    /// puts it back.
    /// </summary>
    private Sprite? fallbackSprite;
    private KrevlinVisualMap? neutralVisualMap;
    private KrevlinVisualMap? blueVisualMap;
    private KrevlinVisualMap? redVisualMap;
    /// <summary>
    /// The map whose sprite and material are on the renderer now. SelectVisualMap does nothing for
    /// the same map again, so it has to be nulled wherever the material is reset behind its back.
    /// </summary>
    private KrevlinVisualMap? appliedVisualMap;
    private bool subscribed;

    // The gradient's keys are rebuilt in place, so a charge change allocates nothing.
    private readonly GradientColorKey[] colorKeys = new GradientColorKey[3];
    private readonly GradientAlphaKey[] alphaKeys = new GradientAlphaKey[3];

    public BrickFaction Faction => faction;

    public float ChargeNormalized => chargeNormalized;

    public float PulseAmount => pulseAmount;

    public float PulseDirection => pulseDirection;

    public byte AnimationSeed => animationSeed;

    public uint AppliedShaderUserValue => appliedShaderUserValue;

    public bool IsPresentationActive => isPresentationActive;

    public bool IsTravelActive => isTravelActive;

    public bool TrailEffectsEnabled => trailEffectsEnabled;

    public bool ElectricityEffectsEnabled => electricityEffectsEnabled;

    public float TrailTimeQualityMultiplier => trailTimeQualityMultiplier;

    public KrevlinVisualMap? AppliedVisualMap => appliedVisualMap;

    /// <summary>Counts user-value writes to the renderer (a test and bench probe).</summary>
    public int ShaderWriteCount { get; private set; }

    /// <summary>
    /// The order matters: the maximum is compared with the minimum already corrected. A minimum of
    /// 0.3 with a maximum of 0.25 leaves both at 0.3, so the range in ApplyTrail cannot turn
    /// negative.
    /// </summary>
    public void ValidateSettings()
    {
        pulseDecaySpeed = Math.Max(0.01f, pulseDecaySpeed);
        minimumTrailTime = Math.Max(0f, minimumTrailTime);
        maximumTrailTime = Math.Max(minimumTrailTime, maximumTrailTime);
        trailWidth = Math.Max(0.001f, trailWidth);
    }

    protected override void OnInstantiated()
    {
        // A new instance has made no subscription and no shader write of its own. A true carried
        // over here would make OnEnable skip subscribing, and an old value could make
        // ApplyShaderState skip its first write.
        subscribed = false;
        appliedShaderUserValue = VisualStatePacking.NotWritten;
    }

    protected override void Awake()
    {
        ballRenderer ??= GetComponent<SpriteRenderer>();
        // Mended: the quality controller must run before its profile is read, or a ball made before any preset
        // change would get trail time 0 and the smallest arc budget.
        BattleViewQualityController.Initialize();
        ApplyBattleViewQuality(BattleViewQualityController.ActiveProfile);
        ApplySavedSettings();
        ResolveBinders();
        // Taken before any map is selected in this method, so that it holds the sprite the ball
        // was built with.
        fallbackSprite = ballRenderer?.Sprite;
        PointBindersAtDefaults();
        // Only the low four bits are kept, which gives 0 to 15, the range the packer has room for.
        animationSeed = (byte)(Math.Abs(GameObject.InstanceId.GetHashCode()) & 15);
        ApplyVisualState();
    }

    protected override void OnEnable()
    {
        // The flag keeps a repeated enable from adding the handler twice, which would run it twice
        // for each profile change.
        if (!subscribed)
        {
            BattleViewQualityController.ProfileChanged += ApplyBattleViewQuality;
            subscribed = true;
        }

        BattleViewQualityController.Initialize();
        // Profile changes are not heard while disabled, so the current profile is read again here,
        // and the saved settings after it.
        ApplyBattleViewQuality(BattleViewQualityController.ActiveProfile);
        ApplySavedSettings();
        ResolveBinders();
        PointBindersAtDefaults();
        // The binders have just been pointed back at the default materials. Without this null,
        // SelectVisualMap would take the map for already applied and leave the default material on
        // the orb.
        appliedVisualMap = null;
        SelectVisualMap();
        appliedShaderUserValue = VisualStatePacking.NotWritten;
        ApplyVisualState();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Both OnDisable and OnDestroy come here; the flag makes the second call do nothing.
    /// </summary>
    private void Unsubscribe()
    {
        if (subscribed)
        {
            BattleViewQualityController.ProfileChanged -= ApplyBattleViewQuality;
            subscribed = false;
        }
    }

    protected override void Update()
    {
        if (pulseAmount > 0f)
        {
            // At the default speed of 8 a full pulse fades in 1 / 8 = 0.125 seconds. The clamp
            // ends it at exactly 0, and that last step is still written before Update goes quiet.
            pulseAmount = Math.Max(0f, pulseAmount - pulseDecaySpeed * Time.DeltaTime);
            ApplyShaderState();
        }
    }

    public void SetFaction(BrickFaction updatedFaction)
    {
        faction = updatedFaction;
        var palette = FactionColorUtility.GetPalette(faction);
        coreColor = palette.BaseColor;
        rimColor = palette.SecondaryHdrColor;
        hotColor = palette.HighlightHdrColor;
        if (arcController != null)
        {
            // The arcs take both the faction and the three HDR palette colours, while the trail
            // uses the base colour in place of the primary HDR one.
            arcController.SetFaction(faction);
            arcController.Configure(palette.PrimaryHdrColor, palette.SecondaryHdrColor, palette.HighlightHdrColor);
        }

        SelectVisualMap();
        ApplyVisualState();
    }

    public void SetDamage(float currentDamage)
    {
        // The raw damage is not kept. Arcs, shader and trail all work from this one normalized
        // charge.
        chargeNormalized = BallDamageUtility.Normalize(currentDamage);
        arcController?.SetIntensity(chargeNormalized);
        ApplyVisualState();
    }

    public void SetTravelActive(bool traveling)
    {
        isTravelActive = traveling;
        ApplyTrail();
    }

    public void BeginPresentation()
    {
        // Set before ApplyVisualState, since CanEmitTrail reads it. If travel is already active,
        // the trail starts emitting here.
        isPresentationActive = true;
        arcController?.BeginPresentation();
        ApplyVisualState();
    }

    public void EndPresentation()
    {
        // isTravelActive is left as it is, so a later BeginPresentation emits a trail at once
        // unless travel was switched off in between.
        isPresentationActive = false;
        pulseAmount = 0f;
        arcController?.EndPresentation();
        ApplyShaderState();
        if (trailRenderer != null)
        {
            trailRenderer.Emitting = false;
            // Stopping emission only prevents new points; Clear removes the tail already drawn, so
            // it cannot linger or join up with the ball's next position.
            trailRenderer.Clear();
        }
    }

    public void PlayDamagePulse() => PlayPulse(1f);

    /// <summary>Built as laid out, though nothing in a match plays it.</summary>
    public void PlayHealingPulse() => PlayPulse(-1f);

    internal void PlayPulse(float direction)
    {
        // A new pulse restarts at full strength and does not add to one still fading. A direction
        // of 0 counts as outward for the shader, but the arc boost below needs a value above 0.
        pulseAmount = 1f;
        pulseDirection = direction >= 0f ? 1f : -1f;
        if (electricityEffectsEnabled && direction > 0f && isPresentationActive && arcController != null && arcController.EffectsEnabled)
        {
            // Only a damage pulse during a presentation reaches the arcs: it zeroes their spawn
            // timer and refills the boost timer to its full duration.
            arcController.SpawnTimer = 0f;
            arcController.PulseBoostTimer = arcController.pulseBoostDuration;
        }

        ApplyShaderState();
    }

    public void ApplySettings(bool trailEnabled, bool electricityEnabled)
    {
        trailEffectsEnabled = trailEnabled;
        electricityEffectsEnabled = electricityEnabled;
        // The arcs have an enabled state of their own, so the switch is both kept here and passed
        // on; PlayPulse checks the two.
        arcController?.SetEffectsEnabled(electricityEnabled);
        ApplyVisualState();
    }

    public void ApplyVisualMaps(KrevlinVisualMap? neutralMap, KrevlinVisualMap? blueMap, KrevlinVisualMap? redMap)
    {
        neutralVisualMap = neutralMap;
        blueVisualMap = blueMap;
        redVisualMap = redMap;
        // Forces a new selection even if the same map object is passed again. If no map can be
        // applied, the present sprite and material stay; ClearVisualMaps is the way back to the
        // defaults.
        appliedVisualMap = null;
        SelectVisualMap();
    }

    public void ClearVisualMaps()
    {
        neutralVisualMap = blueVisualMap = redVisualMap = appliedVisualMap = null;
        if (ballRenderer != null)
        {
            ballRenderer.Sprite = fallbackSprite;
            ballRenderer.DrawMode = SpriteDrawMode.Sliced;
            ballRenderer.Size = KrevlinSpriteSize;
        }

        if (ballMaterialBinder != null)
        {
            BinderPointing.Point(ballMaterialBinder, VisualAssetScope.BattleBall, VisualAssetKeyBuilder.BuildBattleBallPlasmaMaterialKey());
        }
    }

    public void ResetTransientState()
    {
        pulseAmount = 0f;
        pulseDirection = 1f;
        ApplyShaderState();
    }

    internal void ApplyBattleViewQuality(BattleViewQualityProfile profile)
    {
        // The clamp means a profile can only shorten or narrow the trail, never stretch it beyond
        // the configured values.
        trailTimeQualityMultiplier = Math.Clamp(profile.trailTimeMultiplier, 0f, 1f);
        trailWidthQualityMultiplier = Math.Clamp(profile.trailWidthMultiplier, 0f, 1f);
        if (arcController != null)
        {
            arcController.ArcSpawnBudgetMultiplier = profile.ballArcSpawnMultiplier;
        }

        // Only the trail depends on the multipliers stored here, so the shader value needs no
        // refresh.
        ApplyTrail();
    }

    /// <summary>
    /// All three must hold: the player's setting, a running presentation and a travelling ball.
    /// ApplyTrail asks again on each refresh, so a change of any one takes effect there.
    /// </summary>
    internal bool CanEmitTrail() => trailEffectsEnabled && isPresentationActive && isTravelActive;

    internal void ApplyVisualState()
    {
        ApplyShaderState();
        ApplyTrail();
    }

    private void ApplySavedSettings()
    {
        // The general effects switch wins: when it is off, trail and electricity are both off
        // whatever their own settings say.
        if (!PlayerSettingsPrefs.GetVfxEnabled())
        {
            ApplySettings(false, false);
        }
        else
        {
            ApplySettings(PlayerSettingsPrefs.GetBallTrailEnabled(), PlayerSettingsPrefs.GetElectricityEnabled());
        }
    }

    private void ResolveBinders()
    {
        if (ballMaterialBinder == null && ballRenderer != null)
        {
            ballMaterialBinder = ballRenderer.GetComponent<SpriteRendererMaterialBinder>();
        }

        if (trailMaterialBinder == null && trailRenderer != null)
        {
            trailMaterialBinder = trailRenderer.GetComponent<TrailRendererMaterialBinder>();
        }
    }

    private void PointBindersAtDefaults()
    {
        if (ballMaterialBinder != null)
        {
            BinderPointing.Point(ballMaterialBinder, VisualAssetScope.BattleBall, VisualAssetKeyBuilder.BuildBattleBallPlasmaMaterialKey());
        }

        if (trailMaterialBinder != null)
        {
            BinderPointing.Point(trailMaterialBinder, VisualAssetScope.BattleBall, VisualAssetKeyBuilder.BuildBattleBallTrailMaterialKey());
        }
    }

    private void SelectVisualMap()
    {
        if (ballRenderer == null)
        {
            return;
        }

        // A faction without a map of its own falls back to the neutral map, as does any faction
        // other than red or blue.
        var candidate = faction switch
        {
            BrickFaction.Red when redVisualMap != null => redVisualMap,
            BrickFaction.Blue when blueVisualMap != null => blueVisualMap,
            _ => neutralVisualMap,
        };
        if (candidate == null || ReferenceEquals(candidate, appliedVisualMap)
            || !KrevlinVisualMaterialCache.TryResolve(candidate, out var material) || material == null)
        {
            return;
        }

        // Material and sprite are both resolved before the renderer is touched, so a failure
        // leaves the old look whole. appliedVisualMap then stays unchanged too, and a later call
        // tries again.
        var sprite = VisualAssetService.GetSprite(candidate.PreviewSpriteAddress, VisualAssetScope.BattleBall);
        if (sprite == null)
        {
            return;
        }

        ballRenderer.Sprite = sprite;
        ballRenderer.DrawMode = SpriteDrawMode.Sliced;
        ballRenderer.Size = KrevlinSpriteSize;
        if (ballMaterialBinder != null)
        {
            // With a binder present the material goes through it and not straight to the renderer,
            // as the binder is what sets this renderer's material elsewhere in the class.
            ballMaterialBinder.SetMaterial(material);
        }
        else
        {
            ballRenderer.SharedMaterial = material;
        }

        appliedVisualMap = candidate;
    }

    private void ApplyShaderState()
    {
        if (ballRenderer == null)
        {
            return;
        }

        // The faction's colour comes from the skin and the packed state, so the sprite's own tint
        // is held at white.
        ballRenderer.Color = Color.White;
        var value = KrevlinVisualStatePacker.Encode(new KrevlinVisualState(faction, chargeNormalized, pulseAmount, pulseDirection > 0f, animationSeed));
        // Charge and pulse are quantized when packed, so a small change can give the same value
        // and cost no write.
        if (value != appliedShaderUserValue)
        {
            ballRenderer.UserValue = value;
            appliedShaderUserValue = value;
            ShaderWriteCount++;
        }
    }

    private void ApplyTrail()
    {
        if (trailRenderer == null)
        {
            return;
        }

        var charge = Math.Clamp(chargeNormalized, 0f, 1f);
        // With the default times, charge 0.5 and a quality multiplier of 1 this gives 0.1 + 0.15 *
        // 0.5 = 0.175 seconds.
        trailRenderer.Time = (minimumTrailTime + (maximumTrailTime - minimumTrailTime) * charge) * trailTimeQualityMultiplier;
        trailRenderer.WidthMultiplier = trailWidthQualityMultiplier * trailWidth;
        trailRenderer.Emitting = CanEmitTrail();
        // The head's opacity runs from 0.18 to 0.55 with the charge. At charge 0.5 it is 0.365,
        // the middle key is 0.2, and the tail always ends at 0.
        var headAlpha = 0.18f + 0.37f * charge;
        var head = Mix(coreColor, rimColor, 0.65f);
        colorKeys[0] = new GradientColorKey(new Color(head.R, head.G, head.B, headAlpha), 0f);
        colorKeys[1] = new GradientColorKey(Mix(rimColor, hotColor, 0.35f), 0.35f);
        colorKeys[2] = new GradientColorKey(hotColor.WithAlpha(0f), 1f);
        alphaKeys[0] = new GradientAlphaKey(headAlpha, 0f);
        alphaKeys[1] = new GradientAlphaKey(0.1f + 0.2f * charge, 0.4f);
        alphaKeys[2] = new GradientAlphaKey(0f, 1f);
        trailRenderer.ColorGradient.SetKeys(colorKeys, alphaKeys);
    }

    /// <summary>
    /// Plain linear blending of all four channels; t is not clamped, so callers must keep it
    /// between 0 and 1.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
