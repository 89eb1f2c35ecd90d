using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>The ranked hub as the game builds it keeps the header and each tab's controls on its panel's glass.</summary>
public sealed class RankedScreenLayoutTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new(playerClient: false);

    public void Dispose() => prefs.Dispose();

    /// <summary>Each tab's section, the header around it, and the ladder the view-ranks button shows over the hub.</summary>
    public static TheoryData<string> Tabs => new() { "Match", "History", "Leaderboard", "Ladder" };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void EveryControlSitsOnTheGlassInsideTheFrame(string tab)
    {
        var scene = new Scene("ranked layout") { IsHeadless = true };
        var backend = StartupBackendBuilder.Build(scene, new AppEnvironmentConfig());
        var ranked = RankedScreenBuilder.Build(scene, backend, GameSceneBuilder.BuildClient(scene), loadout: null);
        // Shown once, so the loadout strip's previews get their backgrounds.
        ranked.rankedPanelRoot!.SetActive(true);
        scene.Step(1f / 60f);
        LayoutRebuilder.Rebuild(ranked.rankedPanelRoot.Rect());

        RectTransform body;
        List<RectTransform> controls;
        if (tab == "Ladder")
        {
            body = GlassPanelLayout.BodyOf(ranked.rankPanel!.Transform.Find("Ladder")!.GameObject);
            controls = GlassPanelLayout.Controls(body).ToList();
            Assert.Contains(controls, c => c.GameObject.Name == "Close");
        }
        else
        {
            body = GlassPanelLayout.BodyOf(ranked.rankedPanelRoot.Transform.Find("Panel")!.GameObject);
            GameObject[] sections = [ranked.matchPanel!, ranked.historyPanel!, ranked.leaderboardPanel!];
            var section = sections.Single(s => s.Name == tab + " Panel");
            // The header's controls and the shown tab's, not the other tabs' (they share the body's room).
            controls = GlassPanelLayout.Controls(body)
                .Where(c => !sections.Any(s => s != section && c.Transform.IsChildOf(s.Transform)))
                .ToList();
            Assert.Contains(controls, c => c.GameObject.Name == "Back");
            Assert.Contains(controls, c => c.GameObject.Name == "Tab Leaderboard");
            Assert.Contains(controls, c => c.Transform.IsChildOf(section.Transform));
        }

        var off = GlassPanelLayout.OffTheGlass(body, controls);
        Assert.True(off.Count == 0, string.Join("\n", off));
    }
}
