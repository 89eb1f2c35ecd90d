using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// One versus card: draws a profile (name, icon, border, league badge, tier badge, bound through the asset scopes from
/// the libraries' addresses) and slides and fades between its hidden and shown places.
/// </summary>
public sealed class MatchmakingIdentityPresenter : Component
{
    /// <summary>The card's rectangle; its own when not set.</summary>
    public RectTransform? root;

    /// <summary>Its canvas group; found or added on its own object when not set.</summary>
    public CanvasGroup? canvasGroup;

    public TextLabel? playerNameText;
    public Image? profileIconImage;
    public Image? profileBorderImage;
    public Image? rankIconImage;

    /// <summary>The tier-number badge; the top league shows none.</summary>
    public Image? rankTextImage;
    public ProfileCosmeticLibrary? cosmeticLibrary;
    public RankVisualLibrary? rankVisualLibrary;
    public ImageSpriteBinder? profileIconSpriteBinder;
    public ImageMaterialBinder? profileIconMaterialBinder;
    public ImageSpriteBinder? profileBorderSpriteBinder;
    public ImageMaterialBinder? profileBorderMaterialBinder;
    public ImageSpriteBinder? rankIconSpriteBinder;
    public ImageSpriteBinder? rankTextSpriteBinder;

    /// <summary>Shows the name's first letter over the icon while the profile has no icon art (a layout choice of the card).</summary>
    public TextLabel? initialText;

    /// <summary>Where the card waits, hidden.</summary>
    public Vector2 startPosition = new(-900f, -300f);

    /// <summary>Where the card rests, shown.</summary>
    public Vector2 endPosition = Vector2.Zero;

    public float Alpha => canvasGroup?.Alpha ?? 0f;

    protected override void Awake() => EnsureReferences();

    public void SetProfile(PlayerProfileSnapshot snapshot)
    {
        var name = string.IsNullOrWhiteSpace(snapshot.displayName) ? "Player" : snapshot.displayName!.Trim();
        if (playerNameText != null)
        {
            playerNameText.Text = name;
        }

        ProfileArtBinding.ApplyCosmetic(cosmeticLibrary, ProfileCosmeticType.Icon, snapshot.profileIconId, profileIconImage,
            profileIconSpriteBinder, profileIconMaterialBinder, hideMissing: true);
        ProfileArtBinding.ApplyCosmetic(cosmeticLibrary, ProfileCosmeticType.Border, snapshot.profileBorderId, profileBorderImage,
            profileBorderSpriteBinder, profileBorderMaterialBinder, hideMissing: true);
        ProfileArtBinding.ApplyRank(rankVisualLibrary, snapshot.rankId, rankIconImage, rankIconSpriteBinder, rankTextImage, rankTextSpriteBinder,
            hideMissing: true);
        if (initialText != null)
        {
            var hasIcon = cosmeticLibrary != null && cosmeticLibrary.TryGetAddresses(ProfileCosmeticType.Icon, snapshot.profileIconId, out _, out _);
            initialText.Text = !hasIcon && name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : string.Empty;
        }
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
