using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>A skin map whose one material copy is its template configured by the map (fallout, ball).</summary>
internal interface ITemplateSkinMap
{
    string SkinId { get; }

    Material? ResolveMaterialTemplate();

    void ApplyMaterial(Material? material);
}
