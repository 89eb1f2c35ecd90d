using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

/// <summary>The service's tick and latest snapshot, kept apart so a match can swap them whole.</summary>
public sealed class NetworkSnapshotRuntimeState
{
    public ushort currentTick;

    /// <summary>The last built or published snapshot; tick 0 and no lists before the first.</summary>
    public NetworkSnapshot latestSnapshot;
}

/// <summary>
/// Where a tick's match state meets the scene: applies snapshots to the views, builds them back from the views,
/// remembers the latest, presents its gameplay events once and announces it to every snapshot listener.
/// </summary>
public sealed class NetworkSnapshotService : Component
{
    /// <summary>Scene settings: the views, used only where the bindings hold no array.</summary>
    public IBallView?[]? balls;
    public IPaddleView?[]? paddles;
    public IBrickView?[]? bricks;

    private NetworkSnapshotRuntimeState runtimeState = new();
    private NetworkSnapshotObjectBindings objectBindings = new();
    private NetworkGameplayEventPresenter gameplayEventPresenter = new();

    public event Action<NetworkSnapshot>? SnapshotBuilt;

    /// <summary>Raised with every applied or published snapshot (projectiles, tutorial, missions, ability HUD).</summary>
    public event Action<NetworkSnapshot>? SnapshotApplied;

    public ushort CurrentTick => runtimeState.currentTick;

    /// <summary>A copy of the latest snapshot; its lists are shared and read-only by agreement.</summary>
    public NetworkSnapshot LatestSnapshot => runtimeState.latestSnapshot;

    public NetworkSnapshotObjectBindings ObjectBindings => objectBindings;

    public NetworkGameplayEventPresenter GameplayEventPresenter => gameplayEventPresenter;

    protected override void OnInstantiated()
    {
        runtimeState = new NetworkSnapshotRuntimeState();
        objectBindings = new NetworkSnapshotObjectBindings();
        gameplayEventPresenter = new NetworkGameplayEventPresenter();
    }

    public void SetTick(ushort tick) => runtimeState.currentTick = tick;

    public void AdvanceTick() => runtimeState.currentTick = unchecked((ushort)(runtimeState.currentTick + 1));

    /// <summary>Builds from the views at the current tick (the tick does not move); no ability, projectile or event lists.</summary>
    public NetworkSnapshot BuildSnapshot()
    {
        var snapshot = NetworkSnapshotBuilder.BuildSnapshot(runtimeState.currentTick, ResolveBalls(), ResolvePaddles(), ResolveBricks());
        runtimeState.latestSnapshot = snapshot;
        SnapshotBuilt?.Invoke(snapshot);
        return snapshot;
    }

    public NetworkSnapshot BuildSnapshotAndAdvanceTick()
    {
        var snapshot = BuildSnapshot();
        AdvanceTick();
        return snapshot;
    }

    /// <summary>Moves the views to the snapshot, then publishes it; the current tick is the caller's to set.</summary>
    public void ApplySnapshot(NetworkSnapshot snapshot)
    {
        NetworkSnapshotBuilder.ApplySnapshot(snapshot, ResolveBalls(), ResolvePaddles(), ResolveBricks());
        PublishAppliedSnapshot(snapshot);
    }

    /// <summary>Makes the snapshot the latest, presents its new events and raises <see cref="SnapshotApplied"/>; moves no view.</summary>
    public void PublishAppliedSnapshot(NetworkSnapshot snapshot)
    {
        runtimeState.latestSnapshot = snapshot;
        gameplayEventPresenter.Apply(snapshot, objectBindings);
        SnapshotApplied?.Invoke(snapshot);
    }

    public void SetRuntimeObjects(IBallView?[]? updatedBalls, IPaddleView?[]? updatedPaddles, IBrickView?[]? updatedBricks)
    {
        balls = updatedBalls;
        paddles = updatedPaddles;
        bricks = updatedBricks;
        objectBindings.balls = updatedBalls;
        objectBindings.paddles = updatedPaddles;
        objectBindings.bricks = updatedBricks;
    }

    public void AttachObjectBindings(NetworkSnapshotObjectBindings? updatedObjectBindings) =>
        objectBindings = updatedObjectBindings ?? new NetworkSnapshotObjectBindings();

    public NetworkSnapshotObjectBindings CreateObjectBindingsCopy() => new(ResolveBalls(), ResolvePaddles(), ResolveBricks());

    public void AttachRuntimeState(NetworkSnapshotRuntimeState? updatedRuntimeState) =>
        runtimeState = updatedRuntimeState ?? new NetworkSnapshotRuntimeState();

    public void ResetGameplayEventPresentation() => gameplayEventPresenter.Reset();

    internal IBallView?[]? ResolveBalls() => objectBindings.balls ?? balls;

    internal IPaddleView?[]? ResolvePaddles() => objectBindings.paddles ?? paddles;

    internal IBrickView?[]? ResolveBricks() => objectBindings.bricks ?? bricks;
}
