/*
 * Pins the English titles and progress text of missions as the default presentation library
 * produces them. One test feeds family, metric and target rows through Definition into
 * ResolveTitle; the other binds a row view to a travel mission and reads back its two labels. Both
 * rely on travel amounts being stored at ten times the units shown.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>What the shipped titles say for the missions the services hand out: the amount a player must reach, in words that read right.</summary>
public sealed class MissionTitleTextTests
{
    private static AccountMissionDefinition Definition(string family, string metric, int target) =>
        new("def-" + family, 1, "daily", family, "easy", metric, target, "circuit_shard", 15, 1);

    /// <summary>
    /// Some families pair a target that reads as one with a larger one, because the singular is
    /// worded differently: a single win drops the number, while travel keeps "1 unit". The 2000 row
    /// pins the thousands separator.
    /// </summary>
    public static TheoryData<string, string, int, string> Titles => new()
    {
        // The travel metric counts tenths of a scene unit: 500 of them are 50 units.
        { "warden_travel", MissionMetricIds.WardenTravelDistance, 500, "Move your Warden 50 units" },
        { "warden_travel", MissionMetricIds.WardenTravelDistance, 10, "Move your Warden 1 unit" },
        { "win_matches", MissionMetricIds.MatchVictory, 1, "Win a match" },
        { "win_matches", MissionMetricIds.MatchVictory, 7, "Win 7 matches" },
        { "play_matches", MissionMetricIds.MatchCompletion, 1, "Play a match" },
        { "play_matches", MissionMetricIds.MatchCompletion, 15, "Play 15 matches" },
        { "ability_use", MissionMetricIds.AbilityActivations, 1, "Use an ability" },
        { "brick_damage", MissionMetricIds.ActualBrickDamage, 2000, "Deal 2,000 brick damage" },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void ShippedTitlesReadRight(string family, string metric, int target, string title) =>
        Assert.Equal(title, MissionPresentationLibrary.CreateDefault().ResolveTitle(Definition(family, metric, target), target));

    [Fact]
    public void TravelProgressIsShownInTheUnitsOfItsTitle()
    {
        var scene = new Scene("travel") { IsHeadless = true };
        var row = scene.CreateObject("Row");
        // The row stays inactive while its labels and library are assigned, so it becomes active
        // only with those fields filled.
        row.SetActive(false);
        var view = row.AddComponent<MissionRowView>();
        view.titleText = scene.CreateObject("Title", row.Transform).AddComponent<TextLabel>();
        view.progressText = scene.CreateObject("Progress", row.Transform).AddComponent<TextLabel>();
        view.missionPresentationLibrary = MissionPresentationLibrary.CreateDefault();
        row.SetActive(true);

        var definition = Definition("warden_travel", MissionMetricIds.WardenTravelDistance, 500);
        var mission = new AccountMission("travel", definition, Missions.Now.AddHours(-1), Missions.Now.AddHours(1), 0, 500, null, null);
        // 237 tenths are 23.7 units, shown as 23: the fraction is dropped, where rounding would
        // give 24.
        view.BindProgressSnapshot(mission, 237, completed: false);
        Assert.Equal(("Move your Warden 50 units", "23\n/50"), (view.titleText.Text, view.progressText.Text));
    }
}
