using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Tests.Backend;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>The game's other tall glass panels keep every control on the glass inside their frame.</summary>
public sealed class TallGlassPanelsLayoutTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new(playerClient: false);

    public void Dispose() => prefs.Dispose();

    /// <summary>Each panel by the path of its glass edge in the game's scene.</summary>
    public static TheoryData<string> Panels => new()
    {
        "Settings/Settings Panel/Panel",
        "Rules Almanac/Almanac/Panel",
        "Account Panels/Profile Panel/Panel",
        "Account Panels/Destructive Actions Panel/Panel",
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void EveryControlSitsOnTheGlassInsideTheFrame(string path)
    {
        var scene = GameSceneBuilder.Build(headless: false, new AppEnvironmentConfig());
        var glass = scene.FindObjectsOfType<UIPanelMaterialHandler>(includeInactive: true).Select(g => g.GameObject).ToList();
        var body = GlassPanelLayout.BodyOf(glass.Single(g => PathOf(g.Transform) == path + "/Body"));
        var root = body.Transform;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        LayoutRebuilder.Rebuild(root.GameObject.Rect());
        // A pop-up with a glass panel of its own (the profile's rename, pictures and link panels) is that panel's business.
        var popups = glass.Where(g => g.Transform != body.Transform && g.Transform.IsChildOf(body.Transform))
            .Select(g => ChildOf(body.Transform, g.Transform)).ToList();
        var controls = GlassPanelLayout.Controls(body).Where(c => !popups.Any(p => c.Transform.IsChildOf(p))).ToList();
        Assert.Contains(controls, c => c.GameObject.Name == "Close");
        var off = GlassPanelLayout.OffTheGlass(body, controls);
        Assert.True(off.Count == 0, string.Join("\n", off));
    }

    private static string PathOf(Transform transform) =>
        transform.Parent == null ? transform.GameObject.Name : PathOf(transform.Parent) + "/" + transform.GameObject.Name;

    private static Transform ChildOf(Transform ancestor, Transform descendant)
    {
        while (descendant.Parent != ancestor)
        {
            descendant = descendant.Parent!;
        }

        return descendant;
    }
}
