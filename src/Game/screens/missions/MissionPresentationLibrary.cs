using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

[Serializable]
public sealed class MissionPresentationDefinition
{
    public string familyId = string.Empty;
    public string titleTemplate = string.Empty;

    public MissionPresentationDefinition()
    {
    }

    public MissionPresentationDefinition(string familyId, string titleTemplate)
    {
        this.familyId = familyId;
        this.titleTemplate = titleTemplate;
    }

    public bool IsValid => !string.IsNullOrWhiteSpace(familyId) && !string.IsNullOrWhiteSpace(titleTemplate);
}

/// <summary>Mission titles by family; "{target}" in a template becomes the mission's target.</summary>
public sealed class MissionPresentationLibrary : DataAsset
{
    public MissionPresentationDefinition[] entries = Array.Empty<MissionPresentationDefinition>();

    private readonly Dictionary<string, MissionPresentationDefinition> byFamily = new(StringComparer.Ordinal);

    protected override void OnEnable() => Rebuild(logDuplicates: true);

    public void Rebuild(bool logDuplicates)
        => FirstEntryTable.Fill(byFamily, entries, e => e.IsValid, e => e.familyId.Trim(), e => e, "mission presentation", logDuplicates);

    public bool TryGet(string? familyId, out MissionPresentationDefinition? definition)
    {
        definition = null;
        if (string.IsNullOrWhiteSpace(familyId))
        {
            return false;
        }

        if (byFamily.Count == 0 && entries is { Length: > 0 })
        {
            Rebuild(logDuplicates: false);
        }

        return byFamily.TryGetValue(familyId.Trim(), out definition);
    }

    public string ResolveTitle(AccountMission? mission) => mission == null ? string.Empty : ResolveTitle(mission.Definition, mission.Target);

    public string ResolveTitle(AccountMissionDefinition? definition, int target)
    {
        if (definition == null)
        {
            return string.Empty;
        }

        return TryGet(definition.Family, out var entry)
            ? entry!.titleTemplate.Replace("{target}", Math.Max(0, target).ToString("N0"), StringComparison.Ordinal)
            : FallbackTitle(definition);
    }

    public static string FallbackTitle(AccountMissionDefinition definition) => definition.Tier + " - " + (definition.Family ?? string.Empty).Replace('_', ' ');

    /// <summary>The titles the game ships with.</summary>
    public static MissionPresentationLibrary CreateDefault() => new()
    {
        Name = "Mission Presentation",
        entries =
        [
            new("play_matches", "Play {target} matches"),
            new("win_matches", "Win {target} matches"),
            new("krevlin_returns", "Return the Krevlin {target} times"),
            new("convert_bricks", "Convert {target} bricks"),
            new("brick_damage", "Deal {target} brick damage"),
            new("warden_travel", "Move your Warden {target} units"),
            new("ability_use", "Use abilities {target} times"),
            new("centre_returns", "Make {target} centre returns"),
            new("tier3_damage", "Deal {target} tier 3 damage"),
        ],
    };
}
