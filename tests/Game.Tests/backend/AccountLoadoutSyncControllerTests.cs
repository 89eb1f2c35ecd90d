/*
 * Checks how the loadout saved on the device and the one in the signed-in account are brought
 * together. Build saves a device copy, wires the state provider and the sync controller to a fake
 * content client, and activates them; Frames then steps the scene so that the controller can act.
 * The tests read the outcome in three places: the updates the fake received, the loadout in the
 * device preferences, and the loadout in the account snapshot. The deciding value is the update
 * time, set in seconds or minutes around AccountTime, together with the player id on the device
 * copy.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Tests.Backend;

public sealed class AccountLoadoutSyncControllerTests : IDisposable
{
    private static readonly DateTimeOffset AccountTime = Accounts.Now;
    private readonly StartupPrefsScope prefs = new(playerClient: false);
    private readonly Scene scene = new("sync") { IsHeadless = true };
    private readonly FakeContentClient content = new();
    /// <summary>
    /// This and the controller are set by Build, so a test has to call Build before it touches
    /// them.
    /// </summary>
    private ApplicationStateProvider state = null!;
    private AccountLoadoutSyncController sync = null!;

    public AccountLoadoutSyncControllerTests() => scene.Time.Clock = new TestClock(Accounts.Now);

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// The device copy is saved and the account applied before activation, so the controller finds
    /// both at its first look. A null deviceTime saves nothing, which stands for a device without a
    /// loadout. A null devicePlayerId puts the signed-in player's id on the copy, while an empty
    /// string is kept as it is.
    /// </summary>
    private void Build(DateTimeOffset? deviceTime, bool signedIn = true, Func<AccountLoadout, Task<AccountLoadout>>? answer = null, string? devicePlayerId = null)
    {
        if (deviceTime is { } time)
        {
            PlayerLoadoutPrefs.Save(new AccountLoadout(devicePlayerId ?? Accounts.Account().Player.PlayerId, "missile", "frost", null, null, null, null, null, time));
        }

        var root = scene.CreateObject("Backend");
        // The object stays inactive while components are added and their fields set; activated
        // earlier, they would run with the provider references and the client factory still
        // missing.
        root.SetActive(false);
        var handshake = root.AddComponent<StartupHandshakeProvider>();
        state = root.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = handshake;
        if (signedIn)
        {
            state.State.Apply(Accounts.Session(), Accounts.Account());
        }

        sync = root.AddComponent<AccountLoadoutSyncController>();
        sync.applicationStateProvider = state;
        sync.ContentClientFactory = () => content;
        // Unless a test gives its own answer, the service accepts what was pushed: the same items
        // and the same time, under the account's player id.
        content.UpdateLoadout = answer ?? (l => Task.FromResult(new AccountLoadout(Accounts.Account().Player.PlayerId, l.WardenId, l.WardenSkinId, l.KrevlinSkinId, l.BrickSkinId, l.WallSkinId, l.FalloutSkinId, l.FieldSkinId, l.UpdatedAtUtc)));
        using (Log.Capture())
        {
            root.SetActive(true);
        }
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void TheNewerCopyWinsAndEqualTimesGoToTheAccount(int deviceSecondsLater, bool pushed)
    {
        // With 1 the device copy is one second newer and is pushed. With 0 or -1 nothing is sent,
        // and the device ends with the account's "equalizer" and "default" at AccountTime.
        Build(AccountTime.AddSeconds(deviceSecondsLater));
        Frames(3);
        Assert.Equal(pushed ? 1 : 0, content.LoadoutUpdates.Count);
        var saved = PlayerLoadoutPrefs.Load();
        if (pushed)
        {
            Assert.Equal(("missile", "frost"), (content.LoadoutUpdates[0].WardenId, content.LoadoutUpdates[0].WardenSkinId));
            Assert.Equal((Accounts.Account().Player.PlayerId, "missile", AccountTime.AddSeconds(1)), (saved.PlayerId, saved.WardenId, saved.UpdatedAtUtc));
        }
        else
        {
            Assert.Equal(("equalizer", "default", AccountTime), (saved.WardenId, saved.WardenSkinId, saved.UpdatedAtUtc));
        }
    }

    [Theory]
    [InlineData("11111111-2222-3333-4444-555555555555", false)]
    [InlineData("", true)]
    public void AfterASwitchOfAccountTheDeviceTakesTheAccountsOwnLoadout(string devicePlayerId, bool pushed)
    {
        // The device still holds the previous player's loadout, newer than the account signed in now; a copy
        // that names nobody (saved before any sign-in) is the device's own and still counts by its time.
        Build(AccountTime.AddMinutes(5), devicePlayerId: devicePlayerId);
        // By time alone both cases would push, since the device copy is five minutes newer. Only
        // the player id separates them: another player's id gives no push and "equalizer", an
        // empty id gives one push and "missile".
        Frames(3);
        Assert.Equal(pushed ? 1 : 0, content.LoadoutUpdates.Count);
        var saved = PlayerLoadoutPrefs.Load();
        Assert.Equal(pushed ? "missile" : "equalizer", saved.WardenId);
        // In both cases the saved copy ends up under the signed-in player's id, so the copy
        // without an owner has gained one.
        Assert.Equal(Accounts.Account().Player.PlayerId, saved.PlayerId);
        // Resolving the device copy against the account's loadout has to pick the same winner as
        // the sync did.
        Assert.Equal(pushed ? "missile" : "equalizer", PlayerLoadoutPrefs.ResolveMostRecent(Accounts.Account().Loadout).WardenId);
    }

    [Fact]
    public void ADeviceThatNeverSavedTakesTheAccountsLoadout()
    {
        Build(deviceTime: null);
        Frames(2);
        Assert.Empty(content.LoadoutUpdates);
        Assert.Equal(("equalizer", AccountTime), (PlayerLoadoutPrefs.Load().WardenId, PlayerLoadoutPrefs.Load().UpdatedAtUtc));
    }

    [Fact]
    public void OnePushSettlesIt()
    {
        Build(AccountTime.AddSeconds(1));
        Frames(3);
        Assert.Single(content.LoadoutUpdates);
        // The answer went into the account snapshot, so later state changes find the two copies equal.
        Assert.Equal(("missile", AccountTime.AddSeconds(1)), (state.Account!.Loadout.WardenId, state.Account.Loadout.UpdatedAtUtc));
        // Applying the same pair again raises further state changes; a controller that pushed on
        // every change would send a second update here.
        state.State.Apply(state.Session!, state.Account);
        state.State.Apply(state.Session!, state.Account);
        Frames(3);
        Assert.Single(content.LoadoutUpdates);
    }

    [Fact]
    public void ALoadoutChosenWhileAPushIsOutStaysAndIsPushedNext()
    {
        // The first push waits for its answer; meanwhile the player equips another skin on the device.
        var firstAnswer = new TaskCompletionSource<AccountLoadout>();
        // The first push gets a task that stays open until the test completes it, and later pushes
        // are answered at once. The count is 1 during the first call only if the fake records an
        // update before it asks for the answer, which this condition relies on.
        Build(AccountTime.AddSeconds(1), answer: l => content.LoadoutUpdates.Count == 1
            ? firstAnswer.Task
            : Task.FromResult(new AccountLoadout(Accounts.Account().Player.PlayerId, l.WardenId, l.WardenSkinId, null, null, null, null, null, l.UpdatedAtUtc)));
        Frames(2);
        Assert.Single(content.LoadoutUpdates);
        var chosen = new AccountLoadout(Accounts.Account().Player.PlayerId, "missile", "ember", null, null, null, null, null, AccountTime.AddSeconds(2));
        // Saved at two seconds past AccountTime while the open push carries one second, so this
        // copy is newer than the answer still to come.
        PlayerLoadoutPrefs.Save(chosen);

        // The answer to the older push must not put the older loadout back on the device.
        firstAnswer.SetResult(new AccountLoadout(Accounts.Account().Player.PlayerId, "missile", "frost", null, null, null, null, null, AccountTime.AddSeconds(1)));
        Frames(3);
        Assert.Equal(("ember", AccountTime.AddSeconds(2)), (PlayerLoadoutPrefs.Load().WardenSkinId, PlayerLoadoutPrefs.Load().UpdatedAtUtc));
        Assert.Equal(2, content.LoadoutUpdates.Count);
        Assert.Equal("ember", content.LoadoutUpdates[1].WardenSkinId);
        // The second answer reaches the account snapshot as well, leaving both copies equal at two
        // seconds.
        Assert.Equal(("ember", AccountTime.AddSeconds(2)), (state.Account!.Loadout.WardenSkinId, state.Account.Loadout.UpdatedAtUtc));
    }

    [Fact]
    public void AnAnswerForAnotherPlayerIsNotFoldedIn()
    {
        using var log = Log.Capture();
        // The answer repeats the pushed warden and time but names another player, so the id is the
        // one reason to refuse it.
        Build(AccountTime.AddSeconds(1), answer: l => Task.FromResult(new AccountLoadout("11111111-2222-3333-4444-555555555555", l.WardenId, l.UpdatedAtUtc)));
        Frames(3);
        Assert.Single(content.LoadoutUpdates);
        Assert.Equal("equalizer", state.Account!.Loadout.WardenId);
        // The device copy stays as it was before the push, still with the signed-in player's id
        // and the "frost" skin.
        Assert.Equal((Accounts.Account().Player.PlayerId, "frost"), (PlayerLoadoutPrefs.Load().PlayerId, PlayerLoadoutPrefs.Load().WardenSkinId));
        Assert.True(log.Contains(LogLevel.Warning, "Account content service returned an invalid response."));
    }

    [Fact]
    public void AFailedPushLogsOnceAndLeavesTheDeviceCopy()
    {
        using var log = Log.Capture();
        Build(AccountTime.AddSeconds(1), answer: _ => Task.FromException<AccountLoadout>(new AccountContentClientException(AccountClientFailure.Server, 500, "", "Account content service failed.")));
        Frames(3);
        // Three frames give exactly one such warning, so the failed push is not repeated on each
        // frame.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Loadout sync failed: Account content service failed.");
        Assert.Equal(("missile", AccountTime.AddSeconds(1)), (PlayerLoadoutPrefs.Load().WardenId, PlayerLoadoutPrefs.Load().UpdatedAtUtc));
        Assert.Equal("equalizer", state.Account!.Loadout.WardenId);
    }

    [Fact]
    public void ASnapshotWithoutAnAccountChangesNothing()
    {
        // This copy is older than AccountTime and would lose to an account's loadout, so finding
        // "missile" at the end shows that nothing replaced it.
        Build(AccountTime.AddSeconds(-5), signedIn: false);
        Frames(2);
        // Clearing a state that holds no account must leave the device copy alone as well.
        state.State.Clear();
        Frames(2);
        Assert.Empty(content.LoadoutUpdates);
        Assert.Equal("missile", PlayerLoadoutPrefs.Load().WardenId);
    }
}
