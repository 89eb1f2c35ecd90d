/*
 * Carries the local texts of one item together with the type and id it is looked up by.
 * ItemPresentationCatalog turns each valid instance into a dictionary entry, and
 * ItemPresentationResolver reads the texts through the read-only properties.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>Local display texts of one catalogue item; they win over the backend's texts.</summary>
[Serializable]
public sealed class ItemPresentationDefinition
{
    public AccountEntitlementItemType itemType;
    public string itemId = string.Empty;
    public string displayName = string.Empty;
    public string description = string.Empty;
    public string cooldownText = string.Empty;
    public string flavourText = string.Empty;

    public ItemPresentationDefinition()
    {
    }

    public ItemPresentationDefinition(AccountEntitlementItemType itemType, string itemId, string displayName, string description, string cooldownText, string flavourText)
    {
        this.itemType = itemType;
        this.itemId = itemId;
        this.displayName = displayName;
        this.description = description;
        this.cooldownText = cooldownText;
        this.flavourText = flavourText;
    }

    public AccountEntitlementItemType ItemType => itemType;

    public string ItemId => itemId;

    public string DisplayName => displayName;

    public string Description => description;

    public string CooldownText => cooldownText;

    public string FlavourText => flavourText;

    /// <summary>
    /// Only the id is checked, since it is half of the lookup key. Blank texts are allowed: the
    /// resolver replaces a blank name or description and passes a blank cooldown or flavour line
    /// on.
    /// </summary>
    public bool IsValid => !string.IsNullOrWhiteSpace(itemId);
}
