/*
 * Gives a trail renderer the shared material found at an address, binding at Start and again on
 * each setter call. The address is the only source, so a blank or unknown one leaves the trail
 * without a material and logs a warning.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>Puts an addressed material on a trail renderer's shared material.</summary>
public sealed class TrailRendererMaterialBinder : AssetBinder
{
    public TrailRenderer? targetTrailRenderer;
    public string materialAddress = string.Empty;
    public VisualAssetScope scope = VisualAssetScope.BattleBall;

    protected override VisualAssetScope Scope { get => scope; set => scope = value; }

    public override void ResolveReferences() => targetTrailRenderer ??= GetComponent<TrailRenderer>();

    public void SetAddress(string address)
    {
        materialAddress = address;
        ApplyBinding();
    }

    /// <summary>
    /// The null stands in the run-time material's place, so BindMaterial goes straight on to the
    /// address.
    /// </summary>
    public override void ApplyBinding() => BinderLog.BindMaterial(this, nameof(TrailRendererMaterialBinder), targetTrailRenderer, "target trail renderer is missing",
        null, materialAddress, scope, warnWhenBlank: true, static (trail, m) => trail.SharedMaterial = m);
}
