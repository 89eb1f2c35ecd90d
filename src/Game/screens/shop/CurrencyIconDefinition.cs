/*
 * Pairs a currency id with its sprite; CurrencyIconCatalog passes IsValid as its filter, which is
 * what lets it treat the sprite as non-null.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

[Serializable]
public sealed class CurrencyIconDefinition
{
    public string currencyId = string.Empty;
    public Sprite? sprite;

    public CurrencyIconDefinition()
    {
    }

    public CurrencyIconDefinition(string currencyId, Sprite? sprite)
    {
        this.currencyId = currencyId;
        this.sprite = sprite;
    }

    public bool IsValid => !string.IsNullOrWhiteSpace(currencyId) && sprite != null;
}
