using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Presentation;

/// <summary>What every binder does: find its target on its own object, then bind once at start and on every setter.</summary>
public abstract class AssetBinder : Component
{
    /// <summary>The scope the next load is tagged with.</summary>
    protected abstract VisualAssetScope Scope { get; set; }

    protected override void Start()
    {
        ResolveReferences();
        ApplyBinding();
    }

    /// <summary>An unset target becomes the component of the target's type on this object.</summary>
    public abstract void ResolveReferences();

    public abstract void ApplyBinding();

    public void SetScope(VisualAssetScope newScope)
    {
        Scope = newScope;
        ApplyBinding();
    }
}
