/*
 * Turns one ability's state into material values, an icon tint and a clickable button.
 * ApplySnapshot and ApplyMissingState set the colours and fill when the state arrives, while
 * Update writes the pulse and ripple values each frame from stored start times. Both go through
 * materials that EnsureMaterials creates on demand and OnDestroy releases. Click handling is
 * separate: whatever changes the ability, router or permission calls RefreshActivationBinding, and
 * a click ends in the input router's TriggerAbility.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// One Warden's ability gauge: liquid fill and frame drawn by their own material copies, an icon, and a button
/// that triggers the ability when this device may do so.
/// </summary>
public sealed class WardenAbilityIndicatorView : Component
{
    public const string FillShaderName = ScreenShaders.AbilityFillShaderName;
    public const string FrameShaderName = ScreenShaders.AbilityFrameShaderName;
    public const float TransitionPulseDuration = 0.42f;
    public const float RippleDuration = 0.35f;
    /// <summary>
    /// Smallest change in fill between two consecutive snapshots that starts a ripple.
    /// </summary>
    public const float FillRippleThreshold = 0.015f;

    private static readonly Color FrameBase = new(0.02f, 0.025f, 0.03f, 1f);
    private static readonly Color InactiveIconColor = new(0.62f, 0.68f, 0.74f, 0.88f);

    public PlayerSlot playerSlot;
    public WardenAbilityKind abilityKind = WardenAbilityKind.Missile;
    public Image? fillImage;
    public Image? frameImage;
    public Image? iconImage;
    public Button? activationButton;
    public LocalInputRouter? localInputRouter;
    /// <summary>
    /// When false, the button is made non-interactable and gets no handler. A change to this field
    /// takes effect at the next RefreshActivationBinding.
    /// </summary>
    public bool bindActivationButton = true;
    public Color cooldownColor = new(0.31f, 0.35f, 0.39f, 1f);
    public Color readyColor = new(1f, 0.48f, 0.12f, 1f);
    public Color activeColor = new(1f, 0.86f, 0.16f, 1f);
    public Color emptyColor = new(0.08f, 0.10f, 0.12f, 0.82f);
    public Color accentColor = new(1f, 0.97f, 0.65f, 1f);
    public float cooldownPulseStrength = 0.08f;
    public float readyPulseStrength = 0.75f;
    public float activePulseStrength = 0.45f;
    public float transitionPulseStrength = 0.95f;
    public float equaliserRippleStrength = 0.35f;

    private Material? runtimeFillMaterial;
    private Material? runtimeFrameMaterial;
    private WardenAbilityState lastState;
    private bool hasState;
    private float lastFillAmount;
    /// <summary>
    /// A negative start time means the effect has not been started; ResolveTimedProgress then
    /// reports it as finished, so nothing flashes when the indicator first appears.
    /// </summary>
    private float transitionPulseStartTime = -100f;
    private float rippleStartTime = -100f;
    private float currentContinuousPulseStrength;
    /// <summary>
    /// Starts out true, so an indicator that nobody restricts can trigger a manual ability.
    /// </summary>
    private bool localActivationAllowed = true;
    private Color currentLiquidColor;
    /// <summary>
    /// Records that HandleClick is on the button, so it is removed only after having been added.
    /// </summary>
    private bool clickBound;

    public PlayerSlot PlayerSlot => playerSlot;

    public WardenAbilityKind AbilityKind => abilityKind;

    public bool HasState => hasState;

    /// <summary>
    /// Meaningful only while HasState is true: ApplyMissingState clears that flag but leaves the
    /// old value here.
    /// </summary>
    public WardenAbilityState LastState => lastState;

    public float LastFillAmount => lastFillAmount;

    public Color LiquidColor => currentLiquidColor;

    public Material? FillMaterial => runtimeFillMaterial;

    public Material? FrameMaterial => runtimeFrameMaterial;

    /// <summary>The indicator is a button: a manual ability this device may trigger.</summary>
    public bool CanActivate => bindActivationButton && localActivationAllowed && IsManual(abilityKind);

    public static bool IsManual(WardenAbilityKind kind) =>
        kind is WardenAbilityKind.Missile or WardenAbilityKind.Barrage or WardenAbilityKind.Capture or WardenAbilityKind.Disrupt;

    protected override void OnEnable()
    {
        EnsureMaterials();
        RefreshActivationBinding();
        // Clears hasState, so the first snapshot after enabling counts as a starting point and
        // triggers no transition pulse.
        ApplyMissingState();
    }

    protected override void OnDisable() => UnbindClick();

    protected override void OnDestroy()
    {
        // The materials were created by this component, so it must destroy them itself; the fields
        // are then cleared so that nothing uses a destroyed material.
        runtimeFillMaterial?.Destroy();
        runtimeFrameMaterial?.Destroy();
        runtimeFillMaterial = null;
        runtimeFrameMaterial = null;
    }

    protected override void Update()
    {
        if (runtimeFillMaterial == null && runtimeFrameMaterial == null)
        {
            return;
        }

        // Has to be the same clock that ApplySnapshot uses for the start times, or the progress
        // values would be meaningless.
        var now = Time.UnscaledTime;
        var transition = ResolveTimedProgress(transitionPulseStartTime, TransitionPulseDuration, now);
        var ripple = ResolveTimedProgress(rippleStartTime, RippleDuration, now);
        if (runtimeFillMaterial != null)
        {
            runtimeFillMaterial.SetFloat(WardenAbilityIndicatorShaderIds.ContinuousPulseStrength, currentContinuousPulseStrength);
            runtimeFillMaterial.SetFloat(WardenAbilityIndicatorShaderIds.RippleProgress, ripple);
            // At progress 1 the strength drops to 0, which also covers a ripple that was never
            // started.
            runtimeFillMaterial.SetFloat(WardenAbilityIndicatorShaderIds.RippleStrength, ripple < 1f ? equaliserRippleStrength : 0f);
        }

        if (runtimeFrameMaterial != null)
        {
            // The frame pulses a little more weakly than the liquid: the default ready strength of
            // 0.75 becomes 0.6375.
            runtimeFrameMaterial.SetFloat(WardenAbilityIndicatorShaderIds.ContinuousPulseStrength, currentContinuousPulseStrength * 0.85f);
            runtimeFrameMaterial.SetFloat(WardenAbilityIndicatorShaderIds.TransitionPulseProgress, transition);
            runtimeFrameMaterial.SetFloat(WardenAbilityIndicatorShaderIds.TransitionPulseStrength, transition < 1f ? transitionPulseStrength : 0f);
        }
    }

    public void SetDependencies(LocalInputRouter? router)
    {
        localInputRouter = router;
        RefreshActivationBinding();
    }

    public void SetIconSprite(Sprite? sprite)
    {
        // A null sprite leaves the present icon in place, so an ability missing from the icon
        // library does not blank the image.
        if (iconImage != null && sprite != null)
        {
            iconImage.Sprite = sprite;
        }
    }

    public void SetLocalActivationAllowed(bool isAllowed)
    {
        localActivationAllowed = isAllowed;
        RefreshActivationBinding();
    }

    /// <summary>
    /// A new slot or ability makes the previous state worthless, so the gauge is emptied and the
    /// next snapshot is treated as the first. The click binding is refreshed because CanActivate
    /// depends on the ability.
    /// </summary>
    public void Configure(PlayerSlot slot, WardenAbilityKind kind)
    {
        playerSlot = slot;
        abilityKind = kind;
        hasState = false;
        RefreshActivationBinding();
        ApplyMissingState();
    }

    public void ApplySnapshot(in NetworkWardenAbilityState state, DataSessionRules rules)
    {
        EnsureMaterials();
        var abilityState = (WardenAbilityState)state.state;
        var fill = WardenAbilityPresentationUtility.ResolveFillAmount(state, rules);
        var equaliser = abilityKind == WardenAbilityKind.Equaliser;
        // The Equaliser is not a manual ability, so its Ready state keeps the cooldown colour
        // instead of inviting a click.
        var liquid = abilityState == WardenAbilityState.Ready && !equaliser ? readyColor
            : abilityState == WardenAbilityState.Active ? activeColor
            : cooldownColor;
        var now = Time.UnscaledTime;
        // Without a previous state there is no change to show, hence the hasState test. lastState
        // is overwritten only at the end of the method, so the comparison still sees the earlier
        // snapshot.
        if (hasState && abilityState != lastState)
        {
            transitionPulseStartTime = now;
        }

        // The fill is compared with the previous snapshot, not with the last ripple. A step from
        // 0.50 to 0.52 starts one, while 0.50 to 0.51 to 0.52 does not, as each step stays under
        // 0.015.
        if (hasState && equaliser && abilityState == WardenAbilityState.Active && MathF.Abs(fill - lastFillAmount) >= FillRippleThreshold)
        {
            rippleStartTime = now;
        }

        // An active Equaliser pulses at 0.45 * 0.55 = 0.2475 with the default strength and is
        // still in its other states. Other abilities pulse in Cooldown, Ready and Active, each
        // with its own strength.
        currentContinuousPulseStrength = equaliser
            ? abilityState == WardenAbilityState.Active ? activePulseStrength * 0.55f : 0f
            : abilityState switch
            {
                WardenAbilityState.Cooldown => cooldownPulseStrength,
                WardenAbilityState.Ready => readyPulseStrength,
                WardenAbilityState.Active => activePulseStrength,
                _ => 0f,
            };
        // The frame takes a darkened version of the liquid colour: the default ready red of 1
        // becomes 0.02 + 0.98 * 0.45 = 0.461.
        SetMaterialState(fill, liquid, FrameColorFor(liquid));
        SetIconState(abilityState);
        lastState = abilityState;
        lastFillAmount = fill;
        hasState = true;
    }

    /// <summary>
    /// Shows an empty, still gauge with a dimmed icon when there is no state to display. Forgetting
    /// the state also keeps the next snapshot from pulsing or rippling against old values.
    /// </summary>
    public void ApplyMissingState()
    {
        EnsureMaterials();
        currentContinuousPulseStrength = 0f;
        SetMaterialState(0f, cooldownColor, FrameColorFor(cooldownColor));
        SetIconState(WardenAbilityState.Inactive);
        hasState = false;
        lastFillAmount = 0f;
    }

    /// <summary>
    /// Gives the elapsed share of an effect, held between 0 and 1. A start of 10 and a duration of
    /// 0.42 give 0.5 at time 10.21; a negative start gives 1, meaning finished.
    /// </summary>
    public static float ResolveTimedProgress(float startTime, float duration, float now) =>
        startTime < 0f ? 1f : Math.Clamp((now - startTime) / duration, 0f, 1f);

    // 45 % of the way from near-black to the liquid colour, keeping the liquid's alpha.
    private static Color FrameColorFor(Color liquid) => new(
        FrameBase.R + (liquid.R - FrameBase.R) * 0.45f,
        FrameBase.G + (liquid.G - FrameBase.G) * 0.45f,
        FrameBase.B + (liquid.B - FrameBase.B) * 0.45f,
        liquid.A);

    private void SetMaterialState(float fill, Color liquid, Color frame)
    {
        currentLiquidColor = liquid;
        // Worked out when a state is written, not every frame, so the value stands until the next
        // state arrives or the indicator is enabled again.
        var alpha = IsActiveAndEnabled && GameObject.ActiveInHierarchy ? 1f : 0f;
        if (runtimeFillMaterial != null)
        {
            runtimeFillMaterial.SetFloat(WardenAbilityIndicatorShaderIds.FillAmount, Math.Clamp(fill, 0f, 1f));
            runtimeFillMaterial.SetColor(WardenAbilityIndicatorShaderIds.LiquidColor, liquid);
            runtimeFillMaterial.SetColor(WardenAbilityIndicatorShaderIds.EmptyColor, emptyColor);
            runtimeFillMaterial.SetColor(WardenAbilityIndicatorShaderIds.AccentColor, accentColor);
            runtimeFillMaterial.SetFloat(WardenAbilityIndicatorShaderIds.AlphaMultiplier, alpha);
            runtimeFillMaterial.SetFloat(WardenAbilityIndicatorShaderIds.UseSpriteAlpha, 1f);
        }

        if (runtimeFrameMaterial != null)
        {
            runtimeFrameMaterial.SetColor(WardenAbilityIndicatorShaderIds.FrameColor, frame);
            runtimeFrameMaterial.SetColor(WardenAbilityIndicatorShaderIds.AccentColor, accentColor);
            runtimeFrameMaterial.SetFloat(WardenAbilityIndicatorShaderIds.AlphaMultiplier, alpha);
            runtimeFrameMaterial.SetFloat(WardenAbilityIndicatorShaderIds.UseSpriteAlpha, 1f);
            runtimeFrameMaterial.SetFloat(WardenAbilityIndicatorShaderIds.PulsePhaseOffset, 0.17f);
        }
    }

    private void SetIconState(WardenAbilityState state)
    {
        if (iconImage == null)
        {
            return;
        }

        // Cooldown and Inactive share the dim tint, so a bright icon means ready or active.
        iconImage.Color = state switch
        {
            WardenAbilityState.Ready => Color.White,
            WardenAbilityState.Active => activeColor,
            _ => InactiveIconColor,
        };
    }

    private void EnsureMaterials()
    {
        runtimeFillMaterial = EnsureRuntimeMaterial(fillImage, runtimeFillMaterial, FillShaderName, "Fill");
        runtimeFrameMaterial = EnsureRuntimeMaterial(frameImage, runtimeFrameMaterial, FrameShaderName, "Frame");
    }

    // Each indicator owns its copies, so the scene's shared materials are never changed.
    private Material? EnsureRuntimeMaterial(Image? image, Material? current, string shaderName, string suffix)
    {
        // An existing material is kept, which makes repeated calls cheap. With no image yet the
        // result stays null, and a later call can create the material once the image is assigned.
        if (current != null || image == null)
        {
            return current;
        }

        Material? created;
        // An image that already uses the right shader serves as the template, so values set on its
        // material carry over; otherwise the material starts from the shader alone.
        if (image.Material != null && image.Material.Shader.Name == shaderName)
        {
            created = new Material(image.Material);
        }
        else
        {
            var shader = ScreenShaders.Find(shaderName);
            if (shader == null)
            {
                return null;
            }

            created = new Material(shader);
        }

        created.Name = Name + " Ability Indicator " + suffix + " Material";
        image.Material = created;
        return created;
    }

    private void RefreshActivationBinding()
    {
        // Removing the handler before deciding again means it is attached at most once, so one
        // click triggers the ability once.
        UnbindClick();
        var possible = CanActivate;
        if (activationButton != null)
        {
            activationButton.Interactable = possible;
            if (possible)
            {
                activationButton.OnClick.AddListener(HandleClick);
                clickBound = true;
            }
        }
    }

    private void UnbindClick()
    {
        if (clickBound && activationButton != null)
        {
            activationButton.OnClick.RemoveListener(HandleClick);
        }

        clickBound = false;
    }

    private void HandleClick()
    {
        // The permission is checked again at click time because the public fields behind
        // CanActivate can change without a refresh. Without a router the click does nothing.
        if (localInputRouter != null && CanActivate)
        {
            localInputRouter.TriggerAbility(playerSlot);
        }
    }
}
