/*
 * Draws the six loadout previews and keeps the last loadout given, so that it survives the view
 * being hidden. Awake prepares the image layers, Apply stores a loadout and draws it if the view
 * is active, and OnEnable draws the stored one otherwise. OnDisable empties the previews and
 * releases their asset scope, but keeps the loadout for the next OnEnable. Every draw loads under
 * that one scope, so nothing outside this strip should use it.
 */
using System.Globalization;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>The six previews of the loadout the player brings: Warden, ball, bricks, field, wall and fallout line.</summary>
public sealed class RankedLoadoutStripView : Component
{
    /// <summary>
    /// A preview is an image, a sprite binder and a material binder, which are passed on together.
    /// A new slot needs all three, plus a line each in Awake, Draw and ClearPreviews.
    /// </summary>
    public Image? wardenImage;
    public Image? krevlinImage;
    public Image? brickImage;
    public Image? fieldImage;
    public Image? wallImage;
    public Image? falloutImage;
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
    /// Written only by Apply here; null means there is nothing to draw when the view is enabled.
    /// </summary>
    public RankedPlayerLoadout? currentLoadout;

    private const VisualAssetScope Scope = VisualAssetScope.RankedLoadoutPreviews;

    protected override void Awake()
    {
        // The binders go in by reference, so Prepare can replace the fields; Draw and
        // ClearPreviews later pass on whatever they hold then.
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
        // The images are cleared before the scope behind their assets is released, so that they
        // are not left showing something already given up.
        ClearPreviews();
        VisualAssetService.ReleaseScope(Scope);
    }

    /// <summary>Remembers the loadout and draws it now when the view shows, else when it next shows; null clears.</summary>
    public void Apply(RankedPlayerLoadout? loadout)
    {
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
        // The Warden has its own default id and its own call, because its look depends on two ids,
        // the Warden and its skin. The other five slots need only a skin id and an item type.
        var warden = string.IsNullOrWhiteSpace(loadout.wardenId) ? AccountLoadout.DefaultWardenId : loadout.wardenId;
        ItemVisualPreviewBinder.ApplyWarden(wardenImage, wardenSpriteBinder, wardenMaterialBinder, warden, Skin(loadout.wardenSkinId), Scope);
        ItemVisualPreviewBinder.Apply(krevlinImage, krevlinSpriteBinder, krevlinMaterialBinder, AccountEntitlementItemType.KrevlinSkin, Skin(loadout.krevlinSkinId), null, Scope);
        ItemVisualPreviewBinder.Apply(brickImage, brickSpriteBinder, brickMaterialBinder, AccountEntitlementItemType.BrickSkin, Skin(loadout.brickSkinId), null, Scope);
        ItemVisualPreviewBinder.Apply(fieldImage, fieldSpriteBinder, fieldMaterialBinder, AccountEntitlementItemType.FieldSkin, Skin(loadout.fieldSkinId), null, Scope);
        ItemVisualPreviewBinder.Apply(wallImage, wallSpriteBinder, wallMaterialBinder, AccountEntitlementItemType.WallSkin, Skin(loadout.wallSkinId), null, Scope);
        ItemVisualPreviewBinder.Apply(falloutImage, falloutSpriteBinder, falloutMaterialBinder, AccountEntitlementItemType.FalloutSkin, Skin(loadout.falloutSkinId), null, Scope);
    }

    /// <summary>
    /// Null, empty and whitespace ids all become the default skin id; any other id passes through
    /// unchecked.
    /// </summary>
    private static string Skin(string? id) => string.IsNullOrWhiteSpace(id) ? AccountLoadout.DefaultSkinId : id;

    /// <summary>
    /// Leaves currentLoadout alone: Apply sets it to null itself, while OnDisable relies on it
    /// staying.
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
