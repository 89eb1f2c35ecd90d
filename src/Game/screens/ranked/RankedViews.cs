/*
 * Puts ranked data into views whose images and labels were created elsewhere. The row and card
 * views follow one pattern: Apply fills the parts that are present and activates the object, and
 * Clear deactivates it, so a fixed pool can show a list of any shorter length. RankBadge is the
 * shared step that turns a rank id into a league picture and a tier number. The loadout strip
 * works differently: it remembers its loadout, draws while it is enabled, and releases its visual
 * assets whenever it is disabled.
 */
using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>A rank's league badge and, below the crown, its tier number.</summary>
internal static class RankBadge
{
    /// <summary>True when the library resolves the rank (or its fallback); the images are then set.</summary>
    public static bool Show(RankVisualLibrary? library, string? rankId, Image? leagueImage, Image? numberImage)
    {
        // On failure the images are left exactly as they were, so the caller decides whether to
        // hide something or keep the earlier look.
        if (library == null || !library.TryGetSprites(rankId, out var league, out var tier))
        {
            return false;
        }

        if (leagueImage != null)
        {
            leagueImage.Sprite = league;
            // A resolved rank may still lack a league sprite; the image is then disabled so that
            // no blank square is drawn.
            leagueImage.Enabled = league != null;
        }

        if (numberImage != null)
        {
            // The number's whole object is switched, not just its image, because ranks without a
            // tier sprite show no number at all.
            numberImage.GameObject.SetActive(tier != null);
            numberImage.Sprite = tier;
        }

        return true;
    }
}

/// <summary>The six previews of the loadout the player brings: Warden, ball, bricks, field, wall and fallout line.</summary>
public sealed class RankedLoadoutStripView : Component
{
    public Image? wardenImage;
    public Image? krevlinImage;
    public Image? brickImage;
    public Image? fieldImage;
    public Image? wallImage;
    public Image? falloutImage;
    /// <summary>
    /// The binders may be left unset by whoever creates the strip: Awake passes them by reference
    /// to Prepare, which can fill them in.
    /// </summary>
    public ImageSpriteBinder? wardenSpriteBinder;
    public ImageSpriteBinder? krevlinSpriteBinder;
    public ImageSpriteBinder? brickSpriteBinder;
    public ImageSpriteBinder? fieldSpriteBinder;
    public ImageSpriteBinder? wallSpriteBinder;
    public ImageSpriteBinder? falloutSpriteBinder;
    public ImageMaterialBinder? wardenMaterialBinder;
    public ImageMaterialBinder? krevlinMaterialBinder;
    public ImageMaterialBinder? brickMaterialBinder;
    public ImageMaterialBinder? fieldMaterialBinder;
    public ImageMaterialBinder? wallMaterialBinder;
    public ImageMaterialBinder? falloutMaterialBinder;
    /// <summary>
    /// Survives disabling, which removes the pictures but not this reference, so OnEnable can draw
    /// the same loadout again.
    /// </summary>
    public RankedPlayerLoadout? currentLoadout;

    /// <summary>
    /// The six previews load under one scope, so a single release in OnDisable covers them
    /// together.
    /// </summary>
    private const VisualAssetScope Scope = VisualAssetScope.RankedLoadoutPreviews;

    /// <summary>
    /// Needs the image fields to be assigned already, so the strip has to be added to an inactive
    /// object or have its images set before it wakes.
    /// </summary>
    protected override void Awake()
    {
        LoadoutPreviewLayerUtility.Prepare(wardenImage, ref wardenSpriteBinder, ref wardenMaterialBinder);
        LoadoutPreviewLayerUtility.Prepare(krevlinImage, ref krevlinSpriteBinder, ref krevlinMaterialBinder);
        LoadoutPreviewLayerUtility.Prepare(brickImage, ref brickSpriteBinder, ref brickMaterialBinder);
        LoadoutPreviewLayerUtility.Prepare(fieldImage, ref fieldSpriteBinder, ref fieldMaterialBinder);
        LoadoutPreviewLayerUtility.Prepare(wallImage, ref wallSpriteBinder, ref wallMaterialBinder);
        LoadoutPreviewLayerUtility.Prepare(falloutImage, ref falloutSpriteBinder, ref falloutMaterialBinder);
    }

    protected override void OnEnable()
    {
        if (currentLoadout != null)
        {
            Draw(currentLoadout);
        }
    }

    protected override void OnDisable()
    {
        // The images let go of their sprites and materials first; releasing the scope before that
        // would leave them pointing at released assets.
        ClearPreviews();
        VisualAssetService.ReleaseScope(Scope);
    }

    /// <summary>Remembers the loadout and draws it now when the view shows, else when it next shows; null clears.</summary>
    public void Apply(RankedPlayerLoadout? loadout)
    {
        // Stored even while the view is hidden. Drawing then would load assets into a scope that
        // OnDisable has already released, so it waits for OnEnable.
        currentLoadout = loadout;
        if (loadout == null)
        {
            ClearPreviews();
        }
        else if (IsActiveAndEnabled)
        {
            Draw(loadout);
        }
    }

    /// <summary>A blank id is the default look, as everywhere a loadout is worn.</summary>
    private void Draw(RankedPlayerLoadout loadout)
    {
        // The Warden needs two ids, character and skin, and each falls back separately: a blank
        // wardenId with a set wardenSkinId shows the default Warden with that skin.
        var warden = string.IsNullOrWhiteSpace(loadout.wardenId) ? AccountLoadout.DefaultWardenId : loadout.wardenId;
        ItemVisualPreviewBinder.ApplyWarden(wardenImage, wardenSpriteBinder, wardenMaterialBinder, warden, Skin(loadout.wardenSkinId), Scope);
        ItemVisualPreviewBinder.Apply(krevlinImage, krevlinSpriteBinder, krevlinMaterialBinder, AccountEntitlementItemType.KrevlinSkin, Skin(loadout.krevlinSkinId), null, Scope);
        ItemVisualPreviewBinder.Apply(brickImage, brickSpriteBinder, brickMaterialBinder, AccountEntitlementItemType.BrickSkin, Skin(loadout.brickSkinId), null, Scope);
        ItemVisualPreviewBinder.Apply(fieldImage, fieldSpriteBinder, fieldMaterialBinder, AccountEntitlementItemType.FieldSkin, Skin(loadout.fieldSkinId), null, Scope);
        ItemVisualPreviewBinder.Apply(wallImage, wallSpriteBinder, wallMaterialBinder, AccountEntitlementItemType.WallSkin, Skin(loadout.wallSkinId), null, Scope);
        ItemVisualPreviewBinder.Apply(falloutImage, falloutSpriteBinder, falloutMaterialBinder, AccountEntitlementItemType.FalloutSkin, Skin(loadout.falloutSkinId), null, Scope);
    }

    /// <summary>
    /// Null, empty and whitespace-only ids count as blank. The same default skin id serves each
    /// item type, since the type is passed separately.
    /// </summary>
    private static string Skin(string? id) => string.IsNullOrWhiteSpace(id) ? AccountLoadout.DefaultSkinId : id;

    /// <summary>
    /// Empties the six previews but leaves currentLoadout alone; forgetting the loadout is done by
    /// Apply(null).
    /// </summary>
    private void ClearPreviews()
    {
        ItemVisualPreviewBinder.Clear(wardenImage, wardenSpriteBinder, wardenMaterialBinder);
        ItemVisualPreviewBinder.Clear(krevlinImage, krevlinSpriteBinder, krevlinMaterialBinder);
        ItemVisualPreviewBinder.Clear(brickImage, brickSpriteBinder, brickMaterialBinder);
        ItemVisualPreviewBinder.Clear(fieldImage, fieldSpriteBinder, fieldMaterialBinder);
        ItemVisualPreviewBinder.Clear(wallImage, wallSpriteBinder, wallMaterialBinder);
        ItemVisualPreviewBinder.Clear(falloutImage, falloutSpriteBinder, falloutMaterialBinder);
    }
}

/// <summary>One recent match: won or lost, and the two players.</summary>
public sealed class RankedMatchHistoryRowView : Component
{
    public const string FallbackName = "Player";

    public Image? resultImage;
    public TextLabel? azurePlayerNameText;
    public TextLabel? crimsonPlayerNameText;
    public ProfileIdentityView? azureIdentityView;
    public ProfileIdentityView? crimsonIdentityView;

    /// <summary>
    /// Fills one pooled row. A null entry hides it, so the caller can pass null for the rows beyond
    /// the end of the list.
    /// </summary>
    public void Apply(RankedMatchHistoryEntry? entry, Sprite? winSprite, Sprite? lossSprite)
    {
        if (entry == null)
        {
            Clear();
            return;
        }

        GameObject.SetActive(true);
        if (resultImage != null)
        {
            // The sprites belong to the caller and are shared between rows; the row just picks one
            // by the result.
            resultImage.Sprite = entry.won ? winSprite : lossSprite;
        }

        ShowPlayer(entry.azurePlayer, azurePlayerNameText, azureIdentityView);
        ShowPlayer(entry.crimsonPlayer, crimsonPlayerNameText, crimsonIdentityView);
    }

    public void Clear() => GameObject.SetActive(false);

    private static void ShowPlayer(RankedPlayerIdentity? player, TextLabel? nameText, ProfileIdentityView? identity)
    {
        if (nameText != null)
        {
            // A missing player and an empty name both read "Player". A name made of spaces is
            // kept, since the test is for null or empty.
            nameText.Text = string.IsNullOrEmpty(player?.displayName) ? FallbackName : player.displayName;
        }

        if (identity != null && player != null)
        {
            identity.ApplyProfile(new PlayerProfileSnapshot(player.displayName, player.profileIconId, player.profileBorderId, string.Empty), player.playerId);
        }
    }
}

/// <summary>A past season's card: the rank reached in it.</summary>
public sealed class RankedSeasonHistoryCardView : Component
{
    public Image? leagueImage;
    public Image? rankNumberImage;

    public void Apply(string? rankId, RankVisualLibrary? rankVisualLibrary)
    {
        // The images are set before the card is shown. A null library or an unresolved rank hides
        // the card instead of leaving an empty frame.
        if (!RankBadge.Show(rankVisualLibrary, rankId, leagueImage, rankNumberImage))
        {
            Clear();
            return;
        }

        GameObject.SetActive(true);
    }

    public void Clear() => GameObject.SetActive(false);
}

/// <summary>One leaderboard player: name, wins and losses, ratio and streak, and rank.</summary>
public sealed class RankedLeaderboardRowView : Component
{
    public TextLabel? playerNameText;
    public TextLabel? winLossText;
    public TextLabel? ratioAndStreakText;
    public Image? leagueImage;
    public Image? rankNumberImage;
    public ProfileIdentityView? identityView;

    /// <summary>
    /// Fills one pooled row; the entry's position in the list is not shown here, so the caller has
    /// to hand the entries out in order.
    /// </summary>
    public void Apply(RankedLeaderboardEntry? entry, RankVisualLibrary? rankVisualLibrary)
    {
        if (entry == null)
        {
            Clear();
            return;
        }

        GameObject.SetActive(true);
        if (playerNameText != null)
        {
            // A null name becomes empty text here, unlike the match rows, which fall back to
            // "Player".
            playerNameText.Text = entry.displayName ?? string.Empty;
        }

        if (winLossText != null)
        {
            // The invariant culture keeps the digits and the decimal point the same on every
            // device language.
            winLossText.Text = string.Format(CultureInfo.InvariantCulture, "Wins: {0}\nLosses: {1}", entry.wins, entry.losses);
        }

        if (ratioAndStreakText != null)
        {
            // The cast comes before the addition, so two large counts cannot overflow, and it also
            // makes the division below a fractional one.
            var played = (double)entry.wins + entry.losses;
            // Wins divided by matches played: 7 wins and 3 losses give 7 / 10, shown as 0.70. With
            // no matches the test avoids 0 / 0 and the text reads 0.00.
            var ratio = played > 0 ? entry.wins / played : 0d;
            ratioAndStreakText.Text = string.Format(CultureInfo.InvariantCulture, "W/L: {0:0.00}\nStreak: {1}", ratio, entry.winStreak);
        }

        identityView?.ApplyProfile(new PlayerProfileSnapshot(entry.displayName, entry.profileIconId, entry.profileBorderId, entry.rankId), entry.playerId);
        // The result is ignored on purpose of the row: a player whose rank does not resolve still
        // belongs on the board, so the row stays visible.
        RankBadge.Show(rankVisualLibrary, entry.rankId, leagueImage, rankNumberImage);
    }

    public void Clear() => GameObject.SetActive(false);
}
