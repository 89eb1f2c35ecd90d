/*
 * Turns a mission's family and target into the title the player reads, and its raw counts into
 * displayed units. The entries array holds the data, and Rebuild indexes it by family in byFamily,
 * which every lookup goes through. ResolveTitle and Shown share TryGet and the same unit
 * conversion, so a title and the progress beneath it use the same scale. A family without an entry
 * gets a title made from its own name, and its counts are shown unchanged.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

[Serializable]
public sealed class MissionPresentationDefinition
{
    /// <summary>
    /// Matched with its case but without surrounding spaces.
    /// </summary>
    public string familyId = string.Empty;
    public string titleTemplate = string.Empty;

    /// <summary>The title when the shown target is 1 ("Win a match" rather than "Win 1 matches"); blank keeps the template.</summary>
    public string singleTitle = string.Empty;

    /// <summary>Counted units per shown unit: the travel metric counts tenths of a scene unit and shows whole units.</summary>
    public int countedPerShown = 1;

    /// <summary>
    /// Leaves the family and template blank, so the entry is not valid until both have been filled
    /// in.
    /// </summary>
    public MissionPresentationDefinition()
    {
    }

    public MissionPresentationDefinition(string familyId, string titleTemplate, string singleTitle = "", int countedPerShown = 1)
    {
        this.familyId = familyId;
        this.titleTemplate = titleTemplate;
        this.singleTitle = singleTitle;
        this.countedPerShown = countedPerShown;
    }

    /// <summary>A counted amount in the units the player reads.</summary>
    public int Shown(int counted) => countedPerShown > 1 ? counted / countedPerShown : counted;

    /// <summary>
    /// Used by Rebuild as the filter for entries. The single title may be blank, since the template
    /// can stand in for it.
    /// </summary>
    public bool IsValid => !string.IsNullOrWhiteSpace(familyId) && !string.IsNullOrWhiteSpace(titleTemplate);
}

/// <summary>Mission titles by family; "{target}" in a template becomes the mission's target.</summary>
public sealed class MissionPresentationLibrary : DataAsset
{
    public MissionPresentationDefinition[] entries = Array.Empty<MissionPresentationDefinition>();

    /// <summary>
    /// An index over entries, not a live view: after entries is changed, Rebuild has to run before
    /// lookups see the change.
    /// </summary>
    private readonly Dictionary<string, MissionPresentationDefinition> byFamily = new(StringComparer.Ordinal);

    protected override void OnEnable() => Rebuild(logDuplicates: true);

    public void Rebuild(bool logDuplicates)
        => FirstEntryTable.Fill(byFamily, entries, e => e.IsValid, e => e.familyId.Trim(), e => e, "mission presentation", logDuplicates);

    /// <summary>
    /// Returns false with a null definition for a blank or unknown family, so callers use the entry
    /// only after a true result.
    /// </summary>
    public bool TryGet(string? familyId, out MissionPresentationDefinition? definition)
    {
        definition = null;
        if (string.IsNullOrWhiteSpace(familyId))
        {
            return false;
        }

        // Covers entries that were assigned after the table was last built, as an object
        // initializer does after construction. It helps only while the table is empty; a filled
        // one is not compared with the array.
        if (byFamily.Count == 0 && entries is { Length: > 0 })
        {
            Rebuild(logDuplicates: false);
        }

        // Trimmed in the same way as the keys in Rebuild, or a family with stray spaces would not
        // be found.
        return byFamily.TryGetValue(familyId.Trim(), out definition);
    }

    public string ResolveTitle(AccountMission? mission) => mission == null ? string.Empty : ResolveTitle(mission.Definition, mission.Target);

    public string ResolveTitle(AccountMissionDefinition? definition, int target)
    {
        if (definition == null)
        {
            return string.Empty;
        }

        if (!TryGet(definition.Family, out var entry))
        {
            return FallbackTitle(definition);
        }

        // A negative target counts as zero. The division drops the remainder: with 10 counted per
        // shown, a target of 250 becomes 25, and both 10 and 19 become 1.
        var shown = entry!.Shown(Math.Max(0, target));
        // The choice depends on the shown number, not the counted one, so a travel target of 10
        // reads "Move your Warden 1 unit". Brick damage has no single title, so a target of 1
        // fills the template: "Deal 1 brick damage".
        return shown == 1 && !string.IsNullOrWhiteSpace(entry.singleTitle)
            ? entry.singleTitle
            : entry.titleTemplate.Replace("{target}", shown.ToString("N0"), StringComparison.Ordinal);
    }

    /// <summary>A mission's counted amount in the units its title uses.</summary>
    public int Shown(string? familyId, int counted) => TryGet(familyId, out var entry) ? entry!.Shown(counted) : counted;

    /// <summary>
    /// Joins the tier and the family with underscores turned into spaces, so "win_matches" ends the
    /// title as "win matches". A null family leaves that part empty.
    /// </summary>
    public static string FallbackTitle(AccountMissionDefinition definition) => definition.Tier + " - " + (definition.Family ?? string.Empty).Replace('_', ' ');

    /// <summary>The titles the game ships with.</summary>
    public static MissionPresentationLibrary CreateDefault() => new()
    {
        Name = "Mission Presentation",
        entries =
        [
            new("play_matches", "Play {target} matches", "Play a match"),
            new("win_matches", "Win {target} matches", "Win a match"),
            new("krevlin_returns", "Return the Krevlin {target} times", "Return the Krevlin once"),
            new("convert_bricks", "Convert {target} bricks", "Convert a brick"),
            new("brick_damage", "Deal {target} brick damage"),
            new("warden_travel", "Move your Warden {target} units", "Move your Warden 1 unit", countedPerShown: 10),
            new("ability_use", "Use abilities {target} times", "Use an ability"),
            new("centre_returns", "Make {target} centre returns", "Make a centre return"),
            new("tier3_damage", "Deal {target} tier 3 damage"),
        ],
    };
}
