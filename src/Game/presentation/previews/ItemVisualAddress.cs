using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Presentation;

/// <summary>Where an item's preview sprite lives and in which scope it is loaded; the default value means no preview.</summary>
public readonly struct ItemVisualAddress
{
    public ItemVisualAddress(string spriteAddress, VisualAssetScope scope)
    {
        SpriteAddress = spriteAddress ?? string.Empty;
        Scope = scope;
    }

    public string SpriteAddress { get; }

    public VisualAssetScope Scope { get; }

    public bool IsValid => !string.IsNullOrWhiteSpace(SpriteAddress) && Scope != VisualAssetScope.Undefined;
}
