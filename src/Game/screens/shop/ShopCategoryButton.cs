/*
 * Turns a click on a tab into a callback carrying the tab's category, and colours the tab by
 * whether it is selected. The owner calls Bind once the tab exists and SetSelected whenever the
 * choice changes; a click does not mark the tab by itself.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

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

    private Action<ShopCategory>? selected;

    public ShopCategory Category => category;

    /// <summary>
    /// Replaces the earlier callback, so a tab reports to one owner at a time. With null, or before
    /// the first call, clicks do nothing.
    /// </summary>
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

    protected override void Awake() => button?.OnClick.AddListener(Click);

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Click);
}
