using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Screens;

/// <summary>One versus card: draws a profile and slides and fades between its hidden and shown places.</summary>
public sealed class MatchmakingIdentityPresenter : Component
{
    /// <summary>The card's rectangle; its own when not set.</summary>
    public RectTransform? root;

    /// <summary>Its canvas group; found or added on its own object when not set.</summary>
    public CanvasGroup? canvasGroup;

    public TextLabel? playerNameText;

    /// <summary>Draws icon, border and rank; the name alone without one.</summary>
    public ProfileIdentityView? identityView;

    /// <summary>Where the card waits, hidden.</summary>
    public Vector2 startPosition = new(-900f, -300f);

    /// <summary>Where the card rests, shown.</summary>
    public Vector2 endPosition = Vector2.Zero;

    public float Alpha => canvasGroup?.Alpha ?? 0f;

    protected override void Awake() => EnsureReferences();

    public void SetProfile(PlayerProfileSnapshot snapshot)
    {
        if (playerNameText != null)
        {
            playerNameText.Text = string.IsNullOrWhiteSpace(snapshot.displayName) ? "Player" : snapshot.displayName!;
        }

        identityView?.ApplyProfile(snapshot, string.Empty);
    }

    public void SetHiddenImmediate()
    {
        EnsureReferences();
        SetPosition(startPosition);
        SetAlpha(0f);
    }

    public void SetShownImmediate()
    {
        EnsureReferences();
        SetPosition(endPosition);
        SetAlpha(1f);
    }

    /// <summary>Moves along the curve (unclamped, so an overshooting curve passes the end); alpha follows t linearly.</summary>
    public void AnimateTo(float t, AnimationCurve? curve)
    {
        EnsureReferences();
        var eased = curve != null ? curve.Evaluate(t) : t;
        SetPosition(startPosition + (endPosition - startPosition) * eased);
        SetAlpha(t);
    }

    private void EnsureReferences()
    {
        root ??= GameObject.GetComponent<RectTransform>();
        canvasGroup ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
    }

    private void SetPosition(Vector2 position)
    {
        if (root != null)
        {
            root.AnchoredPosition = position;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (canvasGroup == null)
        {
            return;
        }

        canvasGroup.Alpha = alpha;
        var solid = alpha > 0.99f;
        canvasGroup.Interactable = solid;
        canvasGroup.BlocksRaycasts = solid;
    }
}
