/*
 * Lays up to six textures over a panel material by pairing each address with the shader id at the
 * same position and loading it in the interface theme scope.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>Six texture addresses for the panel shader; a blank address keeps the source material's texture.</summary>
public sealed class UIPanelMapSet : DataAsset
{
    public string coreMaskPackTexAddress = string.Empty;
    public string effectsMaskPackTexAddress = string.Empty;
    public string circuitLinesTexAddress = string.Empty;
    public string gridDotsTexAddress = string.Empty;
    public string scanlinesTexAddress = string.Empty;
    public string glassNoiseTexAddress = string.Empty;

    public void ApplyTo(Material? material)
    {
        if (material == null)
        {
            return;
        }

        // The order has to match UIPanelShaderIds.Textures, so a new address must take the same
        // index in both.
        var addresses = new[] { coreMaskPackTexAddress, effectsMaskPackTexAddress, circuitLinesTexAddress, gridDotsTexAddress, scanlinesTexAddress, glassNoiseTexAddress };
        for (var i = 0; i < addresses.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(addresses[i]))
            {
                continue;
            }

            var texture = VisualAssetService.GetTexture(addresses[i], VisualAssetScope.UiTheme);
            // An address that finds nothing behaves like a blank one: the material keeps the
            // texture it has.
            if (texture != null)
            {
                material.SetTexture(UIPanelShaderIds.Textures[i], texture);
            }
        }
    }
}
