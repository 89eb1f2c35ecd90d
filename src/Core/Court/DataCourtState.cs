using System.Numerics;

namespace VaskKrevlin.Core;

public struct DataPaddleState
{
    public NetworkPlayerSlot slot;
    public BrickFaction faction;
    public Vector2 position;

    /// <summary>Units per second.</summary>
    public Vector2 velocity;
    public float halfWidth;
    public float halfHeight;

    /// <summary>The current speed limit; lower than <see cref="normalMoveSpeed"/> while slowed.</summary>
    public float moveSpeed;
    public float normalMoveSpeed;

    /// <summary>The last move input, -1..1.</summary>
    public float moveInput;
    public bool active;
}

public struct DataBallState
{
    public byte ballId;
    public BrickFaction faction;
    public BallState state;
    public Vector2 position;
    public Vector2 velocity;

    /// <summary>The payload, 0..400.</summary>
    public int damage;
    public float radius;

    /// <summary>In play or held.</summary>
    public bool active;
    public bool heldForServe;
    public bool heldByAbility;
    public NetworkPlayerSlot abilityHolderSlot;

    /// <summary>None for the central neutral serve.</summary>
    public NetworkPlayerSlot servingPlayerSlot;

    /// <summary>0..300.</summary>
    public int comboStack;
    public int consecutiveWallHits;

    /// <summary>One bit per brick index.</summary>
    public ulong ignoredHostileBrickMask;

    /// <summary>Always written as 0.</summary>
    public ushort hostileBrickIgnoreUntilTick;
    public Vector2 stallMinPosition;
    public Vector2 stallMaxPosition;
    public byte stallTicks;
}

public struct DataBrickState
{
    public BrickLocation location;
    public BrickFaction faction;
    public BrickTier tier;
    public int health;
    public Vector2 center;

    /// <summary>Width, height.</summary>
    public Vector2 size;
    public bool isCrown;
}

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

public static class DataCourtLayoutFactory
{
    public static DataCourtState Create(DataSessionRules rules)
    {
        var court = new DataCourtState
        {
            paddles = new[]
            {
                CreatePaddle(NetworkPlayerSlot.Bottom, BrickFaction.Blue, rules.bottomPaddleY, rules),
                CreatePaddle(NetworkPlayerSlot.Top, BrickFaction.Red, rules.topPaddleY, rules),
            },
            balls = new[]
            {
                new DataBallState
                {
                    ballId = 0,
                    faction = BrickFaction.Neutral,
                    state = BallState.Neutral,
                    active = true,
                    damage = 100,
                    radius = rules.ballRadius,
                },
                new DataBallState
                {
                    ballId = 1,
                    faction = BrickFaction.Red,
                    state = BallState.Armed,
                    active = false,
                    damage = 100,
                    radius = rules.ballRadius,
                },
            },
            bricks = CreateBricks(rules),
            winningFaction = BrickFaction.Neutral,
        };

        for (int i = 0; i < court.bricks.Length; i++)
        {
            court.brickIndicesByLocation[court.bricks[i].location] = i;
        }

        return court;
    }

    public static DataPaddleState CreatePaddle(NetworkPlayerSlot slot, BrickFaction faction, float y, DataSessionRules rules) => new()
    {
        slot = slot,
        faction = faction,
        position = new Vector2(0f, y),
        velocity = Vector2.Zero,
        halfWidth = rules.paddleHalfWidth,
        halfHeight = rules.paddleHalfHeight,
        moveSpeed = rules.paddleMoveSpeed,
        normalMoveSpeed = rules.paddleMoveSpeed,
        moveInput = 0f,
        active = true,
    };

    public static DataBrickState[] CreateBricks(DataSessionRules rules)
    {
        int rowCount = rules.RowCount;
        var bricks = new DataBrickState[rowCount * 5];
        for (int r = 0; r < rowCount; r++)
        {
            var row = rules.GetActiveRowEnum(r);
            float y = rules.rowCenters != null && r < rules.rowCenters.Length ? rules.rowCenters[r] : 0f;
            for (int c = 0; c < 5; c++)
            {
                var column = (BrickColumn)c;
                var tier = rules.GetTier(row, column);
                float x = rules.columnCenters != null && c < rules.columnCenters.Length ? rules.columnCenters[c] : 0f;
                bricks[r * 5 + c] = new DataBrickState
                {
                    location = new BrickLocation(row, column),
                    faction = rules.GetFaction(row, column),
                    tier = tier,
                    health = rules.GetMaxHealth(tier),
                    center = new Vector2(x, y),
                    size = new Vector2(rules.brickWidth, rules.brickHeight),
                    isCrown = rules.IsCrownRow(row),
                };
            }
        }

        return bricks;
    }
}
