/*
 * Turns the position, velocity, faction and charge state decided elsewhere into a transform pose
 * and calls on the feedback integrator. Init starts the hum and opens the period in which Freeze
 * takes effect; Deinit quiets the effects and closes it. The kinematics methods store position and
 * velocity together and derive the movement effect from the horizontal part alone. The integrator
 * may be missing: calls to it are null-conditional, so the paddle's own state still changes
 * without effects.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The scene view of one Warden. It has no physics: snapshot appliers move it and set its faction, the event
/// presenter plays its impacts. Every effect goes through its feedback integrator.
/// </summary>
public class Paddle : Component, IPaddleView
{
    public BrickFaction faction = BrickFaction.Blue;

    /// <summary>Where a served ball is held (a child of the paddle).</summary>
    public Transform? ballResetTransform;

    public PaddleFeedbackIntegrator? feedbackIntegrator;

    /// <summary>Full horizontal speed; movement for the effects is measured against it.</summary>
    public float moveSpeed = 5f;

    protected bool isInitialized;

    public bool IsFrozen { get; private set; }

    public Vector2 PresentationVelocity { get; private set; }

    public BrickFaction Faction => faction;

    public Transform? BallResetTransform => ballResetTransform;

    public float MoveSpeed => moveSpeed;

    public bool IsInitialized => isInitialized;

    /// <summary>
    /// A reference set beforehand is kept; otherwise the integrator is looked up on this object.
    /// </summary>
    protected override void Awake() => feedbackIntegrator ??= GetComponent<PaddleFeedbackIntegrator>();

    public void Init()
    {
        feedbackIntegrator?.StartHum();
        isInitialized = true;
        IsFrozen = false;
    }

    /// <summary>
    /// IsFrozen keeps its value here and is cleared by the next Init or Unfreeze.
    /// </summary>
    public virtual void Deinit()
    {
        feedbackIntegrator?.StopHum();
        feedbackIntegrator?.SetServeChargeState(false);
        feedbackIntegrator?.SetMovementAmount(0f);
        isInitialized = false;
    }

    public void ApplyAuthoritativeKinematics(Vector3 position, Vector2 velocity)
    {
        Transform.Position = position;
        PresentationVelocity = velocity;
        SyncFeedbackToHorizontalVelocity(velocity.X);
    }

    public void ApplyPredictedKinematics(Vector3 position, Vector2 velocity) => ApplyAuthoritativeKinematics(position, velocity);

    /// <summary>
    /// Direction is dropped: at the default speed of 5, a velocity of -2.5 gives 0.5, and 8 is
    /// capped at 1.
    /// </summary>
    public void SyncFeedbackToHorizontalVelocity(float horizontalVelocity) =>
        feedbackIntegrator?.SetMovementAmount(MovementAmount(horizontalVelocity));

    /// <summary>|velocity| over the full speed, 0..1; 0 without a positive speed.</summary>
    public float MovementAmount(float horizontalVelocity) =>
        moveSpeed > 0f ? Math.Clamp(MathF.Abs(horizontalVelocity) / moveSpeed, 0f, 1f) : 0f;

    public void SetFaction(BrickFaction updatedFaction)
    {
        faction = updatedFaction;
        feedbackIntegrator?.SetFaction(updatedFaction);
    }

    public void ApplyVisualMap(WardenPaddleVisualMap? visualMap) => feedbackIntegrator?.ApplyVisualMap(visualMap);

    public void ClearVisuals() => feedbackIntegrator?.ClearVisuals();

    public void SetBallResetLocalPosition(Vector3 localPosition)
    {
        if (ballResetTransform != null)
        {
            ballResetTransform.LocalPosition = localPosition;
        }
    }

    /// <summary>
    /// Only x changes. The stored velocity and movement effect are zeroed with it, so the jump does
    /// not leave the paddle looking as if it were still moving.
    /// </summary>
    public void ResetHorizontalState(float positionX)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(positionX, p.Y, p.Z);
        PresentationVelocity = Vector2.Zero;
        feedbackIntegrator?.SetMovementAmount(0f);
    }

    public void SetServeChargeState(bool isCharged) => feedbackIntegrator?.SetServeChargeState(isCharged);

    public void PlayServeLaunchFeedback() => feedbackIntegrator?.PlayServeLaunch();

    public void PlayAuthoritativeImpact(float normalizedImpactX) => feedbackIntegrator?.PlayPaddleImpact(normalizedImpactX);

    /// <summary>
    /// Does nothing before Init or after Deinit. It only raises the flag; the kinematics methods
    /// still move a frozen paddle.
    /// </summary>
    public void Freeze()
    {
        if (isInitialized && !IsFrozen)
        {
            IsFrozen = true;
        }
    }

    public void Unfreeze() => IsFrozen = false;
}
