using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Screens;

/// <summary>Loads a material by asset address (the visual asset service).</summary>
public interface IMaterialAddressSource
{
    Material? GetMaterial(string address);
}
