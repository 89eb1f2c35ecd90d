using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Backend;

/// <summary>The fixed display names of the built-in Wardens' abilities; the catalogue uses them for the Wardens too.</summary>
public static class WardenAbilityDisplayNames
{
    public const string Nemesis = "Nemesis";
    public const string Lancer = "Lancer";
    public const string Ripper = "Ripper";
    public const string Cradle = "Cradle";
    public const string Hexer = "Hexer";

    public static string Resolve(WardenAbilityKind kind) => kind switch
    {
        WardenAbilityKind.Equaliser => Nemesis,
        WardenAbilityKind.Missile => Lancer,
        WardenAbilityKind.Barrage => Ripper,
        WardenAbilityKind.Capture => Cradle,
        WardenAbilityKind.Disrupt => Hexer,
        _ => string.Empty,
    };

    /// <summary>The name of a built-in Warden (exact id), else "".</summary>
    public static string ResolveWardenId(string? wardenId) => wardenId switch
    {
        VaskSharedIds.Wardens.Equalizer => Nemesis,
        VaskSharedIds.Wardens.Missile => Lancer,
        VaskSharedIds.Wardens.Barrage => Ripper,
        VaskSharedIds.Wardens.Capture => Cradle,
        VaskSharedIds.Wardens.Disruptor => Hexer,
        _ => string.Empty,
    };

    public static string ResolveWardenId(string? wardenId, string fallbackDisplayName)
    {
        var name = ResolveWardenId(wardenId);
        return string.IsNullOrWhiteSpace(name) ? fallbackDisplayName : name;
    }
}
