/*
 * Checks that the bot's waits keep their length when the 16-bit tick counter runs over from 65535
 * to 0. One test ticks a whole simulation until the bot presses launch. The others call a single
 * decision method with a runtime state of their own and advance only the tick they pass in. Each
 * wait is tried from an ordinary start as well as from starts close to the wrap, and the same
 * number of ticks is expected.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Bot;

/// <summary>The bot's waits on a clock that passes 65535 meanwhile, as the server's does every 18 minutes or so.</summary>
public class BotClockWrapTests
{
    // The default behaviour's waits at 60 ticks a second.
    private const int ReactionTicks = 12;
    /// <summary>
    /// 0.8 seconds at 60 ticks a second. Once it has passed, the bot serves even if it has not
    /// reached its setup position.
    /// </summary>
    private const int SetupPatienceTicks = 48;
    private const int AbilityIntervalTicks = 34;

    /// <summary>A Bottom bot holding its own serve from the start (two balls).</summary>
    private static DataSessionSimulation BottomServer(ushort start = 10)
    {
        var config = SimulationHarness.Config(BoardType.Standard, GameType.DualBall, 3);
        config.playerMode = PlayerMode.PvAI;
        config.bottomManualAbilityKind = WardenAbilityKind.Missile;
        config.botConfigs = new[] { BotMatch.Bot(NetworkPlayerSlot.Bottom, "missile") };
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(start);
        return simulation;
    }

    [Theory]
    [InlineData((ushort)10)]
    [InlineData((ushort)65530)]
    public void A_bot_whose_clock_starts_just_before_the_wrap_still_waits_its_reaction_delay_to_serve(ushort start)
    {
        var simulation = BottomServer(start);
        int firstLaunch = -1;
        for (int i = 0; i <= 200 && firstLaunch < 0; i++)
        {
            // The sum is an int, so the cast brings it back to the clock's range: 65530 + 6
            // becomes 0. Unchecked keeps that wrap from throwing in a checked build.
            simulation.Tick(unchecked((ushort)(start + i)));
            if (simulation.bottomInput.launchPressed)
            {
                firstLaunch = i;
            }
        }

        // The bot first acts on the tick after the start.
        Assert.InRange(firstLaunch, 1 + ReactionTicks, 1 + SetupPatienceTicks);
    }

    /// <summary>Ticks from the first look at a waiting serve to the first launch press.</summary>
    private static int TicksToLaunch(ushort first, bool withPlan)
    {
        var simulation = BottomServer();
        var bot = simulation.botConfigs[0];
        var behaviour = DataSessionSimulation.ResolveBotBehaviour(bot.behaviour);
        var paddle = simulation.GetPaddleState(NetworkPlayerSlot.Bottom);
        // With a plan whose setup is far from the Warden, only the setup deadline lets it serve.
        var state = new DataSessionSimulation.BotRuntimeState { hasServePlan = withPlan, targetX = paddle.position.X + 1f };
        for (int i = 0; i < 200; i++)
        {
            if (simulation.ShouldBotLaunchServe(bot, behaviour, ref state, paddle, unchecked((ushort)(first + i))))
            {
                return i;
            }
        }

        return -1;
    }

    [Theory]
    [InlineData((ushort)100)]
    [InlineData((ushort)65500)]
    [InlineData((ushort)65530)]
    [InlineData((ushort)65535)]
    public void The_serves_reaction_delay_and_setup_deadline_hold_across_the_wrap(ushort first)
    {
        // A start of 65500 puts the reaction's end at 65512, before the wrap, but the setup
        // deadline at 65548 - 65536 = 12, after it. From 65530 both ends lie past the wrap.
        Assert.Equal(ReactionTicks, TicksToLaunch(first, withPlan: false));
        Assert.Equal(SetupPatienceTicks, TicksToLaunch(first, withPlan: true));
    }

    [Theory]
    [InlineData((ushort)100)]
    [InlineData((ushort)65520)]
    [InlineData((ushort)65535)]
    public void A_fresh_bot_decides_on_its_ability_at_once_and_then_once_an_interval_across_the_wrap(ushort first)
    {
        var simulation = BottomServer();
        var bot = simulation.botConfigs[0];
        var behaviour = DataSessionSimulation.ResolveBotBehaviour(bot.behaviour);
        var paddle = simulation.GetPaddleState(NetworkPlayerSlot.Bottom);
        var state = new DataSessionSimulation.BotRuntimeState();
        var decisions = new List<int>();
        for (int i = 0; i < 3 * AbilityIntervalTicks; i++)
        {
            // A decision may well be not to press, so the test watches the due tick move and
            // ignores the returned value.
            var before = state.nextAbilityDecisionTick;
            simulation.ShouldBotPressAbility(bot, behaviour, ref state, paddle, unchecked((ushort)(first + i)));
            if (state.nextAbilityDecisionTick != before)
            {
                decisions.Add(i);
            }
        }

        Assert.Equal([0, AbilityIntervalTicks, 2 * AbilityIntervalTicks], decisions);
    }

    [Theory]
    [InlineData((ushort)100, (ushort)108, false)]
    [InlineData((ushort)108, (ushort)108, true)]
    [InlineData((ushort)109, (ushort)108, true)]
    [InlineData((ushort)65531, (ushort)2, false)]
    [InlineData((ushort)65535, (ushort)2, false)]
    [InlineData((ushort)2, (ushort)2, true)]
    public void The_next_aim_is_taken_when_its_tick_comes_also_past_the_wrap(ushort tick, ushort due, bool update)
    {
        // With a target already held, only the due tick can call for a new aim. From 65531 a due
        // tick of 2 is still 7 ticks ahead, although 65531 is the larger number.
        var state = new DataSessionSimulation.BotRuntimeState { hasTargetX = true, nextDecisionTick = due };
        var behaviour = ServerBotBehaviourSettings.CreateDefault();
        Assert.Equal(update, DataSessionSimulation.ShouldUpdateBotDecision(state, behaviour, tick));
    }
}
