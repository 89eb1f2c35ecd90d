namespace VaskKrevlin.Core;

/// <summary>The simulation's own court; only the simulation changes it.</summary>
public sealed class DataCourtState
{
    /// <summary>Index 0 Bottom, 1 Top.</summary>
    public DataPaddleState[] paddles = Array.Empty<DataPaddleState>();

    /// <summary>Always two, in every game type.</summary>
    public DataBallState[] balls = Array.Empty<DataBallState>();

    /// <summary>Rows × 5, top row first.</summary>
    public DataBrickState[] bricks = Array.Empty<DataBrickState>();
    public Dictionary<BrickLocation, int> brickIndicesByLocation;
    public ushort matchStartTick;
    public bool matchStarted;
    public bool matchCompleted;
    public BrickFaction winningFaction;

    /// <summary>The tick at which a held central neutral ball launches by itself.</summary>
    public ushort serveAutoLaunchTick;

    public DataCourtState()
    {
        brickIndicesByLocation = new Dictionary<BrickLocation, int>();
    }
}
