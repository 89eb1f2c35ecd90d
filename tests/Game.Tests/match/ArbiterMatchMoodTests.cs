using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Match;

public class ArbiterMatchMoodTests
{
    [Theory]
    [InlineData(GameState.Home, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ArbiterState.Idle)]
    [InlineData(GameState.Starting, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ArbiterState.MatchStart)]
    [InlineData(GameState.Playing, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ArbiterState.InMotion)]
    [InlineData(GameState.GameOver, BrickFaction.Blue, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ArbiterState.Victory)]
    [InlineData(GameState.GameOver, BrickFaction.Red, PlayerMode.PvAI, NetworkPlayerSlot.Bottom, ArbiterState.Disapproving)]
    [InlineData(GameState.GameOver, BrickFaction.Red, PlayerMode.LocalPvP, NetworkPlayerSlot.Bottom, ArbiterState.Victory)]
    [InlineData(GameState.GameOver, BrickFaction.Red, PlayerMode.OnlinePvP, NetworkPlayerSlot.Top, ArbiterState.Victory)]
    [InlineData(GameState.GameOver, BrickFaction.Blue, PlayerMode.OnlinePvP, NetworkPlayerSlot.Top, ArbiterState.Disapproving)]
    public void Match_states_give_the_mascot_its_moods(GameState state, BrickFaction winner, PlayerMode mode, NetworkPlayerSlot slot, ArbiterState expected) =>
        Assert.Equal(expected, ArbiterMatchMood.ResolveState(state, winner, mode, slot));

    [Fact]
    public void A_pause_keeps_the_mood_and_each_change_applies_once_with_a_flash_at_start_and_end()
    {
        Assert.Null(ArbiterMatchMood.ResolveState(GameState.Paused, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom));
        var scene = new Scene();
        var driver = scene.CreateObject("Mascot").AddComponent<ArbiterMascotDriver>();
        var mood = driver.GameObject.AddComponent<ArbiterMatchMood>();
        mood.driver = driver;
        mood.Observe(GameState.Starting, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        Assert.Equal(ArbiterState.MatchStart, driver.GetActiveState());
        Assert.Equal(1f, driver.Flashes.Core);
        driver.Step(0.2f, 1f);
        mood.Observe(GameState.Starting, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        Assert.Equal(0f, driver.Flashes.Core);
        mood.Observe(GameState.Playing, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        mood.Observe(GameState.Paused, BrickFaction.Neutral, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        Assert.Equal(ArbiterState.InMotion, driver.GetActiveState());
        Assert.Equal(0f, driver.Flashes.Core);
        mood.Observe(GameState.GameOver, BrickFaction.Red, PlayerMode.PvAI, NetworkPlayerSlot.Bottom);
        Assert.Equal(ArbiterState.Disapproving, driver.GetActiveState());
        Assert.Equal(1f, driver.Flashes.Crown);
    }

    [Fact]
    public void The_match_scene_puts_the_mascot_in_the_gutter_beside_the_court()
    {
        var scene = new Scene();
        var match = MatchSceneBuilder.Build(scene);
        var mascot = scene.FindObjectOfType<ArbiterMascotDriver>(includeInactive: true);
        Assert.NotNull(mascot);
        Assert.Same(match.Manager, mascot!.GetComponent<ArbiterMatchMood>()!.manager);
        Assert.InRange(mascot.Transform.Position.X, 2.6f, 3.1f);
    }
}
