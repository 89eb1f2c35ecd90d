/*
 * Checks how the connectivity indicators turn a millisecond figure into bars, a colour and a text,
 * and when they are visible. The first tests call the view's static functions directly. The later
 * ones enter a match through OnlineScreenFixture, raise figures on its bridge and read the local
 * and remote views, which need both a dedicated match and a received figure to show. The last
 * builds the whole scene to check that the settings switch reaches both.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.Game.Tests.Screens.Online;

public sealed class ConnectivityIndicatorTests
{
    /// <summary>
    /// The rows sit on both sides of each edge. After the full tier, which still includes 51, a bar
    /// goes at 52 and then at every 75 ms step: 126 to 200 gives four, 201 to 275 three, until none
    /// are left from 426. The largest ushort also gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(50, 6)]
    [InlineData(51, 6)]
    [InlineData(52, 5)]
    [InlineData(125, 5)]
    [InlineData(126, 4)]
    [InlineData(200, 4)]
    [InlineData(201, 3)]
    [InlineData(275, 3)]
    [InlineData(276, 2)]
    [InlineData(350, 2)]
    [InlineData(351, 1)]
    [InlineData(425, 1)]
    [InlineData(426, 0)]
    [InlineData(499, 0)]
    [InlineData(500, 0)]
    [InlineData(65535, 0)]
    public void Bars_by_packet_interval(int milliseconds, int bars) =>
        Assert.Equal(bars, ConnectivityIndicatorView.BarCount((ushort)milliseconds));

    [Fact]
    public void Colours_run_from_excellent_to_poor_and_a_missing_figure_reads_as_dashes()
    {
        var excellent = new Color(1f, 1f, 1f, 0.35f);
        var poor = new Color(1f, 0f, 0f, 1f);
        Assert.Equal(excellent, ConnectivityIndicatorView.ColorFor(50, excellent, poor));
        Assert.Equal(excellent, ConnectivityIndicatorView.ColorFor(51, excellent, poor));
        var almost = ConnectivityIndicatorView.ColorFor(499, excellent, poor);
        // One millisecond short of the poor end the colour must still be a blend. A linear one
        // leaves about 1/450 of the green, 0.0022, which the range admits while refusing both zero
        // and a visible jump.
        Assert.InRange(almost.G, 0.001f, 0.01f);
        Assert.Equal(poor, ConnectivityIndicatorView.ColorFor(500, excellent, poor));
        Assert.Equal(poor, ConnectivityIndicatorView.ColorFor(65535, excellent, poor));
        // 65535 stands for a missing figure only in the text; the bars and the colour treat it as
        // the worst value.
        Assert.Equal(("-- ms", "48 ms"), (ConnectivityIndicatorView.LatencyText(65535), ConnectivityIndicatorView.LatencyText(48)));
    }

    [Fact]
    public void In_a_dedicated_match_each_indicator_shows_its_players_figure_and_bars()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        f.EnterDedicatedMatch(NetworkPlayerSlot.Top);
        f.Client.Flow.gamePanel!.SetActive(true);
        var local = f.Indicators.Single(v => v.playerTarget == ConnectivityIndicatorView.PlayerTarget.Local);
        var remote = f.Indicators.Single(v => v.playerTarget == ConnectivityIndicatorView.PlayerTarget.Remote);
        Assert.False(local.IsShowing);

        // The local player sits in the Top slot, so the local view takes the top figure and the
        // remote view the bottom one. By the tiers above, 40 lights six bars and 130 lights four.
        f.Bridge.RaiseConnectivity(bottom: 130, top: 40);
        Assert.Equal(("40 ms", "130 ms"), (local.latencyText!.Text, remote.latencyText!.Text));
        // A bar counts as lit when its colour differs from the inactive one, so the two colours
        // have to stay distinct.
        Assert.Equal(6, local.bars.Count(b => b!.Color != local.inactiveBarColor));
        Assert.Equal(4, remote.bars.Count(b => b!.Color != remote.inactiveBarColor));
        Assert.True(local.IsShowing && remote.IsShowing);
    }

    [Fact]
    public void The_last_matchs_figure_is_gone_when_the_next_match_starts()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        f.EnterDedicatedMatch(NetworkPlayerSlot.Bottom);
        f.Client.Flow.gamePanel!.SetActive(true);
        var local = f.Indicators.Single(v => v.playerTarget == ConnectivityIndicatorView.PlayerTarget.Local);
        f.Bridge.RaiseConnectivity(300, 300);
        Assert.True(local.IsShowing);

        // The match ends and the game panel (with the indicators) hides until the next one.
        f.Session.MarkDisconnected();
        f.Client.Flow.gamePanel.SetActive(false);
        f.EnterDedicatedMatch(NetworkPlayerSlot.Bottom);
        f.Client.Flow.gamePanel.SetActive(true);
        // The stored figure is checked as well as the visibility, since a hidden view could still
        // hold the 300 from the match before and show it later.
        Assert.False(local.HasSnapshot);
        Assert.False(local.IsShowing);
    }

    [Fact]
    public void Switched_off_and_on_mid_match_the_indicator_shows_its_stored_figure_again()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        f.EnterDedicatedMatch(NetworkPlayerSlot.Bottom);
        f.Client.Flow.gamePanel!.SetActive(true);
        var local = f.Indicators.Single(v => v.playerTarget == ConnectivityIndicatorView.PlayerTarget.Local);
        f.Bridge.RaiseConnectivity(60, 70);
        // No new figure is raised between the two calls, so the text can only come from what the
        // view kept while inactive.
        local.GameObject.SetActive(false);
        local.GameObject.SetActive(true);
        Assert.Equal(("60 ms", true), (local.latencyText!.Text, local.IsShowing));
    }

    [Fact]
    public void Outside_an_online_match_the_indicator_stays_hidden()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        f.Client.Flow.gamePanel!.SetActive(true);
        var local = f.Indicators.Single(v => v.playerTarget == ConnectivityIndicatorView.PlayerTarget.Local);
        // The session is marked as in a match without EnterDedicatedMatch, so neither that mark
        // nor the raised figure may be enough to show the view.
        f.Session.MarkInMatch();
        f.Bridge.RaiseConnectivity(60, 70);
        Assert.False(local.IsShowing);
    }

    [Fact]
    public void The_settings_switch_lists_both_indicators()
    {
        var scene = GameSceneBuilder.Build(headless: false);
        var settings = scene.FindObjectOfType<Game.Screens.PlayerSettingsController>(includeInactive: true)!;
        var indicators = scene.FindObjectsOfType<ConnectivityIndicatorView>(includeInactive: true);
        Assert.Equal(2, indicators.Count);
        // This compares sequences, so the settings list must hold the same objects in the order in
        // which the scene search finds them.
        Assert.Equal(indicators.Select(v => v.GameObject), settings.connectivityIndicators!);
        settings.ApplyConnectivity(false);
        Assert.All(indicators, v => Assert.False(v.GameObject.ActiveSelf));
    }
}
