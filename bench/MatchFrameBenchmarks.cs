using BenchmarkDotNet.Attributes;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Bench;

/// <summary>
/// One whole frame of the client's match scene against the bot, without the GPU: the views, the tick loop with
/// the simulation and its snapshot, the ability HUD, the screens' layout and events, music and audio components.
/// The match is restarted when it ends, so every measured frame is a frame of play.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private Scene scene = null!;
    private MatchServices match = null!;

    [GlobalSetup]
    public void Setup()
    {
        // As the program starts: the generated art registered and the asset loader ready.
        RuntimeStart.Run(typeof(GameSceneBuilder).Assembly);
        AssetLoader.InitializeAsync().WaitForCompletion();
        scene = new Scene("Match frame");
        match = GameSceneBuilder.BuildClient(scene);
        match.Flow.matchmakingPanelController = null;
        StartMatch();
        // Past the opening and into steady play, so pools and buffers have their size.
        for (var i = 0; i < 1200; i++)
        {
            Frame();
        }
    }

    private void StartMatch()
    {
        match.Flow.SelectPlayerMode(PlayerMode.PvAI);
        match.Flow.SelectBoardType(BoardType.Standard);
        match.Flow.SelectGameTypeAndContinue(GameType.SingleBall);
    }

    [Benchmark]
    public void Frame()
    {
        scene.Step(1f / 60f);
        if (match.Manager.CurrentState == GameState.GameOver)
        {
            match.Flow.ReturnToHome();
            StartMatch();
        }
    }
}
