/*
 * Stands in for the account content service and for the system clock in tests of code that depends
 * on them. A call to a supported request is first recorded and then answered by a delegate the
 * test sets, so a test can change answers midway and still inspect what was sent. Catalog,
 * inventory and purchase requests throw.
 */
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Tests.Backend;

/// <summary>A content service of canned answers that records what was sent; unset answers are not expected.</summary>
internal sealed class FakeContentClient : IAccountContentClient
{
    public List<AccountLoadout> LoadoutUpdates { get; } = new();

    public List<IReadOnlyList<MissionProgressUpdate>> ProgressUploads { get; } = new();

    public List<(string AssignmentId, string Key)> Claims { get; } = new();

    public int ActiveMissionLoads { get; private set; }

    /// <summary>The answer to a loadout update; by default the loadout as sent.</summary>
    public Func<AccountLoadout, Task<AccountLoadout>> UpdateLoadout { get; set; } = l => Task.FromResult(l);

    /// <summary>
    /// Answers are tasks, so a test can hold a reply open with a TaskCompletionSource or return a
    /// failed one.
    /// </summary>
    public Func<Task<ActiveMissionsResult>>? ActiveMissions { get; set; }

    public Func<IReadOnlyList<MissionProgressUpdate>, Task<MissionProgressUpdateResult>>? UploadProgress { get; set; }

    public Func<string, Task<MissionClaimResult>>? Claim { get; set; }

    public Task<AccountInventoryResult> GetInventoryAsync(AuthSession session, string expectedPlayerId, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<IReadOnlyList<WardenCatalogItem>> GetWardenCatalogAsync(CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<IReadOnlyList<AccountShopCatalogItem>> GetShopCatalogAsync(CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<WardenPurchaseResult> PurchaseWardenAsync(AuthSession session, string expectedPlayerId, string wardenId, string idempotencyKey, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<WardenPurchaseResult> PurchaseShopItemAsync(AuthSession session, string expectedPlayerId, string itemId, string idempotencyKey, CancellationToken cancellationToken) => throw new NotSupportedException();

    public Task<AccountLoadout> UpdateLoadoutAsync(AuthSession session, AccountLoadout loadout, CancellationToken cancellationToken)
    {
        LoadoutUpdates.Add(loadout);
        return UpdateLoadout(loadout);
    }

    public Task<ActiveMissionsResult> GetActiveMissionsAsync(AuthSession session, CancellationToken cancellationToken)
    {
        ActiveMissionLoads++;
        // The load is counted before the answer is looked up. With no answer set the exception
        // leaves the call directly instead of arriving in a task.
        return ActiveMissions?.Invoke() ?? throw new NotSupportedException();
    }

    public Task<MissionProgressUpdateResult> UpdateMissionProgressAsync(AuthSession session, IReadOnlyList<MissionProgressUpdate> updates, CancellationToken cancellationToken)
    {
        // A copy is stored, so later changes to the caller's list cannot alter the record.
        ProgressUploads.Add(updates.ToArray());
        return UploadProgress?.Invoke(updates) ?? throw new NotSupportedException();
    }

    public Task<MissionClaimResult> ClaimMissionAsync(AuthSession session, string assignmentId, string idempotencyKey, CancellationToken cancellationToken)
    {
        Claims.Add((assignmentId, idempotencyKey));
        return Claim?.Invoke(assignmentId) ?? throw new NotSupportedException();
    }
}

/// <summary>
/// Time moves only when a test sets Now. Just GetUtcNow is replaced; timestamps and timers from
/// TimeProvider still follow the system.
/// </summary>
internal sealed class TestClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
