/*
 * Displays one icon or border and reports clicks to the profile panel, which holds the actual
 * choice. RefreshPreview asks that controller for the art addresses, and the controller calls back
 * with RefreshPreview and SetSelected whenever it refreshes its options. A click therefore does
 * not mark the button itself; the mark follows once the controller has accepted the choice.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>One icon or border to choose in the profile's image selection; shows its art and whether it is picked.</summary>
public sealed class ProfileVisualOptionButton : Component
{
    /// <summary>
    /// Filled in by the controller's own refresh; until then no art is found and clicks do nothing.
    /// </summary>
    public ProfilePanelController? profilePanelController;
    public Button? button;
    public Image? previewImage;
    public ImageSpriteBinder? previewSpriteBinder;
    public ImageMaterialBinder? previewMaterialBinder;
    public Image? buttonBackground;
    public GameObject? selectedIndicator;
    public ProfileCosmeticType cosmeticType;
    public string cosmeticId = string.Empty;

    /// <summary>Background tint when not picked.</summary>
    public Color normalColor = new(155f / 255f, 92f / 255f, 1f, 1f);

    /// <summary>Background tint when picked.</summary>
    public Color selectedColor = new(1f, 184f / 255f, 74f / 255f, 1f);

    /// <summary>
    /// True while HandleClick is registered on the button, so enabling twice cannot register it
    /// twice.
    /// </summary>
    private bool listening;

    public ProfileCosmeticType CosmeticType => cosmeticType;

    public string CosmeticId => cosmeticId;

    public VisualAssetScope Scope => ProfileCosmeticLibrary.GetScope(cosmeticType);

    public bool IsSelected { get; private set; }

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        selectedIndicator?.SetActive(selected);
        if (buttonBackground != null)
        {
            buttonBackground.Color = selected ? selectedColor : normalColor;
        }
    }

    public void RefreshPreview()
    {
        var controller = profilePanelController;
        string sprite = string.Empty, material = string.Empty;
        // Both strings are preset because the lookup is skipped when there is no controller, and
        // the out values would then be unassigned.
        var found = controller != null && controller.TryGetCosmeticAddresses(cosmeticType, cosmeticId, out sprite, out material);
        // One binder is enough to take this path, which leaves previewImage untouched. When
        // nothing is found an empty address replaces the previous one, so old art is not kept on
        // request.
        if (previewSpriteBinder != null || previewMaterialBinder != null)
        {
            previewSpriteBinder?.SetAddress(found ? sprite : string.Empty, Scope);
            previewMaterialBinder?.SetAddress(found ? material : string.Empty, Scope);
            return;
        }

        if (previewImage == null)
        {
            return;
        }

        // Without binders the art is loaded directly. A missing sprite disables the image, while a
        // missing material only leaves it null.
        var loaded = found && !string.IsNullOrWhiteSpace(sprite) ? VisualAssetService.GetSprite(sprite, Scope) : null;
        previewImage.Sprite = loaded;
        previewImage.Material = found && !string.IsNullOrWhiteSpace(material) ? VisualAssetService.GetMaterial(material, Scope) : null;
        previewImage.Enabled = loaded != null;
    }

    public void HandleClick() => profilePanelController?.SelectPendingCosmetic(cosmeticType, cosmeticId);

    protected override void OnEnable()
    {
        if (button != null)
        {
            if (listening)
            {
                button.OnClick.RemoveListener(HandleClick);
            }

            button.OnClick.AddListener(HandleClick);
            listening = true;
        }

        RefreshPreview();
    }

    protected override void OnDisable()
    {
        if (button != null && listening)
        {
            button.OnClick.RemoveListener(HandleClick);
        }

        // Cleared even when the button is gone, so the next enable starts with a fresh
        // registration.
        listening = false;
    }
}
