/*
 * Builds the matchmaking overlay while its canvas is inactive, then hides the overlay root and
 * switches the canvas on, so the controller is live while nothing shows. Card makes the two versus
 * cards, each with a presenter that later binds a profile and slides the card between its start
 * and end places. The spinner's texture is drawn in code, and the glass flash reaches the
 * controller through a small adapter. The caller gets the controller back and drives the overlay
 * through it.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>Builds the matchmaking overlay: status, spinner and cancel for searching, and the two versus cards.</summary>
public static class MatchmakingPanelBuilder
{
    public const int SortingOrder = 50;

    public static MatchmakingPanelController Build(Scene scene, MusicController? music, ProfileLibraryArt? art = null)
    {
        // The controller sits on an object that stays active, so its sequences keep running while the overlay hides.
        var canvas = ScreenKit.Screen(scene, "Matchmaking", SortingOrder);
        // Keeps the hierarchy inactive during assembly, so components do not wake before their
        // fields are set. A presenter that woke early would add a canvas group of its own, and
        // Card would then add a second.
        canvas.GameObject.SetActive(false);
        var overlay = DefaultControls.CreateObject(scene, "Matchmaking Root", canvas.Transform);
        overlay.Rect().Stretch();
        ScreenKit.Fill(scene, "Backdrop", overlay.Transform, new Color(0.015f, 0.015f, 0.04f, 0.97f));
        var band = DefaultControls.CreateImage(scene, "Clash Band", overlay.Transform, new Color(0.72f, 0.2f, 0.95f, 0.18f), new Vector2(1200f, 220f));
        band.RaycastTarget = false;
        var versus = ScreenKit.Text(scene, "Versus", overlay.Transform, "VS", 120f, Vector2.Zero, new Vector2(400f, 160f), bold: true);
        versus.Color = new Color(1f, 0.95f, 1f);

        var status = ScreenKit.Text(scene, "Status", overlay.Transform, MatchmakingPanelController.SearchingText, 52f, new Vector2(0f, 620f), new Vector2(1000f, 90f));
        var spinner = DefaultControls.CreateImage(scene, "Loading Spinner", overlay.Transform, ScreenKit.Theme.Accent, new Vector2(160f, 160f));
        spinner.RectTransform.AnchoredPosition = new Vector2(0f, 420f);
        var cancel = ScreenKit.Button(scene, "Cancel", overlay.Transform, "Cancel", new Vector2(400f, 120f), new Vector2(0f, -700f), null);
        cancel.Interactable = true;
        // Starts hidden although it is interactable, so showing the object is enough to make it
        // usable.
        cancel.GameObject.SetActive(false);

        var panel = canvas.GameObject.AddComponent<MatchmakingPanelController>();
        panel.matchmakingRoot = overlay;
        panel.statusText = status;
        panel.cancelButton = cancel;
        panel.loadingSpinner = spinner;
        panel.loadingSpinnerTexture = SpinnerTexture();
        panel.musicController = music;
        // The cards enter from opposite sides: the local one from the lower left to rest below the
        // centre, the opponent's from the upper right to rest above it.
        panel.localIdentityPresenter = Card(scene, overlay.Transform, "Local Card", ScreenKit.Azure, new Vector2(-900f, -300f), new Vector2(0f, -330f), art);
        panel.opponentIdentityPresenter = Card(scene, overlay.Transform, "Opponent Card", ScreenKit.Crimson, new Vector2(900f, 300f), new Vector2(0f, 330f), art);
        // The clash flashes the cards' glass: the pulse runs over the shared panel material.
        var pulse = canvas.GameObject.AddComponent<UIMaterialPulseController>();
        // Takes the first image in the opponent card and looks for a "Body" child below it.
        // Inactive objects must be included because the canvas is still off here; if either step
        // finds nothing, the target is null.
        pulse.targetGraphic = panel.opponentIdentityPresenter.GetComponentInChildren<Image>(includeInactive: true) is { } edge
            ? edge.Transform.Find("Body")?.GameObject.GetComponent<Image>()
            : null;
        pulse.pulsePropertyName = UIPanelShaderIds.PulseStrength;
        panel.materialPulseController = new PanelPulse(pulse);
        // The root goes off before the canvas comes on; the other way round the overlay would be
        // active for a moment.
        overlay.SetActive(false);
        canvas.GameObject.SetActive(true);
        return panel;
    }

    private static MatchmakingIdentityPresenter Card(Scene scene, Transform parent, string name, Color faction, Vector2 start, Vector2 end, ProfileLibraryArt? art)
    {
        var body = ScreenKit.GlassPanel(scene, name, parent, new Vector2(820f, 300f), end);
        // GlassPanel returns the inner body, so the card itself is the parent. The presenter, its
        // rectangle and the canvas group belong there, or only the content would move and fade
        // while the frame stayed behind.
        var card = body.Transform.Parent!.GameObject;
        var stripe = DefaultControls.CreateImage(scene, "Faction", body.Transform, faction, new Vector2(20f, 240f), 10f);
        stripe.RectTransform.AnchoredPosition = new Vector2(-370f, 0f);
        var icon = DefaultControls.CreateImage(scene, "Icon", body.Transform, new Color(faction.R, faction.G, faction.B, 0.9f), new Vector2(180f, 180f), 90f);
        icon.RectTransform.AnchoredPosition = new Vector2(-230f, 0f);
        // Icon art, border and initial are children of the faction-coloured disc, so they keep
        // their places relative to it.
        var iconArt = Picture(scene, icon.Transform, "Icon Art", new Vector2(170f, 170f), Vector2.Zero);
        var border = Picture(scene, icon.Transform, "Border", new Vector2(200f, 200f), Vector2.Zero);
        var initial = ScreenKit.Text(scene, "Initial", icon.Transform, string.Empty, 96f, Vector2.Zero, new Vector2(180f, 180f), bold: true);
        // One line, cut short with an ellipsis: a long name no longer wraps over the rank badges.
        var nameText = ScreenKit.Text(scene, "Name", body.Transform, "Player", 60f, new Vector2(110f, 45f), new Vector2(500f, 90f), bold: true);
        nameText.WordWrap = false;
        nameText.Ellipsize = true;
        var league = Picture(scene, body.Transform, "Rank Icon", new Vector2(84f, 84f), new Vector2(-60f, -60f));
        var tier = Picture(scene, body.Transform, "Rank Tier", new Vector2(110f, 60f), new Vector2(40f, -60f));

        var presenter = card.AddComponent<MatchmakingIdentityPresenter>();
        presenter.playerNameText = nameText;
        presenter.initialText = initial;
        presenter.profileIconImage = iconArt;
        presenter.profileBorderImage = border;
        presenter.rankIconImage = league;
        presenter.rankTextImage = tier;
        // Without art both libraries are null. The presenter then finds no icon address and shows
        // the first letter of the name over the disc.
        presenter.cosmeticLibrary = art?.Cosmetics;
        presenter.rankVisualLibrary = art?.Ranks;
        (presenter.profileIconSpriteBinder, presenter.profileIconMaterialBinder) = ProfileArtBinding.AddBinders(iconArt, VisualAssetScope.ProfileIconSelection);
        (presenter.profileBorderSpriteBinder, presenter.profileBorderMaterialBinder) = ProfileArtBinding.AddBinders(border, VisualAssetScope.ProfileBorderSelection);
        // League and tier badges use the same rank scope, while the icon and border each have
        // their own.
        presenter.rankIconSpriteBinder = ProfileArtBinding.AddSpriteBinder(league, VisualAssetScope.RankVisuals);
        presenter.rankTextSpriteBinder = ProfileArtBinding.AddSpriteBinder(tier, VisualAssetScope.RankVisuals);
        presenter.startPosition = start;
        presenter.endPosition = end;
        presenter.root = card.GetComponent<RectTransform>();
        presenter.canvasGroup = card.AddComponent<CanvasGroup>();
        // The card was laid out at its end position, so zero alpha keeps it unseen until the
        // presenter places it.
        presenter.canvasGroup.Alpha = 0f;
        return presenter;
    }

    /// <summary>An image that shows nothing until its binder gives it a sprite.</summary>
    private static Image Picture(Scene scene, Transform parent, string name, Vector2 size, Vector2 position)
    {
        var image = ScreenKit.Picture(scene, name, parent, size, position);
        image.Enabled = false;
        return image;
    }

    /// <summary>
    /// Lets the panel controller trigger the flash through IMaterialPulse without knowing the
    /// engine's pulse component.
    /// </summary>
    private sealed class PanelPulse(UIMaterialPulseController pulse) : IMaterialPulse
    {
        public void PlayPulse() => pulse.PlayPulse();
    }

    /// <summary>
    /// Draws a white ring whose opacity grows once around the circle, so its rotation can be seen.
    /// </summary>
    private static Texture2D SpinnerTexture()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "Loading Spinner");
        for (var row = 0; row < size; row++)
        {
            for (var x = 0; x < size; x++)
            {
                // The half-pixel offset measures from pixel centres: x runs from -31.5 to 31.5,
                // which keeps the ring symmetric.
                var dx = x - size / 2 + 0.5f;
                var dy = row - size / 2 + 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // Maps Atan2's range of -π to π onto 0 to 1. A pixel with equal positive dx and dy
                // has the angle π/4, which gives 0.625.
                var angle = (MathF.Atan2(dy, dx) + MathF.PI) / (2f * MathF.PI);
                // The outer radius of 30 stays inside the 31.5 reach of the texture, so the ring
                // is not cut at the edges.
                var ring = r is > 22f and < 30f ? 1f : 0f;
                // Inside the ring alpha goes from 0.15 to 1, so the faint end remains visible;
                // 0.625 gives about 0.68. Elsewhere the factor is 0 and the pixel is transparent.
                texture.SetPixel(x, row, new Color(1f, 1f, 1f, ring * (0.15f + 0.85f * angle)));
            }
        }

        // Must follow the pixel writes, which take effect on the drawn texture only once applied.
        texture.Apply();
        return texture;
    }
}
