using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Services.Tests;

/// <summary>
/// The client's loadout sync and mission state in a scene, signed in through the real start-up against a
/// stand-in of their own (its request log is theirs alone).
/// </summary>
public sealed class EconomyAgainstStandInTests : IAsyncLifetime
{
    /// <summary>
    /// Field initialisers run in textual order, so the runtime is entered before wasHeadless reads
    /// the application's flag.
    /// </summary>
    private readonly TestRuntime runtime = TestRuntime.Enter();

    /// <summary>
    /// xUnit makes a new instance for each test, so the new Guid gives each one empty preferences
    /// and an empty service store. No acknowledged notice, cached mission or spent balance carries
    /// over.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vask-economy-standin-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> requests = new();
    private readonly bool wasHeadless = Application.IsHeadless;
    /// <summary>
    /// Set by InitializeAsync, as scene is by Build; neither may be used earlier.
    /// </summary>
    private StandInHost host = null!;
    private Scene scene = null!;

    public async Task InitializeAsync()
    {
        // Preferences must point into the test's own directory before any test acknowledges the
        // notice or saves a loadout.
        Prefs.UseDirectory(Path.Combine(root, "prefs"));
        PlayerProfilePrefs.UseDefaultRepository();
        Application.IsHeadless = false;
        // Port 0 lets the system pick a free port, so the addresses are known only once the host
        // has started; Build reads them from the host.
        host = await StandInHost.StartAsync(new StandInOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(root, "services"),
            JwtSecret = "test-secret-that-is-long-enough-for-hs256-signing",
            PublishableKey = "economy-key",
            LogSink = line =>
            {
                lock (requests)
                {
                    requests.Add(line);
                }
            },
        });
    }

    public async Task DisposeAsync()
    {
        // Drops the trust in this host's certificate that Build installed, so it does not outlast
        // the host.
        BackendHttpTransport.ClearDevelopmentTrust();
        Application.IsHeadless = wasHeadless;
        // The host goes before the directory is deleted, because its data directory lies under the
        // same root.
        await host.DisposeAsync();
        Prefs.Reset();
        try
        {
            // Clean-up is best effort: an IOException, such as a file still in use or a missing
            // directory, does not fail the test. Other exceptions still do.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Counts log lines holding the fragment, by ordinal match. A fragment with "-&gt; 200" counts
    /// only successes, while one that stops at the path counts requests whatever their status.
    /// </summary>
    private int Count(string fragment)
    {
        lock (requests)
        {
            return requests.Count(l => l.Contains(fragment, StringComparison.Ordinal));
        }
    }

    private (ApplicationStateProvider State, MissionStateController Missions, AccountLoadoutSyncController Sync) Build()
    {
        scene = new Scene("economy") { IsHeadless = true };
        var backend = scene.CreateObject("Backend");
        // The object stays inactive until every component has its references, so none is activated
        // half wired. Activation comes last, through OnMain.
        backend.SetActive(false);
        var environment = backend.AddComponent<AppEnvironmentProvider>();
        environment.config = new AppEnvironmentConfig
        {
            environment = AppEnvironment.Development,
            supabaseUrl = host.AuthUrl,
            supabasePublishableKey = "economy-key",
            apiBaseUrl = host.ApiBaseUrl,
        };
        var handshake = backend.AddComponent<StartupHandshakeProvider>();
        handshake.environmentProvider = environment;
        var state = backend.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = handshake;
        var missions = backend.AddComponent<MissionStateController>();
        missions.environmentProvider = environment;
        missions.applicationStateProvider = state;
        var sync = backend.AddComponent<AccountLoadoutSyncController>();
        sync.environmentProvider = environment;
        sync.applicationStateProvider = state;
        scene.OnMain(() => backend.SetActive(true));
        // The certificate file comes from the running host, so this works only after
        // InitializeAsync.
        BackendHttpTransport.UseDevelopmentTrust(DevelopmentServiceTrust.FromCertificateFile(host.CertificatePath, host.HostNames));
        return (state, missions, sync);
    }

    /// <summary>
    /// Steps the scene and polls the condition until it holds or the wall-clock time is up. Tests
    /// also assert a false result over 0.5 s, to show that something does not happen while the
    /// scene keeps running.
    /// </summary>
    private async Task<bool> RunUntil(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            // Each step advances the scene by a sixtieth of a second whatever real time has
            // passed, so scene time and the deadline are not the same clock.
            scene.Step(1f / 60f);
            if (condition())
            {
                return true;
            }

            // Yields between steps so that network replies can arrive.
            await Task.Delay(5);
        }

        // One last look, for a condition that came true during the final delay.
        return condition();
    }

    /// <summary>
    /// Needs a loaded account with exactly one circuit_shard wallet; Single throws otherwise, so
    /// callers wait for IsReady first.
    /// </summary>
    private static int Shards(ApplicationStateProvider state) => state.Account!.Wallets.Single(w => w.CurrencyId == "circuit_shard").Balance;

    [Fact]
    public async Task ProgressIsUploadedClaimedOnceAndTheWalletRises()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        var (state, missions, _) = Build();
        // Waits for loading and syncing to end as well, so the starting balance and the request
        // counts below are not taken in the middle of a refresh.
        Assert.True(await RunUntil(() => state.IsReady && missions.CurrentMissions != null && !missions.IsLoading && !missions.IsSyncingProgress, 30));
        var start = Shards(state);
        var mission = missions.CurrentMissions!.Missions.First(m => m.Definition.IsDaily);

        // Setting progress to the full target makes the mission claimable; the notification then
        // starts the upload, and the claim follows without a further call from the test.
        MissionProgressStore.SetProgress(mission.AssignmentId, mission.Target);
        scene.OnMain(missions.NotifyLocalProgressChanged);
        Assert.True(await RunUntil(() => Shards(state) == start + mission.Definition.RewardAmount, 30));
        // The wallet can rise before the claim has finished and the missions have reloaded, so the
        // claimed flag is read only after both end.
        Assert.True(await RunUntil(() => !missions.IsClaiming && !missions.IsLoading, 30));
        var claimed = missions.CurrentMissions!.Missions.Single(m => m.AssignmentId == mission.AssignmentId);
        Assert.True(claimed.IsClaimed);
        // Once claimed, the device's own progress for the assignment is back to zero.
        Assert.Equal(0, MissionProgressStore.GetProgress(mission.AssignmentId));
        Assert.False(missions.LastRefreshFailed);
        Assert.Equal(1, Count("PUT /vask-krevlin/missions/progress -> 200"));
        Assert.Equal(1, Count("/claim -> 200"));

        // A second claim of the same assignment, with a key of its own, is refused.
        var content = new AccountContentClient(host.ApiBaseUrl, new EngineWebRequestJsonHttpClient());
        var again = await Assert.ThrowsAsync<AccountContentClientException>(() => content.ClaimMissionAsync(state.Session!, mission.AssignmentId, MissionStateController.NewClaimKey(mission.AssignmentId), CancellationToken.None));
        Assert.Equal("mission_already_claimed", again.ErrorCode);
        Assert.Equal(start + mission.Definition.RewardAmount, Shards(state));

        // The set and its progress survive a restart of the scene through the account's cache.
        Assert.True(MissionAssignmentCache.TryLoad(MissionStateController.ReadTokenSubject(state.Session!.AccessToken), out var cached));
        Assert.True(cached!.Missions.Single(m => m.AssignmentId == mission.AssignmentId).IsClaimed);
    }

    [Fact]
    public async Task NothingGoesOutBeforeTheNoticeAndAPurchaseRetriedAfterALostReplyBuysOnce()
    {
        var (state, missions, _) = Build();
        Assert.False(await RunUntil(() => missions.CurrentMissions != null, 0.5));
        var content = new AccountContentClient(host.ApiBaseUrl, new EngineWebRequestJsonHttpClient());
        // With the notice not acknowledged the request waits, so only this 300 ms limit ends it.
        // ThrowsAny also accepts the derived TaskCanceledException.
        using (var waiting = new CancellationTokenSource(TimeSpan.FromMilliseconds(300)))
        {
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => content.GetShopCatalogAsync(waiting.Token));
        }

        Assert.Equal(0, Count("/vask-krevlin/"));

        StartupPrivacyNoticePrefs.Acknowledge();
        Assert.True(await RunUntil(() => state.IsReady && missions.CurrentMissions != null && !missions.IsLoading, 30));
        // Acknowledging the notice releases the held mission load, which goes out once.
        Assert.Equal(1, Count("GET /vask-krevlin/missions/active -> 200"));

        var dropping = new DroppingHttpClient(new EngineWebRequestJsonHttpClient()) { DropNextReply = true };
        var flow = new ShopPurchaseFlow(new AccountContentClient(host.ApiBaseUrl, dropping), state);
        Task<WardenPurchaseResult> first = null!;
        scene.OnMain(() => first = flow.PurchaseAsync(ShopCategory.KrevlinSkins, "ember_core", CancellationToken.None));
        Assert.True(await RunUntil(() => first.IsCompleted, 30));
        await Assert.ThrowsAsync<AccountContentClientException>(() => first);
        Assert.Equal(500, Shards(state));

        Task<WardenPurchaseResult> retry = null!;
        scene.OnMain(() => retry = flow.PurchaseAsync(ShopCategory.KrevlinSkins, "ember_core", CancellationToken.None));
        Assert.True(await RunUntil(() => retry.IsCompleted, 30));
        var result = await retry;
        Assert.True(result.IdempotentReplay);
        Assert.True(ShopPurchaseFlow.ApplyInventory(state, result.Inventory));
        Assert.Equal(300, Shards(state));
        Assert.Equal(2, Count("/inventory/shop/ember_core/purchase -> 200"));
        Assert.Contains(state.Account!.Entitlements, e => e.ItemId == "ember_core");
    }

    [Fact]
    public async Task ANewerDeviceLoadoutIsPushedOnceAndSettles()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        // A time one hour ahead makes the device's copy newer than the account's, so the sync
        // pushes it. The player id starts empty and is the account's after the push.
        PlayerLoadoutPrefs.Save(new AccountLoadout(string.Empty, "equalizer", "default", "default", "default", "default", "default", "default", DateTimeOffset.UtcNow.AddHours(1)));
        var (state, _, sync) = Build();
        Assert.True(await RunUntil(() => state.IsReady && Count("PUT /vask-krevlin/loadout -> 200") == 1 && !sync.IsPushing, 30));
        Assert.Equal(PlayerLoadoutPrefs.Load().UpdatedAtUtc, state.Account!.Loadout.UpdatedAtUtc);
        Assert.Equal(state.Account.Player.PlayerId, PlayerLoadoutPrefs.Load().PlayerId);

        // Every later state change finds the two copies equal.
        for (var i = 0; i < 3; i++)
        {
            scene.OnMain(() => state.State.Apply(state.Session!, state.Account!));
        }

        // Leaves out the status, so even a refused second push would be counted.
        Assert.False(await RunUntil(() => Count("PUT /vask-krevlin/loadout") > 1, 0.5));
    }

    [Fact]
    public async Task TheShopWaitsForTheNoticeThenANewPlayerBuysASkinAndEquipsIt()
    {
        var (state, _, _) = Build();
        var environment = scene.FindObjectOfType<AppEnvironmentProvider>()!;
        var screens = scene.CreateObject("Screens");
        screens.SetActive(false);
        var shop = screens.AddComponent<VaskKrevlin.Game.Screens.ShopPanelController>();
        shop.environmentProvider = environment;
        shop.applicationStateProvider = state;
        shop.panel = scene.CreateObject("Shop Panel", screens.Transform);
        var tile = scene.CreateObject("Tile", shop.panel.Transform).AddComponent<VaskKrevlin.Game.Screens.ShopItemButton>();
        shop.itemButtonTemplate = tile;
        var loadout = screens.AddComponent<VaskKrevlin.Game.Screens.LoadoutPanelController>();
        loadout.environmentProvider = environment;
        loadout.applicationStateProvider = state;
        loadout.panel = scene.CreateObject("Loadout Panel", screens.Transform);
        loadout.itemButtonTemplate = scene.CreateObject("Tile", loadout.panel.Transform).AddComponent<VaskKrevlin.Game.Screens.ShopItemButton>();
        scene.OnMain(() => screens.SetActive(true));

        // The shop's first load waits on the notice like every request.
        Assert.False(await RunUntil(() => shop.CatalogueLoaded, 0.5));
        Assert.Equal(0, Count("/vask-krevlin/"));

        StartupPrivacyNoticePrefs.Acknowledge();
        // The load held since activation goes out once after the notice, before the panel has been
        // opened.
        Assert.True(await RunUntil(() => state.IsReady && !shop.IsLoading && Count("GET /vask-krevlin/catalog/shop -> 200") == 1, 30));
        scene.OnMain(shop.OpenPanel);
        Assert.True(await RunUntil(() => shop.CatalogueLoaded && !shop.IsLoading, 30));
        scene.OnMain(() =>
        {
            shop.SelectCategory(ShopCategory.WardenSkins);
            shop.SelectItem(shop.CurrentItems.Single(i => i.ItemId == "equalizer_ember"));
        });
        Assert.True(shop.CanPurchaseSelectedItem());
        scene.OnMain(shop.HandlePurchaseClicked);
        Assert.True(await RunUntil(() => !shop.IsPurchasing, 30));
        // A new player's 500 less the skin's price of 250.
        Assert.Equal(250, Shards(state));
        Assert.DoesNotContain(shop.CurrentItems, i => i.ItemId == "equalizer_ember");
        Assert.Equal(1, Count("/inventory/shop/equalizer_ember/purchase -> 200"));

        scene.OnMain(loadout.OpenPanel);
        Assert.True(await RunUntil(() => loadout.CurrentItems.Any(i => i.ItemId == "equalizer_ember"), 30));
        // Starts as a completed task so that the variable is assigned; the lambda replaces it with
        // the operation its own click began, before a later one can take its place.
        var equip = Task.CompletedTask;
        scene.OnMain(() =>
        {
            loadout.SelectItem(loadout.CurrentItems.Single(i => i.ItemId == "equalizer_ember"));
            loadout.HandleSelectClicked();
            equip = loadout.LastOperation;
        });
        Assert.True(await RunUntil(() => equip.IsCompleted, 30));
        await equip;
        // The shop's single id equalizer_ember is stored as two parts, warden equalizer and skin
        // ember.
        Assert.Equal(("equalizer", "ember"), (loadout.CurrentLoadout!.WardenId, loadout.CurrentLoadout.WardenSkinId));
        Assert.Equal("ember", PlayerLoadoutPrefs.Load().WardenSkinId);

        // A state change while the panel is open (the sync settling the account) reloads the list and selects
        // its first tile, so look at the skin again once the list has settled.
        Assert.True(await RunUntil(() => loadout.ResolveStatus() is not ("Loading loadout options..." or "Saving loadout...")
            && loadout.CurrentItems.Any(i => i.ItemId == "equalizer_ember"), 30));
        scene.OnMain(() => loadout.SelectItem(loadout.CurrentItems.Single(i => i.ItemId == "equalizer_ember")));
        Assert.Equal("Equipped", loadout.ResolveStatus());
        // A lower bound, because the background sync may push the loadout as well as the panel.
        Assert.True(Count("PUT /vask-krevlin/loadout -> 200") >= 1);
    }
}
