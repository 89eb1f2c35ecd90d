
/*
 * Holds a table of profile icons and borders and answers lookups by type and id. While enabled, a
 * library publishes itself as Current for its runtime context, and OnDisable withdraws it. The
 * sprite, material, address and Contains lookups go through TryGetEntry, which skips invalid rows;
 * the sprite and material ones then load through VisualAssetService under the scope GetScope
 * picks. GetFallbackId takes a separate path through Lowest, which ranks rows by sort order
 * instead of matching an id.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

[Serializable]
public sealed class ProfileCosmeticEntry
{
    public ProfileCosmeticType type;
    public string id = string.Empty;
    public string displayName = string.Empty;
    public string spriteAddress = string.Empty;
    public string materialAddress = string.Empty;
    public bool ownedByDefault = true;
    public int sortOrder;

    public ProfileCosmeticType Type => type;
    public string Id => id;
    public string DisplayName => displayName;
    public string SpriteAddress => spriteAddress;
    public string MaterialAddress => materialAddress;
    public bool OwnedByDefault => ownedByDefault;
    public int SortOrder => sortOrder;

    /// <summary>
    /// A material address is optional, so its absence does not make a row invalid; a row without an
    /// id or sprite is skipped by the lookups.
    /// </summary>
    public bool IsValid => !string.IsNullOrWhiteSpace(id) && !string.IsNullOrWhiteSpace(spriteAddress);
}

/// <summary>The profile icons and borders with their art, default ownership and order.</summary>
public sealed class ProfileCosmeticLibrary : DataAsset
{
    // One library is enabled per runtime context (the one whose asset index loaded it).
    private sealed class State
    {
        public ProfileCosmeticLibrary? Current;
    }

    /// <summary>The library asset that is loaded and enabled now.</summary>
    public static ProfileCosmeticLibrary? Current
    {
        get => EngineContext.Current.Part(static _ => new State()).Current;
        private set => EngineContext.Current.Part(static _ => new State()).Current = value;
    }

    public ProfileCosmeticEntry[] entries = Array.Empty<ProfileCosmeticEntry>();

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        // When another library was enabled before this one is disabled, Current already points to
        // the newer one, and clearing it here would lose that.
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <summary>
    /// Ids match by exact, case-sensitive text without trimming, and the type must match too, so an
    /// icon and a border may share an id. With duplicates, the first row in the array wins.
    /// </summary>
    public bool TryGetEntry(ProfileCosmeticType type, string? id, out ProfileCosmeticEntry? entry)
    {
        entry = null;
        if (string.IsNullOrWhiteSpace(id))
        {
            return false;
        }

        foreach (var e in entries ?? Array.Empty<ProfileCosmeticEntry>())
        {
            if (e != null && e.IsValid && e.type == type && string.Equals(e.id, id, StringComparison.Ordinal))
            {
                entry = e;
                return true;
            }
        }

        return false;
    }

    public bool Contains(ProfileCosmeticType type, string? id) => TryGetEntry(type, id, out _);

    /// <summary>
    /// False means either no such entry or a sprite that did not load.
    /// </summary>
    public bool TryGetSprite(ProfileCosmeticType type, string? id, out Sprite? sprite)
    {
        sprite = TryGetEntry(type, id, out var e) ? VisualAssetService.GetSprite(e!.spriteAddress, GetScope(type)) : null;
        return sprite != null;
    }

    /// <summary>
    /// A plain entry with a blank material address returns false before anything is loaded.
    /// </summary>
    public bool TryGetMaterial(ProfileCosmeticType type, string? id, out Material? material)
    {
        material = null;
        if (!TryGetEntry(type, id, out var e) || string.IsNullOrWhiteSpace(e!.materialAddress))
        {
            return false;
        }

        material = VisualAssetService.GetMaterial(e.materialAddress, GetScope(type));
        return material != null;
    }

    /// <summary>
    /// Loads nothing. True guarantees a usable sprite address, while the material address may still
    /// be blank.
    /// </summary>
    public bool TryGetAddresses(ProfileCosmeticType type, string? id, out string spriteAddress, out string materialAddress)
    {
        if (TryGetEntry(type, id, out var e))
        {
            spriteAddress = e!.spriteAddress;
            materialAddress = e.materialAddress ?? string.Empty;
            return true;
        }

        spriteAddress = materialAddress = string.Empty;
        return false;
    }

    /// <summary>The default-owned entry with the lowest sort order (earlier wins ties), else any valid one, else empty.</summary>
    public string GetFallbackId(ProfileCosmeticType type)
    {
        // The second pass ignores ownership, so the returned id may belong to an entry the player
        // does not own by default.
        var best = Lowest(type, ownedOnly: true) ?? Lowest(type, ownedOnly: false);
        return best?.id ?? string.Empty;
    }

    public static VisualAssetScope GetScope(ProfileCosmeticType type) =>
        type == ProfileCosmeticType.Border ? VisualAssetScope.ProfileBorderSelection : VisualAssetScope.ProfileIconSelection;

    private ProfileCosmeticEntry? Lowest(ProfileCosmeticType type, bool ownedOnly)
    {
        ProfileCosmeticEntry? best = null;
        foreach (var e in entries ?? Array.Empty<ProfileCosmeticEntry>())
        {
            // The strict comparison keeps the earlier row on ties: sort orders 5, 2, 2 give the
            // second row.
            if (e != null && e.IsValid && e.type == type && (!ownedOnly || e.ownedByDefault) && (best == null || e.sortOrder < best.sortOrder))
            {
                best = e;
            }
        }

        return best;
    }
}
