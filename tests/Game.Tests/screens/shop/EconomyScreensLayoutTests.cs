/*
 * Opens the shop, loadout and missions screens in a headless scene and checks that their controls
 * lie on the glass body of the panel. Build assembles the screens with the game's own builders,
 * gives the shop and loadout one shared fake content client and signs a player in. The theory then
 * opens one screen by name, steps the scene, rebuilds the layout and has GlassPanelLayout return
 * the controls that are off the glass.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>The shop, loadout and missions screens as the game builds them keep every control on their panel's glass.</summary>
public sealed class EconomyScreensLayoutTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new(playerClient: false);
    private readonly Scene scene = new("economy layout") { IsHeadless = true };

    public void Dispose() => prefs.Dispose();

    /// <summary>A full page of skins, so the grid lays out every row it has.</summary>
    private static readonly AccountShopCatalogItem[] Catalogue = Enumerable.Range(1, 12)
        .Select(i => new AccountShopCatalogItem("skin_" + i, AccountEntitlementItemType.WardenSkin, ShopCategory.WardenSkins, "equalizer", "skin_" + i, "g", i,
            "Skin " + i, "A skin.", "circuit_shard", 100 * i, false, false, [new AccountShopCatalogGrant(AccountEntitlementItemType.WardenSkin, "skin_" + i, "Skin " + i)]))
        .ToArray();

    private EconomyScreens Build()
    {
        using var quiet = Log.Capture();
        // No addresses: the screens' first loads fail at once, and the fake client serves the ones after.
        var backend = StartupBackendBuilder.Build(scene, new AppEnvironmentConfig());
        var economy = EconomyBackendBuilder.Build(scene, backend);
        var match = GameSceneBuilder.BuildClient(scene);
        var screens = EconomyScreensBuilder.Build(scene, backend, economy, match, tracker: null, home: null);
        var content = new ShopContentClient { Catalogue = Catalogue };
        screens.Shop.ContentClientFactory = () => content;
        screens.Loadout.ContentClientFactory = () => content;
        // The session is applied after the fake client is in place, so loads that follow sign-in
        // are answered by the fake. Ten years in seconds keeps it from expiring during the test.
        backend.State.State.Apply(Accounts.Session(expiresIn: 10L * 365 * 86400), Accounts.Account());
        return screens;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    public static TheoryData<string> Screens => new() { "shop", "loadout", "missions" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryControlSitsOnTheGlassInsideTheFrame(string name)
    {
        var screens = Build();
        GameObject canvas;
        var extra = new List<RectTransform>();
        using (var log = Log.Capture())
        {
            switch (name)
            {
                case "shop":
                    screens.Shop.OpenPanel();
                    // Loads continue on the scene's frames, so the catalogue gets three of them to
                    // arrive before a tab is chosen.
                    Frames(3);
                    screens.Shop.SelectCategory(ShopCategory.WardenSkins);
                    // None of the twelve skins is owned, so none is hidden. The captured log is
                    // the failure text because a failed load would show up here as a wrong count.
                    Assert.True(12 == screens.Shop.CurrentItems.Count, string.Join("\n", log.Lines.Select(l => l.Message)));
                    screens.Shop.statusPopup!.ShowSuccess("Skin 1 purchased.");
                    // The popup is added by hand so that it is measured along with the controls
                    // found under the body.
                    extra.Add(screens.Shop.statusPopup.popup!.Rect());
                    canvas = screens.Shop.panel!;
                    break;
                case "loadout":
                    screens.Loadout.OpenPanel();
                    canvas = screens.Loadout.panel!;
                    break;
                default:
                    screens.Missions.OpenPanel();
                    canvas = screens.Missions.panel!;
                    break;
            }

            scene.Step(1f / 60f);
        }

        LayoutRebuilder.Rebuild(canvas.Rect());
        var body = GlassPanelLayout.BodyOf(canvas.Transform.Find("Panel")!.GameObject);
        var controls = GlassPanelLayout.Controls(body).Concat(extra).ToList();
        // An empty control list would pass the check below, so a known button has to be found
        // first.
        Assert.Contains(controls, c => c.GameObject.Name == "Back");
        var off = GlassPanelLayout.OffTheGlass(body, controls);
        Assert.True(off.Count == 0, string.Join("\n", off));
    }
}
