/*
 * Keeps a UI image's material matched to an address or to a material handed in at run time. The
 * setters store their input and bind at once through BinderLog.BindMaterial, which prefers the
 * run-time material. Only ResolveReferences looks for the image, and Start runs it before the
 * first bind; a setter called earlier with no image assigned just logs a warning, and its stored
 * values are bound at Start.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>Puts an addressed material (or a run-time one) on a UI image.</summary>
public sealed class ImageMaterialBinder : AssetBinder
{
    public Image? targetImage;
    public string materialAddress = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.UiTheme;
    public Material? runtimeMaterial;

    protected override VisualAssetScope Scope { get => scope; set => scope = value; }

    public override void ResolveReferences() => targetImage ??= GetComponent<Image>();

    public void SetAddress(string address)
    {
        // Must go first: BindMaterial prefers a run-time material, so a leftover one would hide
        // the new address.
        runtimeMaterial = null;
        materialAddress = address;
        ApplyBinding();
    }

    public void SetAddress(string address, VisualAssetScope newScope)
    {
        scope = newScope;
        SetAddress(address);
    }

    public void SetMaterial(Material? material)
    {
        runtimeMaterial = material;
        // With the address dropped too, SetMaterial(null) leaves the image without a material, and
        // no warning is logged.
        materialAddress = string.Empty;
        ApplyBinding();
    }

    public void ClearBinding()
    {
        runtimeMaterial = null;
        materialAddress = string.Empty;
        if (targetImage != null)
        {
            targetImage.Material = null;
        }
    }

    public override void ApplyBinding() => BinderLog.BindMaterial(this, nameof(ImageMaterialBinder), targetImage, "target image is missing",
        runtimeMaterial, materialAddress, scope, warnWhenBlank: false, static (image, m) => image.Material = m);
}
