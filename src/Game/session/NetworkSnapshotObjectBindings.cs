using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>
/// The scene's balls, paddles and bricks as three arrays, shared by the bootstrap, the snapshot service and the
/// apply driver. A ball's position is its ball id; paddles match snapshot paddle states by position; bricks match by location.
/// </summary>
public sealed class NetworkSnapshotObjectBindings
{
    public IBallView?[]? balls;
    public IPaddleView?[]? paddles;
    public IBrickView?[]? bricks;

    public NetworkSnapshotObjectBindings()
    {
    }

    public NetworkSnapshotObjectBindings(IBallView?[]? balls, IPaddleView?[]? paddles, IBrickView?[]? bricks)
    {
        this.balls = balls;
        this.paddles = paddles;
        this.bricks = bricks;
    }

    /// <summary>New bindings holding the same three arrays.</summary>
    public NetworkSnapshotObjectBindings Clone() => new(balls, paddles, bricks);
}
