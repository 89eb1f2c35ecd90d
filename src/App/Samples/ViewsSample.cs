using System.Globalization;
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// The match views on the Standard court, driven straight from the snapshots of a two-bot match of the
/// core simulation (no tick loop): one simulation tick per drawn frame, so frame N shows tick N.
/// "--start-tick N" runs the match N ticks ahead before the first frame; "--record-audio PATH" writes what the
/// mixer received to a WAV file when there is no sound device.
/// </summary>
public sealed class ViewsSample : ISampleScene
{
    public string Name => "views";

    public Scene Build()
    {
        AssetLoader.InitializeAsync().WaitForCompletion();
        var scene = new Scene("Views sample");
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5.7f;
        camera.BackgroundColor = new Color(0.03f, 0.025f, 0.05f);

        var services = scene.CreateObject("Match Services");
        var presentation = services.AddComponent<MatchPresentationCoordinator>();
        var serve = services.AddComponent<ServeCoordinator>();
        var manager = new SampleMatchManager { MainCameraRef = camera };
        presentation.vaskKrevlinManager = manager;
        serve.vaskKrevlinManager = manager;

        var court = CourtBuilder.Build(scene, null, presentation);
        var arcMaterial = VisualAssetService.GetMaterial(VisualAssetKeyBuilder.BuildBattleKey("arcs", "material"), VisualAssetScope.BattleBall);
        var bottom = scene.Instantiate(PaddleBuilder.BuildTemplate<PlayerPaddle>("Bottom Warden", BrickFaction.Blue, arcMaterial), new Vector3(0, -4.6f, 0), 0f).GetComponent<PlayerPaddle>()!;
        var top = scene.Instantiate(PaddleBuilder.BuildTemplate<AIPaddle>("Top Warden", BrickFaction.Red, arcMaterial), new Vector3(0, 4.6f, 0), 0f).GetComponent<AIPaddle>()!;
        var ball = scene.Instantiate(BallBuilder.BuildTemplate("Krevlin", arcMaterial), Vector3.Zero, 0f).GetComponent<Ball>()!;
        ball.SetRuntimeServices(manager, presentation, null, serve);
        manager.PrimaryBall = ball;
        manager.BottomPlayerPaddle = bottom;
        manager.TopPlayerPaddle = top;
        manager.AuthoredBricks = court.Grid.AuthoredBrickViews;

        var ui = MatchAudioBuilder.BuildInterfaceAudio(scene, null);
        var driver = services.AddComponent<SampleMatchDriver>();
        driver.Setup(court, ball, bottom, top, ui, ReadStartTick(), ReadArgument("--record-audio"));
        return scene;
    }

    private static int ReadStartTick() =>
        int.TryParse(ReadArgument("--start-tick"), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;

    private static string? ReadArgument(string name)
    {
        var args = Application.CommandLineArgs;
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == name)
            {
                return args[i + 1];
            }
        }

        return null;
    }
}
