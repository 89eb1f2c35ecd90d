/*
 * Checks the warden ability gauges at three levels: the fill fraction computed from a networked
 * state, the rule for which gauges may be pressed, and the indicators of a running client scene.
 * The first two call static methods on hand-made input and need no scene. The last sets the
 * session's ability kinds, feeds snapshots to the HUD controller and reads the indicators after
 * each one, so its steps build on one another and must keep their order.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Match;

namespace VaskKrevlin.Game.Tests.Screens;

public sealed class AbilityHudTests
{
    /// <summary>
    /// The expected fills below are fractions of the durations in these rules, so a change to the
    /// local default configuration can shift them.
    /// </summary>
    private static readonly DataSessionRules Rules = WardenAbilityPresentationUtility.CreateRules(NetworkSessionConfig.CreateLocalDefault());

    /// <summary>
    /// Fills in the bottom slot only; states for the top slot are written out where they are
    /// needed. An omitted payload arrives as an empty array, not null.
    /// </summary>
    private static NetworkWardenAbilityState State(WardenAbilityKind kind, WardenAbilityState state, ushort cooldown = 0, params byte[] payload) =>
        new() { playerSlot = (byte)NetworkPlayerSlot.Bottom, abilityId = (byte)kind, state = (byte)state, cooldownRemainingTicks = cooldown, payload = payload };

    /// <summary>
    /// Payload times are 16-bit with the low byte first: 0xE0, 0x01 is 480, a full Barrage, so 120
    /// gives 0.25. Cooldowns fill as they run down: 240 left of 960 gives 1 - 240/960 = 0.75. A
    /// first Capture byte of 255 makes the second time count (10) instead of the first (30).
    /// Equaliser is full at 125, so 25 gives 0.2, 200 is capped at 1, and an empty payload gives 0
    /// even when Ready.
    /// </summary>
    public static TheoryData<WardenAbilityKind, WardenAbilityState, ushort, byte[], float> Fills => new()
    {
        { WardenAbilityKind.Barrage, WardenAbilityState.Active, 0, [0xE0, 0x01, 0], 1f },
        { WardenAbilityKind.Barrage, WardenAbilityState.Active, 0, [120, 0, 0], 0.25f },
        { WardenAbilityKind.Barrage, WardenAbilityState.Cooldown, 960, [], 0f },
        { WardenAbilityKind.Barrage, WardenAbilityState.Cooldown, 240, [], 0.75f },
        { WardenAbilityKind.Capture, WardenAbilityState.Active, 0, [3, 30, 0, 10, 0], 30f / 240f },
        { WardenAbilityKind.Capture, WardenAbilityState.Active, 0, [255, 30, 0, 10, 0], 10f / 240f },
        { WardenAbilityKind.Disrupt, WardenAbilityState.Active, 0, [120, 0], 0.5f },
        { WardenAbilityKind.Missile, WardenAbilityState.Ready, 0, [], 1f },
        { WardenAbilityKind.Missile, WardenAbilityState.Active, 450, [], 0.5f },
        { WardenAbilityKind.Equaliser, WardenAbilityState.Active, 0, [200], 1f },
        { WardenAbilityKind.Equaliser, WardenAbilityState.Active, 0, [25], 0.2f },
        { WardenAbilityKind.Equaliser, WardenAbilityState.Ready, 0, [], 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Gauges_fill_by_the_ability_rules(WardenAbilityKind kind, WardenAbilityState state, ushort cooldown, byte[] payload, float expected) =>
        Assert.Equal(expected, WardenAbilityPresentationUtility.ResolveFillAmount(State(kind, state, cooldown, payload), Rules), 4);

    [Theory]
    [InlineData(PlayerMode.PvAI, NetworkPlayerSlot.Bottom, true, false)]
    [InlineData(PlayerMode.LocalPvP, NetworkPlayerSlot.Bottom, true, true)]
    [InlineData(PlayerMode.OnlinePvP, NetworkPlayerSlot.Top, false, true)]
    [InlineData(PlayerMode.OnlinePvP, NetworkPlayerSlot.Bottom, true, false)]
    public void A_gauge_is_a_button_only_for_a_side_this_device_plays(PlayerMode mode, NetworkPlayerSlot local, bool bottom, bool top)
    {
        var config = NetworkSessionConfig.CreateLocalDefault();
        config.playerMode = mode;
        config.localPlayerSlot = local;
        // Missile and Barrage stand for abilities that can be pressed, so these two results depend
        // on mode and slot alone. Equaliser is refused even in the rows where the bottom side may
        // act, which shows that the kind is checked as well as the side.
        Assert.Equal(bottom, WardenAbilityHudController.IsActivationAllowed(config, PlayerSlot.Bottom, WardenAbilityKind.Missile));
        Assert.Equal(top, WardenAbilityHudController.IsActivationAllowed(config, PlayerSlot.Top, WardenAbilityKind.Barrage));
        Assert.False(WardenAbilityHudController.IsActivationAllowed(config, PlayerSlot.Bottom, WardenAbilityKind.Equaliser));
    }

    [Fact]
    public void The_hud_follows_the_session_and_snapshots_and_hides_on_the_tutorial_board()
    {
        var client = new ClientScene();
        var session = client.Match.SessionController;
        session.UpdateLocalAbilityKinds(WardenAbilityKind.Barrage, WardenAbilityKind.Equaliser);
        client.Flow.gamePanel!.SetActive(true);
        var hud = client.Flow.gamePanel.GetComponentInChildren<WardenAbilityHudController>()!;
        var bottom = hud.indicators[0];
        var top = hud.indicators[1];
        Assert.Equal(WardenAbilityKind.Barrage, bottom.AbilityKind);
        Assert.Equal(WardenAbilityKind.Equaliser, top.AbilityKind);
        Assert.True(bottom.activationButton!.Interactable);
        Assert.False(top.activationButton!.Interactable);

        // The top entry carries Missile while the session gave that side Equaliser. The indicator
        // must ignore the mismatched kind and stay without state.
        var snapshot = NetworkSnapshot.CreateEmpty(0);
        snapshot.abilities =
        [
            State(WardenAbilityKind.Barrage, WardenAbilityState.Ready),
            new NetworkWardenAbilityState { playerSlot = (byte)NetworkPlayerSlot.Top, abilityId = (byte)WardenAbilityKind.Missile, state = (byte)WardenAbilityState.Ready },
        ];
        hud.ApplySnapshot(snapshot);
        Assert.True(bottom.HasState);
        Assert.Equal(WardenAbilityState.Ready, bottom.LastState);
        Assert.Equal(1f, bottom.FillMaterial!.GetFloat(WardenAbilityIndicatorShaderIds.FillAmount));
        Assert.Equal(bottom.readyColor, bottom.LiquidColor);
        Assert.False(top.HasState);

        // Only the top side is listed now, so the bottom gauge must drop the state it got from the
        // previous snapshot. A payload of 100 out of 125 fills 0.8, and a gauge short of full
        // keeps the cooldown colour although its state says Ready.
        snapshot.abilities = [new NetworkWardenAbilityState { playerSlot = (byte)NetworkPlayerSlot.Top, abilityId = (byte)WardenAbilityKind.Equaliser, state = (byte)WardenAbilityState.Ready, payload = [100] }];
        hud.ApplySnapshot(snapshot);
        Assert.Equal(0.8f, top.LastFillAmount, 4);
        Assert.Equal(top.cooldownColor, top.LiquidColor);
        Assert.False(bottom.HasState);

        // No scene step follows, so the HUD has to react to the configuration change itself and
        // not on a later frame.
        session.UpdateMatchConfig(PlayerMode.PvAI, GameType.SingleBall, BoardType.Tutorial, 1);
        Assert.False(bottom.GameObject.ActiveSelf);
        Assert.False(top.GameObject.ActiveSelf);
    }
}
