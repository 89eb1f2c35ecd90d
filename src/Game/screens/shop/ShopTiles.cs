/*
 * Provides the category tabs, the item tiles and the result message of the shop and loadout
 * screens. Tabs and tiles get a callback through Bind and pass it their category or item when
 * clicked; a click does not change their look, so the owner marks the selection through
 * SetSelected or SetLoadoutState. Tiles are reusable: Bind fills and shows one, Clear empties and
 * hides it. The message panel works apart from them, with one routine that holds, fades and hides
 * the latest message.
 */
using System.Collections;
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>One category tab of the shop or the loadout.</summary>
public sealed class ShopCategoryButton : Component
{
    public ShopCategory category;
    public Button? button;
    public Image? backgroundImage;
    public TextLabel? labelText;
    public Color normalImageColor = Color.White;
    public Color selectedImageColor = Color.White;
    public Color normalTextColor = Color.White;
    public Color selectedTextColor = Color.White;

    /// <summary>
    /// Replaced, not added to, by each Bind; while it is null a click does nothing.
    /// </summary>
    private Action<ShopCategory>? selected;

    public ShopCategory Category => category;

    public void Bind(Action<ShopCategory>? callback) => selected = callback;

    public void SetSelected(bool isSelected)
    {
        if (backgroundImage != null)
        {
            backgroundImage.Color = isSelected ? selectedImageColor : normalImageColor;
        }

        if (labelText != null)
        {
            labelText.Color = isSelected ? selectedTextColor : normalTextColor;
            labelText.Bold = isSelected;
        }
    }

    public void Click() => selected?.Invoke(category);

    /// <summary>
    /// Hooked once for the component's lifetime, so rebinding swaps only the callback and never
    /// stacks listeners on the button.
    /// </summary>
    protected override void Awake() => button?.OnClick.AddListener(Click);

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Click);
}

/// <summary>The item tile of the shop and loadout grids: price or ownership in the shop, equipped and preview marks in the loadout.</summary>
public sealed class ShopItemButton : Component
{
    public const string PreviewImageName = "Preview Image";

    public Button? button;
    public Image? backgroundImage;
    public TextLabel? nameText;
    public TextLabel? costText;
    public Image? currencyIconImage;
    public CurrencyIconCatalog? currencyIconCatalog;
    public GameObject? ownedMarker;
    public Image? previewImage;
    public ImageSpriteBinder? previewSpriteBinder;
    public ImageMaterialBinder? previewMaterialBinder;
    public Color normalBackgroundColor = Color.White;
    public Color selectedBackgroundColor = Color.White;
    public Color equippedBackgroundColor = new(0.24f, 0.08f, 0.38f, 0.94f);

    private ShopCatalogItem? item;
    private Action<ShopCatalogItem>? selected;
    /// <summary>
    /// Remembers the mode of the last Bind, because SetLoadoutState may write to the cost label
    /// only when that label is not showing a price.
    /// </summary>
    private bool showCommerceState;

    public ShopCatalogItem? CurrentItem => item;

    public void Bind(ShopCatalogItem item, Action<ShopCatalogItem>? callback) => Bind(item, callback, true);

    public void Bind(ShopCatalogItem item, Action<ShopCatalogItem>? callback, bool showCommerceState) =>
        Bind(item, callback, showCommerceState, null, VisualAssetScope.Undefined);

    /// <summary>
    /// The other overloads end here; they pass no warden and an undefined preview scope. The tile
    /// may still carry another item's look, so text, icon, preview, background and visibility are
    /// set again on each call.
    /// </summary>
    public void Bind(ShopCatalogItem item, Action<ShopCatalogItem>? callback, bool showCommerceState, string? wardenId, VisualAssetScope previewScope)
    {
        this.item = item;
        selected = callback;
        this.showCommerceState = showCommerceState;
        if (nameText != null)
        {
            nameText.Text = item.DisplayName ?? string.Empty;
        }

        if (costText != null)
        {
            costText.GameObject.SetActive(showCommerceState);
            // Ownership is tested first, so an owned item reads "Owned" even when it cannot be
            // bought. An amount of 1250 appears as "1,250" in an English culture; the separator
            // follows the current culture.
            costText.Text = !showCommerceState ? string.Empty
                : item.Owned ? "Owned"
                : !item.Purchasable ? "Coming soon"
                : string.Format("{0:N0}", item.CostAmount);
        }

        ownedMarker?.SetActive(showCommerceState && item.Owned);
        if (currencyIconImage != null)
        {
            // An owned item or one with a blank currency id gets no icon, since there is no price
            // to mark.
            var show = showCommerceState && !item.Owned && !string.IsNullOrWhiteSpace(item.CostCurrencyId);
            currencyIconImage.GameObject.SetActive(show);
            currencyIconImage.Enabled = show;
            if (show)
            {
                // Without a catalog the image keeps the sprite it already has, drawn untinted.
                // With one, a failed lookup hides the icon again, so a reused tile does not show
                // the previous item's currency.
                if (currencyIconCatalog == null)
                {
                    currencyIconImage.Color = Color.White;
                }
                else if (!currencyIconCatalog.TryApply(currencyIconImage, item.CostCurrencyId))
                {
                    currencyIconImage.Enabled = false;
                    currencyIconImage.GameObject.SetActive(false);
                }
            }
        }

        if (button != null)
        {
            button.Interactable = true;
        }

        // Has to come before the preview is applied, as it may be what finds the image and its
        // binders.
        ResolvePreviewReferences();
        if (previewImage != null && ShopCategoryBundles.IsPlaceholder(item))
        {
            // A placeholder has no preview applied, so the one left by an earlier item must be
            // removed.
            ClearPreview();
        }
        else if (previewImage != null)
        {
            ItemVisualPreviewBinder.Apply(previewImage, previewSpriteBinder, previewMaterialBinder, item.ItemType, item.VisualItemId, wardenId, previewScope);
        }

        // Binding resets the background to normal, so callers must mark selection or loadout state
        // after Bind, not before.
        SetSelected(false);
        GameObject.SetActive(true);
    }

    public void SetSelected(bool isSelected)
    {
        if (backgroundImage != null)
        {
            backgroundImage.Color = isSelected ? selectedBackgroundColor : normalBackgroundColor;
        }
    }

    /// <summary>
    /// Expects a Bind without commerce state, which frees the cost label to serve as a badge.
    /// Preview outranks equipped for the background, while the label names both: a tile that is
    /// previewed and equipped gets the selected colour and "EQUIPPED • PREVIEW".
    /// </summary>
    public void SetLoadoutState(bool isPreviewed, bool isEquipped)
    {
        if (backgroundImage != null)
        {
            backgroundImage.Color = isPreviewed ? selectedBackgroundColor : isEquipped ? equippedBackgroundColor : normalBackgroundColor;
        }

        if (costText != null && !showCommerceState)
        {
            costText.GameObject.SetActive(isPreviewed || isEquipped);
            // When neither flag is set this still yields "PREVIEW", but the line above has already
            // hidden the label.
            costText.Text = isPreviewed && isEquipped ? "EQUIPPED • PREVIEW" : isEquipped ? "EQUIPPED" : "PREVIEW";
        }
    }

    /// <summary>
    /// Drops the item and callback as well as hiding the tile, so a later Click call on a pooled
    /// tile has nothing to report.
    /// </summary>
    public void Clear()
    {
        item = null;
        selected = null;
        showCommerceState = false;
        ClearPreview();
        SetSelected(false);
        GameObject.SetActive(false);
    }

    public void ClearPreview() => ItemVisualPreviewBinder.Clear(previewImage, previewSpriteBinder, previewMaterialBinder);

    public void SetCurrencyIconCatalog(CurrencyIconCatalog? catalog) => currencyIconCatalog = catalog;

    public void Click()
    {
        if (item != null && selected != null)
        {
            selected(item);
        }
    }

    protected override void Awake()
    {
        ResolvePreviewReferences();
        button?.OnClick.AddListener(Click);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Click);

    /// <summary>
    /// Called from Awake and from each Bind, and sets only references that are still missing.
    /// </summary>
    private void ResolvePreviewReferences()
    {
        if (previewImage == null)
        {
            // Inactive children are searched too, because the preview may be hidden when the tile
            // is set up.
            previewImage = GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.GameObject.Name == PreviewImageName);
            if (previewImage != null)
            {
                previewSpriteBinder ??= previewImage.GetComponent<ImageSpriteBinder>();
                previewMaterialBinder ??= previewImage.GetComponent<ImageMaterialBinder>();
            }

            // On this path binders are only looked up and may stay null. A later call, with the
            // image now known, adds the material binder if it is missing; the sprite binder is
            // never added here.
            return;
        }

        previewSpriteBinder ??= previewImage.GetComponent<ImageSpriteBinder>();
        previewMaterialBinder ??= ShopTilePool.MaterialBinderOf(previewImage);
    }
}

/// <summary>The shop's short result message; builds its own view when the scene gives none. It never takes input.</summary>
public sealed class ShopStatusPopup : Component
{
    public static readonly Color SuccessColor = new(0.08f, 0.28f, 0.16f, 0.96f);
    public static readonly Color ErrorColor = new(0.36f, 0.08f, 0.08f, 0.96f);

    public GameObject? popup;
    public TextLabel? messageText;
    public Image? backgroundImage;
    public CanvasGroup? canvasGroup;

    /// <summary>Seconds the message stays before it fades.</summary>
    public float holdDuration = 1.5f;
    public float fadeDuration = 0.35f;

    /// <summary>
    /// Refers to the display in progress, so that whatever replaces or hides the message can end it
    /// first.
    /// </summary>
    private Routine? displayRoutine;

    public bool IsShowing => popup != null && popup.ActiveSelf;

    public void ShowSuccess(string message) => Show(message, SuccessColor);

    public void ShowError(string message) => Show(message, ErrorColor);

    public void Show(string message, Color color)
    {
        EnsureView();
        // Ends the earlier countdown before alpha returns to 1; left running, it would fade and
        // hide the new message on the old schedule.
        StopDisplay();
        messageText!.Text = message ?? string.Empty;
        backgroundImage!.Color = color;
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 1f;
        }

        popup!.SetActive(true);
        popup.Transform.SetAsLastSibling();
        displayRoutine = StartRoutine(Display());
    }

    public void SetViewParent(Transform? parent)
    {
        EnsureView();
        // Keeps the local placement, so the panel takes the same position relative to its new
        // parent.
        popup!.Transform.SetParent(parent, worldPositionStays: false);
    }

    public void Hide()
    {
        StopDisplay();
        HideImmediate();
    }

    protected override void Awake()
    {
        EnsureView();
        StopDisplay();
        HideImmediate();
    }

    /// <summary>
    /// Resets the panel when the component is disabled, so enabling it again does not bring back a
    /// half-faded message.
    /// </summary>
    protected override void OnDisable()
    {
        StopDisplay();
        HideImmediate();
    }

    /// <summary>
    /// Waits and fades in real time, which lets the message finish while scaled time stands still.
    /// A hold of zero or less skips the wait and starts the fade at once.
    /// </summary>
    private IEnumerator Display()
    {
        if (holdDuration > 0f)
        {
            yield return new WaitForSecondsRealtime(holdDuration);
        }

        // A zero or negative fade becomes one millisecond, which avoids dividing by zero and ends
        // at the first frame of ordinary length.
        var duration = MathF.Max(fadeDuration, 0.001f);
        var elapsed = 0f;
        while (true)
        {
            elapsed += Time.UnscaledDeltaTime;
            if (canvasGroup != null)
            {
                // Halfway through a 0.35 second fade, at 0.175, alpha is 0.5; past the end the
                // clamp keeps it from going negative.
                canvasGroup.Alpha = 1f - Math.Clamp(elapsed / duration, 0f, 1f);
            }

            if (elapsed >= duration)
            {
                break;
            }

            yield return null;
        }

        HideImmediate();
        displayRoutine = null;
    }

    private void StopDisplay()
    {
        displayRoutine?.Stop();
        displayRoutine = null;
    }

    private void HideImmediate()
    {
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
        }

        popup?.SetActive(false);
    }

    private void EnsureView()
    {
        // A partly assigned view counts as missing: panel, background and text are then created
        // and replaced together.
        if (popup == null || messageText == null || backgroundImage == null)
        {
            var view = Scene!.CreateObject("Shop Status Popup", Transform);
            var rect = view.Rect();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = new Vector2(720f, 180f);
            view.AddComponent<CanvasRenderer>();
            backgroundImage = view.AddComponent<Image>();
            backgroundImage.CornerRadius = 24f;
            canvasGroup = view.AddComponent<CanvasGroup>();
            var message = Scene.CreateObject("Message", view.Transform);
            var messageRect = message.Rect();
            messageRect.AnchorMin = Vector2.Zero;
            messageRect.AnchorMax = Vector2.One;
            // The insets leave the text 648 by 132 inside the 720 by 180 panel.
            messageRect.OffsetMin = new Vector2(36f, 24f);
            messageRect.OffsetMax = new Vector2(-36f, -24f);
            message.AddComponent<CanvasRenderer>();
            messageText = message.AddComponent<TextLabel>();
            messageText.Alignment = TextAnchor.MiddleCenter;
            messageText.Color = Color.White;
            messageText.FontSize = 30f;
            messageText.WordWrap = true;
            popup = view;
        }

        // Runs for scene views as well as built ones, so each gets a group to fade and lets clicks
        // through.
        canvasGroup = popup.GetComponent<CanvasGroup>() ?? popup.AddComponent<CanvasGroup>();
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        backgroundImage.RaycastTarget = false;
        messageText.RaycastTarget = false;
    }
}
