/*
 * Drives the client's screens in a simulated scene and checks what a player would see or hear: the
 * end-of-match takeover, the versus sequence, the home menu and the profile cards. The panel tests
 * build a ClientScene, put in FakeSounds where cues matter, trigger a panel method and then
 * advance simulated time with Run, so each later assertion depends on the seconds already run
 * before it. The profile tests wire components by hand in a bare Scene. ProfileCardBindingTests
 * sends one table of cases through two component types that have to bind the same asset addresses.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Game.Tests.Match;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>
/// Records each cue as a short word in call order, so a single list comparison proves which cues
/// played, in what order, and that none was repeated.
/// </summary>
internal sealed class FakeSounds : IScreenSounds
{
    public List<string> Played { get; } = new();

    public void PlayMatchmakingBegin() => Played.Add("begin");

    public void PlayMatchmakingCancel() => Played.Add("cancel");

    public void PlayMatchmakingExit() => Played.Add("exit");

    public void PlayMatchFoundClash() => Played.Add("clash");

    public void PlayVictoryStinger() => Played.Add("victory");

    public void PlayDefeatStinger() => Played.Add("defeat");
}

public sealed class GameOverPanelTests
{
    /// <summary>
    /// Run calls add up, so the checkpoints fall at 1.2, 2.7, 3.15 and 3.45 seconds after
    /// ShowGameOver. The test sets no timings itself, so changing the panel's default duration,
    /// burst or reveal delay can break any of them.
    /// </summary>
    [Fact]
    public void The_takeover_sweeps_with_a_burst_then_reveals_the_controls_after_the_delay()
    {
        var client = new ClientScene();
        var panel = client.GameOver!;
        var sounds = new FakeSounds();
        panel.sfxAndUIAudioController = sounds;
        var home = panel.controlsToRevealAfterTakeover[0];
        panel.ShowGameOver(BrickFaction.Red, localPlayerWon: false);
        // Red gives dominance 0 and direction 1 as soon as the panel is shown; the Blue case in
        // the next test ends with 1 and 0.
        Assert.Equal(0f, panel.Dominance);
        Assert.Equal(1f, panel.TakeoverDirection);
        Assert.False(home.ActiveSelf);
        Assert.Equal(["defeat"], sounds.Played);

        client.Run(1.2f);
        Assert.InRange(panel.TakeoverProgress, 0.2f, 0.6f);
        Assert.Equal(1f, panel.Burst);
        client.Run(1.5f);
        Assert.InRange(panel.Burst, 0f, 0.01f);
        // At 3.15 seconds the sweep is complete but the controls are still hidden, which shows
        // that the reveal waits for a delay of its own and not just for progress to reach 1.
        client.Run(0.45f);
        Assert.Equal(1f, panel.TakeoverProgress);
        Assert.False(home.ActiveSelf);
        client.Run(0.3f);
        Assert.True(home.ActiveSelf);
        Assert.False(panel.IsAnimating);
        Assert.False(panel.rankedLobbyButton!.ActiveSelf);
    }

    [Fact]
    public void A_zero_duration_completes_in_one_step_and_showing_again_restarts_from_zero()
    {
        var client = new ClientScene();
        var panel = client.GameOver!;
        // Dividing elapsed time by this 0 would give infinity or NaN, yet the panel has to land on
        // exactly 1 after a single frame.
        panel.takeoverDuration = 0f;
        panel.ShowGameOver(BrickFaction.Blue, localPlayerWon: true);
        client.Scene.Step(ClientScene.Frame);
        Assert.Equal(1f, panel.TakeoverProgress);
        Assert.Equal(1f, panel.Dominance);
        Assert.Equal(0f, panel.TakeoverDirection);
        panel.takeoverDuration = 3f;
        // The finished panel has to discard its progress of 1. No frame runs before the checks, so
        // the reset must happen inside ShowGameOver and not on the next step.
        panel.ShowGameOver(BrickFaction.Blue, localPlayerWon: true);
        Assert.True(panel.TakeoverProgress < 0.01f);
        Assert.True(panel.IsAnimating);
    }

    [Fact]
    public void Without_a_takeover_material_it_logs_and_still_shows_the_result()
    {
        var client = new ClientScene();
        var panel = client.GameOver!;
        panel.SetTakeoverSourceMaterialAddress("ui/missing");
        // Capture starts before ShowGameOver because the missing material is reported during that
        // call. The result text is checked too: a failed lookup may cost the effect but not the
        // message.
        using var log = new CapturedLog();
        panel.ShowGameOver(BrickFaction.Blue, localPlayerWon: true);
        Assert.Contains(log.Lines, l => l.Message == "GameOverPanelController could not resolve a takeover material for address 'ui/missing'.");
        Assert.Equal("You Win!", panel.gameResultText!.Text);
    }
}

public sealed class MatchmakingPanelTests
{
    [Fact]
    public void The_local_sequence_warms_up_slides_in_clashes_holds_and_completes_once()
    {
        var client = new ClientScene();
        var panel = client.Versus!;
        var sounds = new FakeSounds();
        panel.sfxAndUIAudioController = sounds;
        var completed = 0;
        // Counting, rather than setting a flag, catches an event raised twice.
        panel.SequenceComplete += () => completed++;
        panel.PlayLocalMatchSequence(new PlayerProfileSnapshot(" ", null, null, "bronze_3"), new PlayerProfileSnapshot("AI", null, null, "bronze_3"));
        Assert.True(panel.IsTransitioning);
        Assert.Equal("Player", panel.localIdentityPresenter!.playerNameText!.Text);
        Assert.Equal(0f, panel.localIdentityPresenter.Alpha);
        // The checkpoints add up to 0.6, 0.85, 1.15 and 1.7 seconds. The card is invisible at 0.6,
        // partly faded in at 0.85 and opaque at 1.15, when the clash has played but the hold still
        // delays completion; by 1.7 the sequence has ended and its root is hidden.
        client.Run(0.6f);
        Assert.Equal(0f, panel.localIdentityPresenter.Alpha);
        client.Run(0.25f);
        Assert.InRange(panel.localIdentityPresenter.Alpha, 0.1f, 0.9f);
        client.Run(0.3f);
        Assert.Equal(1f, panel.localIdentityPresenter.Alpha);
        Assert.Contains("clash", sounds.Played);
        Assert.Equal(0, completed);
        client.Run(0.55f);
        Assert.Equal(1, completed);
        Assert.False(panel.matchmakingRoot!.ActiveSelf);
        Assert.Equal(["begin", "clash", "exit"], sounds.Played);
    }

    [Fact]
    public void The_searching_face_ignores_blank_status_and_anything_during_a_sequence()
    {
        var client = new ClientScene();
        var panel = client.Versus!;
        var cancelled = 0;
        panel.SearchCancelled += () => cancelled++;
        panel.ShowSearching();
        Assert.Equal(MatchmakingPanelController.SearchingText, panel.statusText!.Text);
        Assert.True(panel.cancelButton!.GameObject.ActiveSelf);
        panel.SetSearchingStatus("  ");
        Assert.Equal(MatchmakingPanelController.SearchingText, panel.statusText.Text);
        panel.SetSearchingStatus("Looking for match...");
        Assert.Equal("Looking for match...", panel.statusText.Text);

        // From here a sequence is running. The searching calls that follow must neither end it nor
        // keep the root visible, so it still has to finish within 1.2 seconds.
        panel.PlayMatchFoundSequence(default, default);
        Assert.Equal(MatchmakingPanelController.MatchFoundText, panel.statusText.Text);
        panel.SetSearchingStatus("ignored");
        panel.ShowSearching();
        // The click still raises SearchCancelled during the sequence but does not abort it, so a
        // listener must cope with a cancel that arrives after a match was found.
        panel.cancelButton.OnClick.Invoke();
        Assert.Equal(1, cancelled);
        Assert.True(panel.IsTransitioning);
        client.Run(1.2f);
        Assert.False(panel.IsTransitioning);
        Assert.False(panel.matchmakingRoot!.ActiveSelf);
    }
}

public sealed class HomeMenuTests
{
    /// <summary>
    /// An entry is enabled when it has an action. The client scene supplies five of them; Settings
    /// stays off here because no settings screen has been attached.
    /// </summary>
    [Fact]
    public void Entries_without_a_screen_are_disabled_until_given_an_action()
    {
        var client = new ClientScene();
        var menu = client.Flow.homeMenuPanel!.GetComponent<HomeMenuController>()!;
        Assert.True(menu.IsEntryEnabled(HomeMenuController.PlayVsAi));
        Assert.True(menu.IsEntryEnabled(HomeMenuController.PlayLocal));
        Assert.True(menu.IsEntryEnabled(HomeMenuController.Exit));
        Assert.True(menu.IsEntryEnabled(HomeMenuController.Help));
        Assert.True(menu.IsEntryEnabled(HomeMenuController.Online));
        foreach (var name in new[] { HomeMenuController.Settings, HomeMenuController.Shop,
                     HomeMenuController.Loadout, HomeMenuController.Missions, HomeMenuController.Profile })
        {
            Assert.False(menu.IsEntryEnabled(name));
        }

        var opened = 0;
        menu.SetEntryAction(HomeMenuController.Shop, () => opened++);
        menu.Press(HomeMenuController.Shop);
        Assert.Equal(1, opened);
        menu.Press(HomeMenuController.PlayVsAi);
        Assert.True(client.Flow.aiDifficultySelectPanel!.ActiveSelf);
    }
}

public sealed class ProfileIdentityTests
{
    /// <summary>
    /// The tickets are the same in each case and just the local slot changes. Bottom puts Ana below
    /// and Bo above; Top swaps them, so the local player's own name is still below; a spectator
    /// owns neither side and both names stay empty.
    /// </summary>
    [Theory]
    [InlineData(NetworkPlayerSlot.Bottom, "Ana", "Bo")]
    [InlineData(NetworkPlayerSlot.Top, "Bo", "Ana")]
    [InlineData(NetworkPlayerSlot.Spectator, "", "")]
    public void The_cards_follow_the_session_with_the_local_player_at_the_bottom(NetworkPlayerSlot local, string bottomName, string topName)
    {
        var scene = new Scene("Identity");
        var go = scene.CreateObject("Cards");
        // Kept inactive while components are added and assigned, so the presenter first becomes
        // active with both views in place.
        go.SetActive(false);
        var session = go.AddComponent<NetworkSessionController>();
        var bottom = go.AddComponent<ProfileIdentityView>();
        bottom.playerNameText = scene.CreateObject("Bottom Name").AddComponent<VaskKrevlin.Engine.UI.TextLabel>();
        var top = go.AddComponent<ProfileIdentityView>();
        top.playerNameText = scene.CreateObject("Top Name").AddComponent<VaskKrevlin.Engine.UI.TextLabel>();
        var presenter = go.AddComponent<NetworkProfileIdentityPresenter>();
        presenter.bottomIdentityView = bottom;
        presenter.topIdentityView = top;
        go.SetActive(true);
        session.ConfigureRelayClient(PlayerMode.OnlinePvP, GameType.SingleBall, "session", "JOIN01", local);
        session.SetLocalPlayerTickets(
            new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, "111111111", null, new PlayerProfileSnapshot("Ana", null, null, "bronze_3")),
            new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, "222222222", null, new PlayerProfileSnapshot("Bo", null, null, "bronze_3")));
        Assert.Equal(bottomName, bottom.playerNameText.Text);
        Assert.Equal(topName, top.playerNameText.Text);
    }

    [Fact]
    public void A_blank_name_shows_the_fallback_and_the_rank_reads_as_a_name()
    {
        // The tier suffix becomes a Roman numeral, 3 to III; an id without a suffix yields the
        // league name alone.
        Assert.Equal("Bronze III", ProfileIdentityView.RankDisplayName("bronze_3"));
        Assert.Equal("Crown", ProfileIdentityView.RankDisplayName("crown"));
        var scene = new Scene("Identity");
        var view = scene.CreateObject("Card").AddComponent<ProfileIdentityView>();
        view.playerNameText = scene.CreateObject("Name").AddComponent<VaskKrevlin.Engine.UI.TextLabel>();
        view.ApplyProfile(new PlayerProfileSnapshot("  ", null, null, null), "x");
        Assert.Equal("Player", view.playerNameText.Text);
    }
}

/// <summary>Profile cards bind their images through the asset scopes from the libraries' addresses.</summary>
public sealed class ProfileCardBindingTests
{
    /// <summary>
    /// The icon has both a sprite and a material, the border just a sprite. Any other id, such as
    /// "wolf" in the cases below, finds no entry.
    /// </summary>
    private static ProfileCosmeticLibrary Cosmetics() => new()
    {
        entries =
        [
            new ProfileCosmeticEntry { type = ProfileCosmeticType.Icon, id = "fox", spriteAddress = "icons/fox", materialAddress = "icons/fox-glow" },
            new ProfileCosmeticEntry { type = ProfileCosmeticType.Border, id = "ring", spriteAddress = "borders/ring" },
        ],
    };

    private static RankVisualLibrary Ranks() => new()
    {
        leagueEntries =
        [
            new RankLeagueVisualEntry { league = RankLeague.Bronze, spriteAddress = "ranks/bronze" },
            new RankLeagueVisualEntry { league = RankLeague.Crown, spriteAddress = "ranks/crown" },
        ],
        tierEntries = [new RankTierVisualEntry { tier = 3, spriteAddress = "ranks/tier-3" }],
    };

    /// <summary>
    /// League holds the binder that callers assign as the rank icon, and Tier the one they assign
    /// as the rank text.
    /// </summary>
    private sealed record Card(ImageSpriteBinder Icon, ImageMaterialBinder IconMaterial, ImageSpriteBinder Border, ImageSpriteBinder League, ImageSpriteBinder Tier);

    /// <summary>
    /// Creates the component, four images and their binders, then lets wire assign them, because
    /// the generic T gives no access to the fields both component types declare. The image order is
    /// a contract with the callers: 0 icon, 1 border, 2 league, 3 tier.
    /// </summary>
    private static (Card Card, T Component) Build<T>(Action<T, Card, Image[]> wire) where T : Component, new()
    {
        var scene = new Scene("Card");
        var go = scene.CreateObject("Card");
        var component = go.AddComponent<T>();
        var images = Enumerable.Range(0, 4).Select(i => scene.CreateObject("Image " + i).AddComponent<Image>()).ToArray();
        var (icon, iconMaterial) = ProfileArtBinding.AddBinders(images[0], VisualAssetScope.ProfileIconSelection);
        var (border, _) = ProfileArtBinding.AddBinders(images[1], VisualAssetScope.ProfileBorderSelection);
        var card = new Card(icon, iconMaterial, border,
            ProfileArtBinding.AddSpriteBinder(images[2], VisualAssetScope.RankVisuals), ProfileArtBinding.AddSpriteBinder(images[3], VisualAssetScope.RankVisuals));
        wire(component, card, images);
        return (card, component);
    }

    private static (Card, ProfileIdentityView) View() => Build<ProfileIdentityView>((v, c, i) =>
    {
        (v.cosmeticLibrary, v.rankVisualLibrary) = (Cosmetics(), Ranks());
        (v.profileIconImage, v.profileBorderImage, v.rankIconImage, v.rankTextImage) = (i[0], i[1], i[2], i[3]);
        (v.profileIconSpriteBinder, v.profileIconMaterialBinder, v.profileBorderSpriteBinder, v.rankIconSpriteBinder, v.rankTextSpriteBinder) =
            (c.Icon, c.IconMaterial, c.Border, c.League, c.Tier);
    });

    private static (Card, MatchmakingIdentityPresenter) Presenter() => Build<MatchmakingIdentityPresenter>((v, c, i) =>
    {
        (v.cosmeticLibrary, v.rankVisualLibrary) = (Cosmetics(), Ranks());
        (v.profileIconImage, v.profileBorderImage, v.rankIconImage, v.rankTextImage) = (i[0], i[1], i[2], i[3]);
        (v.profileIconSpriteBinder, v.profileIconMaterialBinder, v.profileBorderSpriteBinder, v.rankIconSpriteBinder, v.rankTextSpriteBinder) =
            (c.Icon, c.IconMaterial, c.Border, c.League, c.Tier);
    });

    /// <summary>
    /// Each row holds the rank, the icon id, then the expected icon sprite, icon material, league
    /// sprite and tier sprite. An empty string means the binder ends up with no address.
    /// </summary>
    public static TheoryData<string, string?, string, string, string, string> Cases => new()
    {
        { "bronze_3", "fox", "icons/fox", "icons/fox-glow", "ranks/bronze", "ranks/tier-3" },
        // The top league shows its badge and no tier number; an unknown icon empties its binders.
        { "crown", "wolf", "", "", "ranks/crown", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_identity_view_and_the_versus_card_bind_icon_border_league_and_tier(string rank, string? icon, string iconAddress,
        string materialAddress, string league, string tier)
    {
        var profile = new PlayerProfileSnapshot("Ana", icon, "ring", rank);
        var (viewCard, view) = View();
        view.ApplyProfile(profile, "111111111");
        var (presenterCard, presenter) = Presenter();
        presenter.SetProfile(profile);
        // Both components have to resolve one profile to identical addresses, so a mapping changed
        // in one and not in the other fails here. The border is a constant since each case uses
        // "ring".
        foreach (var card in new[] { viewCard, presenterCard })
        {
            Assert.Equal((iconAddress, materialAddress, "borders/ring", league, tier),
                (card.Icon.spriteAddress, card.IconMaterial.materialAddress, card.Border.spriteAddress, card.League.spriteAddress, card.Tier.spriteAddress));
            Assert.Equal(VisualAssetScope.RankVisuals, card.Tier.scope);
        }
    }

    [Fact]
    public void The_profile_source_reads_the_profile_panel_it_is_given()
    {
        var scene = new Scene("Provider");
        var panel = scene.CreateObject("Panel").AddComponent<ProfilePanelController>();
        var provider = scene.CreateObject("Provider").AddComponent<ProfileSnapshotProvider>();
        provider.profilePanelController = panel;
        Assert.Equal(panel.GetProfileSnapshot(), provider.GetSnapshot());
    }
}
