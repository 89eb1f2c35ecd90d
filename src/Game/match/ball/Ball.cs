/*
 * Shows one ball from values pushed in by callers. Kinematics, faction, state and payload arrive
 * through setters; payload changes pass through AfterPayloadChange, which updates the label and
 * both controllers. DetectTravel compares the last pushed velocity with the travel state already
 * announced and tells the visual and audio controllers when it flips. BeginMatchPresentation and
 * EndMatchPresentation bracket a match, and ending clears the announced state so that the next
 * start is seen as a change. DamageTexts supplies the label strings.
 */
using System.Globalization;
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The scene view of one Krevlin. It has no physics: snapshot appliers move it and set its faction, state and
/// payload; gameplay events make it pulse and sound. The look lives in its visual controller.
/// </summary>
public sealed class Ball : Component, IBallView
{
    public SpriteRenderer? spriteRenderer;

    /// <summary>The payload label; may be absent.</summary>
    public TextLabel? damageText;

    public BallVisualController? visualController;
    public BallAudioController? audioController;
    public IMatchManager? vaskKrevlinManager;
    public MatchPresentationCoordinator? presentationCoordinator;
    public BallLifecycleCoordinator? ballLifecycleCoordinator;
    public IServeCoordinator? serveCoordinator;
    public BrickFaction faction = BrickFaction.Blue;
    public BallState state = BallState.Neutral;

    private int totalDamage = BallDamageUtility.MinimumDamage;
    /// <summary>
    /// Starts at a value no clamped payload can have, so the first refresh writes the label.
    /// </summary>
    private int shownDamage = int.MinValue;
    /// <summary>
    /// The travel state last sent to the controllers, not the current one; DetectTravel compares
    /// against it to send changes alone.
    /// </summary>
    private bool isTravelPresentationActive;

    public int TotalDamage => totalDamage;

    /// <summary>
    /// Does not move the ball; the position is set directly and this value feeds IsMoving.
    /// </summary>
    public Vector2 PresentationVelocity { get; private set; }

    public bool IsTravelPresentationActive => isTravelPresentationActive;

    /// <summary>The ball moves this frame (what its trail and hum follow, and the mascot's first launch).</summary>
    public bool IsMoving => PresentationVelocity.LengthSquared() > 0.0001f;

    /// <summary>
    /// Setting the faction here stores it and nothing more; call RefreshFactionColor afterwards to
    /// make it visible.
    /// </summary>
    BrickFaction IBallView.Faction
    {
        get => faction;
        set => faction = value;
    }

    BallState IBallView.State
    {
        get => state;
        set => state = value;
    }

    public BrickFaction Faction => faction;

    public BallState State => state;

    public void SetRuntimeServices(IMatchManager? manager, MatchPresentationCoordinator? presentation,
        BallLifecycleCoordinator? lifecycle, IServeCoordinator? serve)
    {
        vaskKrevlinManager = manager;
        presentationCoordinator = presentation;
        ballLifecycleCoordinator = lifecycle;
        serveCoordinator = serve;
    }

    protected override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        visualController ??= GetComponent<BallVisualController>();
        audioController ??= GetComponent<BallAudioController>();
        RefreshFactionColor();
        RefreshDamageText();
        SetDamageTextVisible(PlayerSettingsPrefs.GetDamageUiEnabled());
        visualController?.SetDamage(totalDamage);
        audioController?.SetDamage(totalDamage);
        // Ends the presentation before looking for travel, so the announced state is known to be
        // false and a ball that already has a velocity is reported as a fresh start.
        EndMatchPresentation();
        DetectTravel();
    }

    protected override void Update() => DetectTravel();

    public void SetDamage(int amount)
    {
        totalDamage = Math.Clamp(amount, 0, BallDamageUtility.MaximumDamage);
        AfterPayloadChange();
    }

    public void SpendDamage(int amount)
    {
        // Zero and negative amounts are ignored, so spending cannot raise the payload. Spending 30
        // from 20 clamps to 0 and, outside dual-ball mode, turns the ball neutral.
        if (amount <= 0)
        {
            return;
        }

        totalDamage = Math.Clamp(totalDamage - amount, 0, BallDamageUtility.MaximumDamage);
        AfterPayloadChange();
    }

    /// <summary>
    /// The position takes effect at once; a change between rest and travel is announced at the next
    /// DetectTravel, normally in Update.
    /// </summary>
    public void ApplyAuthoritativeKinematics(Vector3 position, Vector2 velocity)
    {
        Transform.Position = position;
        PresentationVelocity = velocity;
    }

    public void ApplyPredictedKinematics(Vector3 position, Vector2 velocity) => ApplyAuthoritativeKinematics(position, velocity);

    public void RefreshFactionColor()
    {
        // With a visual controller the faction look is its job, and the sprite goes white so that
        // no earlier tint remains. Without one the sprite itself takes the faction colour.
        if (visualController != null)
        {
            visualController.SetFaction(faction);
            if (spriteRenderer != null)
            {
                spriteRenderer.Color = Color.White;
            }

            return;
        }

        if (spriteRenderer != null)
        {
            spriteRenderer.Color = presentationCoordinator != null
                ? presentationCoordinator.GetFactionColor(faction)
                : FactionColorUtility.GetBaseColor(faction);
        }
    }

    public void ApplyNetworkServeHoldState(bool isHeldForServe, NetworkPlayerSlot servingPlayerSlot) =>
        serveCoordinator?.ApplyNetworkServeHoldState(this, isHeldForServe, servingPlayerSlot);

    public void PlayAuthoritativeGameplayEvent(NetworkGameplayEventKind eventKind)
    {
        // Paddle and brick events share a pulse and a sound, a wall hit pulses with its own sound,
        // and a fallout is heard without a pulse. Other kinds do nothing here.
        switch (eventKind)
        {
            case NetworkGameplayEventKind.PaddleHit:
            case NetworkGameplayEventKind.BrickDamaged:
            case NetworkGameplayEventKind.BrickHealed:
            case NetworkGameplayEventKind.BrickConverted:
                visualController?.PlayPulse(1f);
                audioController?.PlayTravelPulse();
                break;
            case NetworkGameplayEventKind.WallHit:
                visualController?.PlayPulse(1f);
                audioController?.PlayWallCollision();
                break;
            case NetworkGameplayEventKind.Fallout:
                audioController?.PlayFallout();
                break;
        }
    }

    public void BeginMatchPresentation()
    {
        visualController?.BeginPresentation();
        audioController?.BeginPresentation();
        // Run after both controllers have begun, so a ball already in motion reports its travel to
        // controllers that are ready for it.
        DetectTravel();
    }

    public void EndMatchPresentation()
    {
        // The controllers hear of the stop too; otherwise a ball that rests when the next match begins sees no
        // change and would keep trailing and humming while it is held for the serve.
        isTravelPresentationActive = false;
        visualController?.SetTravelActive(false);
        audioController?.SetTravelActive(false);
        visualController?.EndPresentation();
        audioController?.EndPresentation();
    }

    public void SetTextUpsideDown(bool upsideDown)
    {
        if (damageText == null)
        {
            return;
        }

        // Turns the enclosing canvas, or the label's parent when there is no canvas. The label's
        // own rotation is zeroed below so that the two turns cannot add up.
        var canvas = damageText.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        var holder = canvas != null ? canvas.Transform : damageText.Transform.Parent;
        if (holder != null)
        {
            holder.RotationZ = upsideDown ? 180f : 0f;
        }

        damageText.Transform.LocalRotationZ = 0f;
    }

    public void SetDamageTextVisible(bool visible) => damageText?.GameObject.SetActive(visible);

    public void ApplyVisualMaps(KrevlinVisualMap? neutralMap, KrevlinVisualMap? blueMap, KrevlinVisualMap? redMap) =>
        visualController?.ApplyVisualMaps(neutralMap, blueMap, redMap);

    public void ClearVisualMaps() => visualController?.ClearVisualMaps();

    /// <summary>
    /// Without a manager the answer is false, so an unwired ball follows the rule that an empty
    /// payload turns it neutral.
    /// </summary>
    internal bool IsDualBallMode() => vaskKrevlinManager != null && vaskKrevlinManager.GameType == GameType.DualBall;

    private void AfterPayloadChange()
    {
        // This overwrites a faction set just before the payload reached 0, and a later higher
        // payload does not bring it back; whoever refills the ball has to set the faction again.
        if (!IsDualBallMode() && totalDamage <= 0)
        {
            faction = BrickFaction.Neutral;
            state = BallState.Neutral;
            RefreshFactionColor();
        }

        RefreshDamageText();
        visualController?.SetDamage(totalDamage);
        audioController?.SetDamage(totalDamage);
    }

    /// <summary>The label is rebuilt only when the number changes, so a steady payload allocates nothing.</summary>
    private void RefreshDamageText()
    {
        if (damageText == null || shownDamage == totalDamage)
        {
            return;
        }

        shownDamage = totalDamage;
        damageText.Text = DamageTexts.Get(totalDamage);
    }

    private void DetectTravel()
    {
        // IsMoving tests the squared length against 0.0001, so speeds up to 0.01 count as rest and
        // tiny residues do not start the trail.
        var traveling = IsMoving;
        if (traveling == isTravelPresentationActive)
        {
            return;
        }

        isTravelPresentationActive = traveling;
        visualController?.SetTravelActive(traveling);
        audioController?.SetTravelActive(traveling);
    }
}

/// <summary>The payload numbers 0..400 as text, made once and shared, so labels never format in a frame.</summary>
internal static class DamageTexts
{
    /// <summary>
    /// The count is one above the maximum because both 0 and the maximum need an entry.
    /// </summary>
    private static readonly string[] Texts = Enumerable.Range(0, BallDamageUtility.MaximumDamage + 1)
        .Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The cast to uint turns a negative into a huge number, so one comparison rejects both ends:
    /// -1 becomes 4294967295 and is formatted instead of indexing the array.
    /// </summary>
    public static string Get(int value) =>
        (uint)value < (uint)Texts.Length ? Texts[value] : value.ToString(CultureInfo.InvariantCulture);
}
