/*
 * Pairs a catalogue id with a version number and compares by both. The constructor only trims, so
 * an unusable id or version is kept and shows up through IsValid, on which VersionedId and
 * ToString depend.
 */
namespace VaskKrevlin.Core;

/// <summary>A catalogue id with its version.</summary>
public readonly struct VaskCatalogVersion : IEquatable<VaskCatalogVersion>
{
    private readonly string? catalogId;

    public VaskCatalogVersion(string? catalogId, int version)
    {
        this.catalogId = string.IsNullOrWhiteSpace(catalogId) ? string.Empty : catalogId.Trim();
        Version = version;
    }

    /// <summary>Never null, also for a default-initialised value.</summary>
    public string CatalogId => catalogId ?? string.Empty;

    public int Version { get; }

    public bool IsValid => Version > 0 && VaskSharedIds.IsStableId(CatalogId);

    /// <summary>
    /// "ranks" with version 1 gives "ranks.v1"; version 0, or an id such as "Ranks" that IsStableId
    /// rejects, gives an empty string.
    /// </summary>
    public string VersionedId => IsValid
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.v{1}", CatalogId, Version)
        : string.Empty;

    public override string ToString() => VersionedId;

    /// <summary>
    /// Compares the property and not the field, so a default-initialised value, whose field is
    /// null, equals one built with an empty id and version 0. GetHashCode uses the same property to
    /// stay consistent with this.
    /// </summary>
    public bool Equals(VaskCatalogVersion other) =>
        Version == other.Version && string.Equals(CatalogId, other.CatalogId, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is VaskCatalogVersion other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(StringComparer.Ordinal.GetHashCode(CatalogId), Version);

    public static bool operator ==(VaskCatalogVersion left, VaskCatalogVersion right) => left.Equals(right);

    public static bool operator !=(VaskCatalogVersion left, VaskCatalogVersion right) => !left.Equals(right);
}
