/*
 * Exercises what the game keeps on the device: settings, sessions, pending account actions,
 * profile, loadout and tutorial marks. The facades and repositories write to two static stores,
 * the plain Prefs and ProtectedPrefs, which the constructor points at a new folder before any test
 * body runs. A typical test writes through a facade, calls Reopen so that nothing is answered from
 * memory, then reads back through the facade or by raw key. Raw keys and exact JSON strings are
 * asserted on purpose, because they are the format that data already saved on devices has. Dispose
 * resets the stores and removes the folder.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Services.Tests;

/// <summary>Each test gets empty stores in a folder of its own; the stores are reopened from disk to check what was saved.</summary>
public sealed class SavedPreferencesTests : IDisposable
{
    private readonly TestRuntime runtime = TestRuntime.Enter();

    private const string UserId = "0f8fad5b-d9cb-469f-a165-70867728950e";
    /// <summary>
    /// The repository builds this key from its project reference, so it matches only repositories
    /// created with "vaskdev".
    /// </summary>
    private const string SessionKey = "auth.supabase.vaskdev.session";
    private readonly string directory = Path.Combine(Path.GetTempPath(), "vask-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The stores and the facades' repositories are static and outlive a test. Each is set again
    /// here, so a repository assigned elsewhere is not carried in.
    /// </summary>
    public SavedPreferencesTests()
    {
        Prefs.UseDirectory(directory);
        PlayerSettingsPrefs.UseDefaultRepository();
        PlayerProfilePrefs.UseDefaultRepository();
        TutorialPrefs.UseDefaultRepository();
    }

    /// <summary>
    /// Resets the stores before deleting the files under them. The folder may be missing when a
    /// test saved nothing, hence the check.
    /// </summary>
    public void Dispose()
    {
        Prefs.Reset();
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>Drops the in-memory stores and reads the files again.</summary>
    private void Reopen() => Prefs.UseDirectory(directory);

    [Fact]
    public void SettingsDefaults()
    {
        var s = PlayerSettingsPrefs.Repository.Load();
        Assert.Equal((1f, 0.8f, 0.8f, 0.9f), (s.masterVolume, s.bgmVolume, s.uiVolume, s.sfxVolume));
        Assert.True(s.connectivityEnabled && s.vfxEnabled && s.ballTrailEnabled && s.particlesEnabled && s.electricityEnabled && s.damageUiEnabled && s.autoClaimMissionsOnClear);
        Assert.Equal(MobileGraphicsPreset.Balanced, s.mobileGraphicsPreset);
        // The literal values above fix the defaults, and this ties an empty store to
        // CreateDefault, so a default has to be changed in both places.
        Assert.Equal(PlayerSettingsSnapshot.CreateDefault(), s);
    }

    /// <summary>
    /// Each row gives the key, a setter, a getter and the value. Every value differs from its
    /// default (0.5 against 0.8 for the music volume, false against true for the flags), so a
    /// setter that saved nothing would fail. The calls are delegates because rows are built outside
    /// the test instance and must run only after its constructor has chosen the folder.
    /// </summary>
    public static TheoryData<string, Action, Func<object>, object> SettingRoundTrips => new()
    {
        { "settings.masterVolume", () => PlayerSettingsPrefs.SetMasterVolume(0.25f), () => PlayerSettingsPrefs.GetMasterVolume(), 0.25f },
        { "settings.bgmVolume", () => PlayerSettingsPrefs.SetBgmVolume(0.5f), () => PlayerSettingsPrefs.GetBgmVolume(), 0.5f },
        { "settings.uiVolume", () => PlayerSettingsPrefs.SetUIVolume(0f), () => PlayerSettingsPrefs.GetUIVolume(), 0f },
        { "settings.sfxVolume", () => PlayerSettingsPrefs.SetSfxVolume(1f), () => PlayerSettingsPrefs.GetSfxVolume(), 1f },
        { "settings.connectivityEnabled", () => PlayerSettingsPrefs.SetConnectivityEnabled(false), () => PlayerSettingsPrefs.GetConnectivityEnabled(), false },
        { "settings.vfxEnabled", () => PlayerSettingsPrefs.SetVfxEnabled(false), () => PlayerSettingsPrefs.GetVfxEnabled(), false },
        { "settings.ballTrailEnabled", () => PlayerSettingsPrefs.SetBallTrailEnabled(false), () => PlayerSettingsPrefs.GetBallTrailEnabled(), false },
        { "settings.particlesEnabled", () => PlayerSettingsPrefs.SetParticlesEnabled(false), () => PlayerSettingsPrefs.GetParticlesEnabled(), false },
        { "settings.electricityEnabled", () => PlayerSettingsPrefs.SetElectricityEnabled(false), () => PlayerSettingsPrefs.GetElectricityEnabled(), false },
        { "settings.damageUiEnabled", () => PlayerSettingsPrefs.SetDamageUiEnabled(false), () => PlayerSettingsPrefs.GetDamageUiEnabled(), false },
        { "settings.autoClaimMissionsOnClear", () => PlayerSettingsPrefs.SetAutoClaimMissionsOnClear(false), () => PlayerSettingsPrefs.GetAutoClaimMissionsOnClear(), false },
        { "settings.mobileGraphicsPreset", () => PlayerSettingsPrefs.SetMobileGraphicsPreset(MobileGraphicsPreset.Native), () => PlayerSettingsPrefs.GetMobileGraphicsPreset(), MobileGraphicsPreset.Native },
    };

    [Theory]
    [MemberData(nameof(SettingRoundTrips))]
    public void EachSettingRoundTripsAndLeavesTheOthers(string key, Action set, Func<object> get, object expected)
    {
        set();
        // No explicit save comes before this, so the setter itself has to write to disk.
        Reopen();
        Assert.Equal(expected, get());
        Assert.True(Prefs.HasKey(key));
        var others = PlayerSettingsPrefs.Repository.Load();
        others.masterVolume = key == "settings.masterVolume" ? 1f : others.masterVolume;
        // One setter leaves all twelve keys in the store: the whole snapshot is saved, not just
        // the changed value. A new setting needs its key here and the count raised.
        Assert.Equal(12, new[]
        {
            "settings.masterVolume", "settings.bgmVolume", "settings.uiVolume", "settings.sfxVolume", "settings.connectivityEnabled",
            "settings.vfxEnabled", "settings.ballTrailEnabled", "settings.particlesEnabled", "settings.electricityEnabled",
            "settings.damageUiEnabled", "settings.autoClaimMissionsOnClear", "settings.mobileGraphicsPreset",
        }.Count(Prefs.HasKey));
        // Music volume stands for the untouched settings and must still be at its default; the row
        // that sets it is left out.
        if (key != "settings.bgmVolume")
        {
            Assert.Equal(0.8f, PlayerSettingsPrefs.GetBgmVolume());
        }
    }

    /// <summary>
    /// Values beyond the ends go to the nearer end: 1.5 becomes 1 and -0.2 becomes 0. NaN has no
    /// nearer end and becomes 1, the default of the master volume.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void VolumesAreClamped(float given, float stored)
    {
        PlayerSettingsPrefs.SetSfxVolume(0.3f);
        PlayerSettingsPrefs.SetMasterVolume(given);
        // Reads the raw key to see what was stored, with a fallback outside 0 to 1 so that a
        // missing key cannot pass for a clamped value.
        Assert.Equal(stored, Prefs.GetFloat("settings.masterVolume", -1f));
        Assert.Equal(0.3f, PlayerSettingsPrefs.GetSfxVolume());
    }

    [Fact]
    public void FlagsAndPresetReadStrictly()
    {
        // These raw writes go round the setters and their checks, to put values in the store that
        // no setter would leave there.
        Prefs.SetInt("settings.connectivityEnabled", 2);
        Prefs.SetInt("settings.vfxEnabled", 0);
        Prefs.SetInt("settings.mobileGraphicsPreset", 7);
        Prefs.SetFloat("settings.bgmVolume", float.NaN);
        var s = PlayerSettingsPrefs.Repository.Load();
        // A flag is on only when 1 is stored, so 2 reads as off, while a missing flag takes its
        // default, on. An unknown preset and a NaN volume fall back to their defaults, Balanced
        // and 0.8.
        Assert.Equal((false, false, true, MobileGraphicsPreset.Balanced, 0.8f), (s.connectivityEnabled, s.vfxEnabled, s.ballTrailEnabled, s.mobileGraphicsPreset, s.bgmVolume));

        PlayerSettingsPrefs.SetParticlesEnabled(false);
        // Saving an unrelated flag also writes back the cleaned values: the stored preset goes
        // from 7 to 2, which is Balanced, and connectivity from 2 to 0.
        Assert.Equal((2, 0, 0), (Prefs.GetInt("settings.mobileGraphicsPreset"), Prefs.GetInt("settings.connectivityEnabled", -1), Prefs.GetInt("settings.particlesEnabled", -1)));
        Assert.Equal(MobileGraphicsPreset.Balanced, PlayerSettingsSnapshot.SanitizeMobileGraphicsPreset((MobileGraphicsPreset)9));
    }

    [Fact]
    public void TheSessionIsStoredProtectedWithVersionOne()
    {
        var repository = new DevicePrefsAuthSessionRepository("vaskdev");
        Assert.False(repository.TryLoad(out _));
        var session = new AuthSession("at-secret", "rt-secret", 2000000000, UserId, true);
        repository.Save(session);
        Reopen();

        // The key must be absent from the plain store; the session may appear only in the
        // protected one, which is read next.
        Assert.False(Prefs.HasKey(SessionKey));
        // The exact text is compared, property names and order included, so renaming or moving a
        // field shows up here as a format change.
        Assert.Equal(
            "{\"storageVersion\":1,\"accessToken\":\"at-secret\",\"refreshToken\":\"rt-secret\",\"expiresAtUnixSeconds\":2000000000,\"userId\":\"" + UserId + "\",\"isAnonymous\":true}",
            ProtectedPrefs.GetString(SessionKey));
        Assert.True(repository.TryLoad(out var loaded));
        Assert.Equal(session, loaded);
        // Both tokens contain the word "secret", so finding it in any file of the folder would
        // mean a token was written in readable form.
        Assert.All(Directory.GetFiles(directory), f => Assert.DoesNotContain("secret", File.ReadAllText(f)));

        // Sessions are kept apart by project reference: this repository sees nothing of the first
        // one's session, and clearing the first leaves its own in place.
        var other = new DevicePrefsAuthSessionRepository("other-ref");
        Assert.False(other.TryLoad(out _));
        other.Save(session with { });
        repository.Clear();
        Assert.True(other.TryLoad(out _));
        Assert.False(repository.TryLoad(out _));
    }

    /// <summary>
    /// The rows cover text that is no JSON object, a wrong, missing or quoted version, a user id
    /// with a trailing space, an empty token, an expiry later than DateTimeOffset can express, and
    /// a token with a lone surrogate. None may throw; each reads as no session.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"storageVersion\":2,\"accessToken\":\"a\",\"refreshToken\":\"r\",\"expiresAtUnixSeconds\":5,\"userId\":\"" + UserId + "\",\"isAnonymous\":true}")]
    [InlineData("{\"accessToken\":\"a\",\"refreshToken\":\"r\",\"expiresAtUnixSeconds\":5,\"userId\":\"" + UserId + "\",\"isAnonymous\":true}")]
    [InlineData("{\"storageVersion\":1,\"accessToken\":\"a\",\"refreshToken\":\"r\",\"expiresAtUnixSeconds\":5,\"userId\":\"" + UserId + " \",\"isAnonymous\":true}")]
    [InlineData("{\"storageVersion\":1,\"accessToken\":\"\",\"refreshToken\":\"r\",\"expiresAtUnixSeconds\":5,\"userId\":\"" + UserId + "\",\"isAnonymous\":true}")]
    [InlineData("{\"storageVersion\":1,\"accessToken\":\"a\",\"refreshToken\":\"r\",\"expiresAtUnixSeconds\":999999999999999,\"userId\":\"" + UserId + "\",\"isAnonymous\":true}")]
    [InlineData("{\"storageVersion\":\"1\",\"accessToken\":\"a\",\"refreshToken\":\"r\",\"expiresAtUnixSeconds\":5,\"userId\":\"" + UserId + "\",\"isAnonymous\":true}")]
    [InlineData("{\"storageVersion\":1,\"accessToken\":\"a\\ud800\",\"refreshToken\":\"r\",\"expiresAtUnixSeconds\":5,\"userId\":\"" + UserId + "\",\"isAnonymous\":true}")]
    public void AnUnusableStoredSessionIsDeletedAndReadsAsNone(string stored)
    {
        ProtectedPrefs.SetString(SessionKey, stored);
        // Saved first so that the bad value is really on disk. The check after Reopen then shows
        // that the deletion reached the file as well.
        ProtectedPrefs.Save();
        Assert.False(new DevicePrefsAuthSessionRepository("vaskdev").TryLoad(out _));
        Reopen();
        Assert.False(ProtectedPrefs.HasKey(SessionKey));
    }

    /// <summary>
    /// Refused are an empty reference, a capital letter, a dot and a trailing newline. The newline
    /// row matters because "$" in a .NET pattern also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Vask")]
    [InlineData("a.b")]
    [InlineData("ref\n")]
    public void ProjectReferencesAreChecked(string projectRef) =>
        Assert.Equal("projectRef", Assert.Throws<ArgumentException>(() => new DevicePrefsAuthSessionRepository(projectRef)).ParamName);

    [Fact]
    public void PendingActionsRoundTripAndKeepTheirReplacementSession()
    {
        var repository = new DevicePrefsAccountDestructiveActionStateRepository();
        var due = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        var action = Action(AccountDestructiveActionType.ReturnToGuest, due);
        var guest = new AuthSession("guest-at", "guest-rt", 2000000000, UserId, true);
        repository.Save(action, guest);
        Reopen();
        // The time is stored in UTC with seven decimals and a Z, and the replacement session is
        // flattened into fields of the same object.
        Assert.Equal(
            "{\"storageVersion\":1,\"actionType\":\"ReturnToGuest\",\"actionId\":\"" + action.ActionId + "\",\"executeAfterUtc\":\"2026-03-01T12:00:00.0000000Z\",\"replacementAccessToken\":\"guest-at\",\"replacementRefreshToken\":\"guest-rt\",\"replacementExpiresAtUnixSeconds\":2000000000,\"replacementUserId\":\"" + UserId + "\",\"replacementIsAnonymous\":true}",
            ProtectedPrefs.GetString("account.destructiveAction.pending"));
        Assert.False(Prefs.HasKey("account.destructiveAction.pending"));

        // Saved again without the session (as a status screen does), the replacement stays.
        repository.Save(action, null);
        Assert.True(repository.TryLoad(out var state));
        Assert.Equal((AccountDestructiveActionType.ReturnToGuest, action.ActionId, due, guest), (state.ActionType, state.ActionId, state.ExecuteAfterUtc, state.ReplacementSession));

        // The helper gives this deletion the same id as the guest return above, yet the stored
        // session is not carried over. An equal id alone is therefore not enough to keep a
        // replacement.
        var deletion = Action(AccountDestructiveActionType.DeleteAccount, due);
        repository.Save(deletion, null);
        Assert.True(repository.TryLoad(out var pendingDelete));
        Assert.Null(pendingDelete.ReplacementSession);
        // A missing session is written as empty strings, 0 and false; the fields are not left out,
        // and they read back as null.
        Assert.Contains("\"replacementAccessToken\":\"\",\"replacementRefreshToken\":\"\",\"replacementExpiresAtUnixSeconds\":0,\"replacementUserId\":\"\",\"replacementIsAnonymous\":false", ProtectedPrefs.GetString("account.destructiveAction.pending"));
    }

    /// <summary>
    /// The action type must be the exact name: "0" and "deleteaccount" are refused, though enum
    /// parsing can be made to accept both. An unreadable time, another version, a replacement user
    /// id that is no id, and blank text also make the record unusable.
    /// </summary>
    [Theory]
    [InlineData("{\"storageVersion\":1,\"actionType\":\"DeleteAccount\",\"actionId\":\"x\",\"executeAfterUtc\":\"soon\"}")]
    [InlineData("{\"storageVersion\":1,\"actionType\":\"0\",\"actionId\":\"x\",\"executeAfterUtc\":\"2026-03-01T12:00:00.0000000Z\"}")]
    [InlineData("{\"storageVersion\":1,\"actionType\":\"deleteaccount\",\"actionId\":\"x\",\"executeAfterUtc\":\"2026-03-01T12:00:00.0000000Z\"}")]
    [InlineData("{\"storageVersion\":2,\"actionType\":\"DeleteAccount\",\"actionId\":\"x\",\"executeAfterUtc\":\"2026-03-01T12:00:00.0000000Z\"}")]
    [InlineData("{\"storageVersion\":1,\"actionType\":\"ReturnToGuest\",\"actionId\":\"x\",\"executeAfterUtc\":\"2026-03-01T12:00:00.0000000Z\",\"replacementAccessToken\":\"a\",\"replacementRefreshToken\":\"r\",\"replacementExpiresAtUnixSeconds\":5,\"replacementUserId\":\"nope\"}")]
    [InlineData("  ")]
    public void AnUnusablePendingActionIsDeleted(string stored)
    {
        ProtectedPrefs.SetString("account.destructiveAction.pending", stored);
        Assert.False(new DevicePrefsAccountDestructiveActionStateRepository().TryLoad(out _));
        Assert.False(ProtectedPrefs.HasKey("account.destructiveAction.pending"));
    }

    [Fact]
    public void ADueDeletionWipesEverythingAtExactlyItsTime()
    {
        var due = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        var sessions = new DevicePrefsAuthSessionRepository("vaskdev");
        var actions = new DevicePrefsAccountDestructiveActionStateRepository();
        sessions.Save(new AuthSession("a", "r", 2000000000, UserId, false));
        actions.Save(Action(AccountDestructiveActionType.DeleteAccount, due), null);
        // The notice and a setting put data in the plain store too, so the wipe is seen to reach
        // beyond the session and the action.
        StartupPrivacyNoticePrefs.Acknowledge();
        PlayerSettingsPrefs.SetVfxEnabled(false);

        // One tick, 100 nanoseconds, before the due time nothing happens and the session stays. At
        // the due time itself the action runs, so the comparison includes equality.
        Assert.False(AccountDestructiveActionLocalCompletion.ApplyDueLocalAction(sessions, actions, due.AddTicks(-1)));
        Assert.True(sessions.TryLoad(out _));
        Assert.True(AccountDestructiveActionLocalCompletion.ApplyDueLocalAction(sessions, actions, due));
        Reopen();
        // Lists every key left in each store, so data added later under a new key is covered
        // without changing this test.
        Assert.Empty(((FilePreferenceStoreBase)Prefs.Store).Keys);
        Assert.Empty(((FilePreferenceStoreBase)Prefs.Protected).Keys);
        Assert.False(StartupPrivacyNoticePrefs.HasAcknowledged);
        Assert.Equal("sessionRepository", Assert.Throws<ArgumentNullException>(() => AccountDestructiveActionLocalCompletion.ApplyDueLocalAction(null!, actions, due)).ParamName);
        Assert.Equal("actionStateRepository", Assert.Throws<ArgumentNullException>(() => AccountDestructiveActionLocalCompletion.ApplyDueLocalAction(sessions, null!, due)).ParamName);
    }

    [Fact]
    public void ADueReturnToGuestSwapsInTheReplacementSession()
    {
        var due = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        var sessions = new DevicePrefsAuthSessionRepository("vaskdev");
        var actions = new DevicePrefsAccountDestructiveActionStateRepository();
        sessions.Save(new AuthSession("linked", "r", 2000000000, UserId, false));
        var guest = new AuthSession("guest", "g", 2000000000, "99999999-9999-4999-8999-999999999999", true);

        // Without a replacement session there is nothing to switch to, so even a day after the due
        // time the call returns false and the action stays pending.
        actions.Save(Action(AccountDestructiveActionType.ReturnToGuest, due), null);
        Assert.False(AccountDestructiveActionLocalCompletion.ApplyDueLocalAction(sessions, actions, due.AddDays(1)));
        Assert.True(actions.TryLoad(out _));

        // Saved under another id and with the guest session, the action can complete: the guest
        // replaces the linked session and the pending record goes.
        actions.Save(Action(AccountDestructiveActionType.ReturnToGuest, due, "bbbbbbbb-0000-0000-0000-000000000002"), guest);
        Assert.True(AccountDestructiveActionLocalCompletion.ApplyDueLocalAction(sessions, actions, due));
        Assert.True(sessions.TryLoad(out var current));
        Assert.Equal(guest, current);
        Assert.False(actions.TryLoad(out _));
    }

    [Fact]
    public void ImmediateDeletionClearsBothStores()
    {
        new DevicePrefsAuthSessionRepository("vaskdev").Save(new AuthSession("a", "r", 2000000000, UserId, false));
        // The loadout lives in the plain store and the session in the protected one, so both hold
        // something before the deletion.
        PlayerLoadoutPrefs.Save(PlayerLoadoutPrefs.CreateDefault("p"));
        // Takes neither repositories nor a time: it does not wait for a due date or look for a
        // pending action.
        AccountDestructiveActionLocalCompletion.CompleteImmediateDeletion();
        Reopen();
        Assert.Empty(((FilePreferenceStoreBase)Prefs.Store).Keys);
        Assert.Empty(((FilePreferenceStoreBase)Prefs.Protected).Keys);
    }

    [Fact]
    public void PlayerIdsAreNineDigits()
    {
        var id = PlayerProfilePrefs.GetOrCreatePlayerId();
        // The first digit is not zero. The id is created on the first call and must be the same
        // after the files are read again.
        Assert.Matches("^[1-9][0-9]{8}$", id);
        Reopen();
        Assert.Equal(id, PlayerProfilePrefs.GetOrCreatePlayerId());

        // Eight digits are one too few, so the stored id is replaced and a warning names the old
        // value. The log capture has to begin before the call.
        Prefs.SetString("profile.playerId", "12345678");
        using var log = Log.Capture();
        var replaced = PlayerProfilePrefs.GetOrCreatePlayerId();
        Assert.Matches("^[0-9]{9}$", replaced);
        Assert.True(log.Contains(LogLevel.Warning, "Player ID '12345678' is not a valid 9-digit number. Generating a new one."));

        // Nine digits and a newline look valid to a pattern ending in "$", but must still be
        // replaced.
        Prefs.SetString("profile.playerId", "123456789\n");
        Assert.NotEqual("123456789\n", PlayerProfilePrefs.GetOrCreatePlayerId());
    }

    [Fact]
    public void ProfileFallbacksAndNewAccountDefaults()
    {
        var empty = PlayerProfilePrefs.Load("Player", "i", "b", "r");
        Assert.Equal(new PlayerProfileSnapshot("Player", "i", "b", "r"), empty);

        // A blank name counts as missing and takes the fallback, whereas an empty icon id is a
        // stored value and comes back empty.
        PlayerProfilePrefs.Save(new PlayerProfileSnapshot("  ", "", "own_border", "gold_1"));
        var stored = PlayerProfilePrefs.Load("Fallback", "fi", "fb", "fr");
        Assert.Equal(new PlayerProfileSnapshot("Fallback", "", "own_border", "gold_1"), stored);

        // Empties the store, so the next call has to fill in all four values itself.
        Prefs.DeleteAll();
        PlayerProfilePrefs.SaveDefaultsForNewAccount();
        Reopen();
        Assert.Equal(("Player", "arbiter_core", "wardens_pledge_a", "bronze_3"), (Prefs.GetString("profile.displayName"), Prefs.GetString("profile.iconId"), Prefs.GetString("profile.borderId"), Prefs.GetString("profile.rankId")));

        // On a profile that already exists, the new account defaults keep the name and the rank
        // and replace only the icon and the border.
        PlayerProfilePrefs.Save(new PlayerProfileSnapshot("Nova", "x", "y", "silver_5"));
        PlayerProfilePrefs.SaveDefaultsForNewAccount();
        Assert.Equal(new PlayerProfileSnapshot("Nova", "arbiter_core", "wardens_pledge_a", "silver_5"), PlayerProfilePrefs.Load("Player", "i", "b", "r"));
    }

    [Fact]
    public void LoadoutsAreTrimmedDefaultedAndComparedByTime()
    {
        var saved = PlayerLoadoutPrefs.Load();
        // With nothing saved, the time is the Unix epoch, so a local default loses to any account
        // loadout with a later time.
        Assert.Equal(("", "equalizer", "default", DateTimeOffset.UnixEpoch), (saved.PlayerId, saved.WardenId, saved.FieldSkinId, saved.UpdatedAtUtc));

        var stamp = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        var account = new AccountLoadout("p1", "missile", stamp.AddSeconds(-1));
        Assert.Same(account, PlayerLoadoutPrefs.ResolveMostRecent(account));

        // Saving cleans the ids: a blank warden becomes "equalizer" and " ember " loses its
        // spaces.
        PlayerLoadoutPrefs.Save(new AccountLoadout("p1", "  ", " ember ", null, "b", "w", "f", "x", stamp));
        Reopen();
        Assert.Equal(("equalizer", "ember", "2026-03-01T12:00:00.0000000Z"), (Prefs.GetString("loadout.wardenId"), Prefs.GetString("loadout.wardenSkinId"), Prefs.GetString("loadout.updatedAt")));
        // The local loadout is one second newer than the account's, so it wins even though its
        // warden is only the default.
        var local = PlayerLoadoutPrefs.ResolveMostRecent(account);
        Assert.Equal(("equalizer", stamp), (local.WardenId, local.UpdatedAtUtc));
        // Saved at the same moment as the account's: the account's wins.
        var sameTime = new AccountLoadout("p1", "missile", stamp);
        Assert.Same(sameTime, PlayerLoadoutPrefs.ResolveMostRecent(sameTime));
        Assert.Equal(stamp, PlayerLoadoutPrefs.ResolveMostRecent(null).UpdatedAtUtc);

        // A time that cannot be read counts as the epoch, which makes the loadout the oldest
        // possible instead of failing the load.
        Prefs.SetString("loadout.updatedAt", "yesterday");
        Assert.Equal(DateTimeOffset.UnixEpoch, PlayerLoadoutPrefs.Load().UpdatedAtUtc);
        PlayerLoadoutPrefs.Clear();
        Assert.False(Prefs.HasKey("loadout.wardenSkinId"));
        Assert.Equal("loadout", Assert.Throws<ArgumentNullException>(() => PlayerLoadoutPrefs.Save(null!)).ParamName);
    }

    [Fact]
    public void TutorialDisplayNameTimeAndPrivacyNotice()
    {
        Assert.False(TutorialPrefs.HasBeenPrompted);
        // Completion goes by the key being present, not by its value: a stored 0 still counts as
        // completed.
        Prefs.SetInt("tutorial.completed", 0);
        Assert.True(TutorialPrefs.HasBeenCompleted);
        TutorialPrefs.MarkPrompted();
        Assert.Equal(1, Prefs.GetInt("tutorial.prompted"));
        TutorialPrefs.ResetAll();
        Assert.False(TutorialPrefs.HasBeenPrompted || TutorialPrefs.HasBeenCompleted);

        // A missing time gives MinValue here, not the Unix epoch that loadouts use.
        Assert.Equal(DateTimeOffset.MinValue, PlayerProfileDisplayNameSyncPrefs.LoadUpdatedAtUtc());
        // Given as 14:00 at two hours ahead of UTC, it is stored and read back as 12:00 UTC.
        PlayerProfileDisplayNameSyncPrefs.SaveUpdatedAtUtc(new DateTimeOffset(2026, 3, 1, 14, 0, 0, TimeSpan.FromHours(2)));
        Assert.Equal("2026-03-01T12:00:00.0000000Z", Prefs.GetString("profile.displayNameUpdatedAt"));
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero), PlayerProfileDisplayNameSyncPrefs.LoadUpdatedAtUtc());

        // Any stored version from 1 upwards counts as acknowledged. Raising the required version
        // would make the row with 1 fail, as well as the final check that Acknowledge writes 1.
        foreach (var (value, acknowledged) in new[] { (5, true), (1, true), (0, false), (-1, false) })
        {
            Prefs.SetInt("startup.privacy-notice-version", value);
            Assert.Equal(acknowledged, StartupPrivacyNoticePrefs.HasAcknowledged);
        }

        StartupPrivacyNoticePrefs.Reset();
        Assert.False(StartupPrivacyNoticePrefs.HasAcknowledged);
        StartupPrivacyNoticePrefs.Acknowledge();
        Reopen();
        Assert.Equal(1, Prefs.GetInt("startup.privacy-notice-version"));
    }

    /// <summary>
    /// A property setter's parameter is called "value" in C#, hence the name expected from all
    /// three.
    /// </summary>
    [Fact]
    public void FacadesRefuseANullRepository()
    {
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => PlayerSettingsPrefs.Repository = null!).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => PlayerProfilePrefs.Repository = null!).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => TutorialPrefs.Repository = null!).ParamName);
    }

    /// <summary>
    /// Builds a pending action with the due time used for each of its times. The id is the same
    /// unless a test passes one, so two actions from here share it by default.
    /// </summary>
    private static AccountDestructiveAction Action(AccountDestructiveActionType type, DateTimeOffset due, string id = "aaaaaaaa-0000-0000-0000-000000000001") =>
        new(id, "7c9e6679-7425-40de-944b-e07fc1f90ae7", type, AccountDestructiveActionStatus.Pending, due, 0, null, due, due, null);
}
