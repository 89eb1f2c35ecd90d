/*
 * Provides recording versions of the match views, input and manager, plus a SessionScene that
 * wires the views to a NetworkSnapshotService. The fakes store the last values given and keep
 * lists or counters of feedback, without any game rules or range checks, so a test sees just what
 * the code under test sent. SessionScene creates the objects, fills the bricks from real board
 * data and binds them all to the service, which makes it ready for use once constructed. The
 * fakes' public fields can be set directly by a test to stage a case.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

/// <summary>Small stand-ins for the match views: they keep what they are told and count the feedback they play.</summary>
public sealed class FakeBall : Component, IBallView
{
    public Vector2 velocity;
    public int damage;
    public bool upsideDown;
    /// <summary>
    /// Kept apart from predictedMoves because both kinds of move leave the same position and
    /// velocity; only the counters tell which path placed the ball.
    /// </summary>
    public int authoritativeMoves;
    public int predictedMoves;
    /// <summary>
    /// PredictionHarness reads this after each client frame to measure ticks with a held ball
    /// separately.
    /// </summary>
    public bool lastHeld;
    public NetworkPlayerSlot lastServingSlot;
    /// <summary>
    /// Null unless a test sets it; the hold state is then only recorded and goes no further.
    /// </summary>
    public IServeCoordinator? serveCoordinator;
    /// <summary>
    /// Holds the kinds in the order played, repeats included, so its count shows whether an event
    /// was presented twice.
    /// </summary>
    public readonly List<NetworkGameplayEventKind> events = new();

    public Vector2 PresentationVelocity => velocity;
    public int TotalDamage => damage;
    public BrickFaction Faction { get; set; } = BrickFaction.Neutral;
    public BallState State { get; set; }

    public void ApplyAuthoritativeKinematics(Vector3 position, Vector2 v)
    {
        Transform.Position = position;
        velocity = v;
        authoritativeMoves++;
    }

    public void ApplyPredictedKinematics(Vector3 position, Vector2 v)
    {
        Transform.Position = position;
        velocity = v;
        predictedMoves++;
    }

    public void SetDamage(int value) => damage = value;
    public void RefreshFactionColor() { }

    /// <summary>
    /// Records the state before passing it on, so a coordinator that looks back at this ball sees
    /// the new values.
    /// </summary>
    public void ApplyNetworkServeHoldState(bool isHeldForServe, NetworkPlayerSlot servingPlayerSlot)
    {
        lastHeld = isHeldForServe;
        lastServingSlot = servingPlayerSlot;
        serveCoordinator?.ApplyNetworkServeHoldState(this, isHeldForServe, servingPlayerSlot);
    }

    public void PlayAuthoritativeGameplayEvent(NetworkGameplayEventKind eventKind) => events.Add(eventKind);
    public void SetTextUpsideDown(bool isUpsideDown) => upsideDown = isUpsideDown;
}

public sealed class FakePaddle : Component, IPaddleView
{
    public Vector2 velocity;
    public float moveSpeed = 5f;
    public bool initialized = true;
    /// <summary>
    /// Null on a bare FakePaddle; SessionScene fills it with a child transform. A ball parented to
    /// this transform counts as held by this paddle.
    /// </summary>
    public Transform? holdPoint;
    public bool charging;
    public int launchFeedbacks;
    /// <summary>
    /// One entry for each impact, holding the offset after the service has scaled and limited it.
    /// </summary>
    public readonly List<float> impacts = new();

    public Vector2 PresentationVelocity => velocity;
    /// <summary>
    /// Starts Blue and changes only through SetFaction, so a test notices a faction that was never
    /// applied only if it expects another one.
    /// </summary>
    public BrickFaction Faction { get; private set; } = BrickFaction.Blue;
    public bool IsInitialized => initialized;
    public float MoveSpeed => moveSpeed;
    public Transform? BallResetTransform => holdPoint;

    public void SetFaction(BrickFaction faction) => Faction = faction;

    public void ApplyAuthoritativeKinematics(Vector3 position, Vector2 v)
    {
        Transform.Position = position;
        velocity = v;
    }

    public void PlayAuthoritativeImpact(float normalizedHitOffset) => impacts.Add(normalizedHitOffset);
    public void SetServeChargeState(bool isCharging) => charging = isCharging;
    public void PlayServeLaunchFeedback() => launchFeedbacks++;
}

public sealed class FakeBrick : Component, IBrickView
{
    /// <summary>
    /// A field rather than a constructor argument because AddComponent creates the brick; it must
    /// be set before the service looks bricks up by location.
    /// </summary>
    public BrickLocation location;
    public bool upsideDown;
    public readonly List<(int Amount, Vector2 Point, Vector2 Direction, bool Crack)> impacts = new();

    public BrickLocation Location => location;
    public BrickFaction Faction { get; private set; } = BrickFaction.Neutral;
    public BrickTier Tier { get; private set; }
    public bool IsCrown { get; private set; }
    /// <summary>
    /// Stored as given, with no limit at zero or at a maximum.
    /// </summary>
    public int CurrentHealth { get; private set; } = 100;

    public void SetFaction(BrickFaction faction) => Faction = faction;
    public void SetTier(BrickTier tier) => Tier = tier;
    public void SetCrown(bool isCrown) => IsCrown = isCrown;
    public void SetHealth(int health) => CurrentHealth = health;

    /// <summary>
    /// Keeps the four arguments as one tuple so that a test can compare a whole impact at once. It
    /// does not lower CurrentHealth, which changes only through SetHealth.
    /// </summary>
    public void PlayAuthoritativeImpact(int appliedAmount, Vector2 impactPoint, Vector2 impactDirection, bool recordsCrack) =>
        impacts.Add((appliedAmount, impactPoint, impactDirection, recordsCrack));

    public void SetTextUpsideDown(bool isUpsideDown) => upsideDown = isUpsideDown;
}

public sealed class FakeInputContext : IPlayerInputContext
{
    public InputSourceType InputSourceType { get; set; } = InputSourceType.KeyboardMouse;
    public float MoveInput { get; set; }
    public Vector2 PointerPosition { get; set; }
    public bool PointerPressed { get; set; }
    public Vector2 AimInput { get; set; }
    public Vector2 CurrentSwipeVector { get; set; }
    public Vector2 LastCompletedSwipeVector { get; set; }
    public bool SwipeCompletedThisFrame { get; set; }
    public bool LaunchTriggeredThisFrame { get; set; }
    public bool AbilityTriggeredThisFrame { get; set; }

    /// <summary>
    /// Drops only what lasts a single frame. Movement, aim, pointer, current swipe and source type
    /// stay, so a script that wants the paddle to stop has to set MoveInput to 0 itself.
    /// </summary>
    public void ClearFrameState()
    {
        SwipeCompletedThisFrame = false;
        LaunchTriggeredThisFrame = false;
        AbilityTriggeredThisFrame = false;
        LastCompletedSwipeVector = Vector2.Zero;
    }
}

public sealed class FakeInputRouter : ILocalInputRouter
{
    public PlayerMode PlayerMode { get; set; } = PlayerMode.PvAI;
    /// <summary>
    /// Typed as the fake so that tests can write input, while the interface properties below expose
    /// the same object for reading.
    /// </summary>
    public FakeInputContext Bottom { get; } = new();
    public FakeInputContext Top { get; } = new();
    public IPlayerInputContext? BottomPlayerInput => Bottom;
    public IPlayerInputContext? TopPlayerInput => Top;

    public void ClearFrameState()
    {
        Bottom.ClearFrameState();
        Top.ClearFrameState();
    }
}

public sealed class FakeManager : IMatchManager
{
    public PlayerMode PlayerMode { get; set; } = PlayerMode.PvAI;
    public GameType GameType { get; set; } = GameType.SingleBall;
    public NetworkSessionController? SessionController { get; set; }
    public Camera? MainCameraRef { get; set; }
    public IBallView? PrimaryBall { get; set; }
    public IBallView? SecondaryBall { get; set; }
    public IPaddleView? BottomPlayerPaddle { get; set; }
    public IPaddleView? TopPlayerPaddle { get; set; }
    public IPaddleView? AiPaddle { get; set; }
    /// <summary>
    /// False for the default PvAI mode; a test needing the top player's paddle has to set LocalPvP
    /// or OnlinePvP.
    /// </summary>
    public bool UsesTopPlayerPaddleRuntime => PlayerMode is PlayerMode.LocalPvP or PlayerMode.OnlinePvP;
    public float GamepadLaunchAimThreshold { get; set; } = 0.5f;
    public float TouchSwipeLaunchThresholdPixels { get; set; } = 80f;
    public List<IBrickView> Bricks { get; } = new();
    /// <summary>
    /// The same list as Bricks, so bricks added later show up here too.
    /// </summary>
    public IReadOnlyList<IBrickView> AuthoredBricks => Bricks;
}

/// <summary>A scene with balls, paddles (hold points as children) and bricks of a board, bound to a snapshot service.</summary>
public sealed class SessionScene
{
    public SessionScene(int ballCount = 1, BoardType board = BoardType.Standard)
    {
        Scene = new Scene();
        var root = Scene.CreateObject("Session");
        Service = root.AddComponent<NetworkSnapshotService>();
        // ToArray creates the balls once; a lazy query would add new objects to the scene each
        // time it was read.
        Balls = Enumerable.Range(0, ballCount).Select(i => Scene.CreateObject($"Ball{i}").AddComponent<FakeBall>()).ToArray();
        // The order is a rule the tests rely on: index 0 is the bottom, blue paddle and index 1
        // the top, red one.
        Paddles = new[] { CreatePaddle("Bottom", -4.5f, BrickFaction.Blue), CreatePaddle("Top", 4.5f, BrickFaction.Red) };
        // Bricks come from the same rules and layout factory that the session code uses, with only
        // the board type set, so their locations and starting values are those of the board.
        var rules = DataSessionRules.Create(new ServerSessionConfig { boardType = board });
        var court = DataCourtLayoutFactory.Create(rules);
        Bricks = court.bricks.Select(b =>
        {
            var brick = Scene.CreateObject($"Brick{b.location.Row}{b.location.Column}").AddComponent<FakeBrick>();
            brick.location = b.location;
            brick.SetFaction(b.faction);
            brick.SetTier(b.tier);
            brick.SetCrown(b.isCrown);
            brick.SetHealth(b.health);
            return brick;
        }).ToArray();
        // Comes last because the service needs the finished arrays; a test can call it again to
        // bind fewer views.
        Service.SetRuntimeObjects(Balls, Paddles, Bricks);
    }

    public Scene Scene { get; }
    public NetworkSnapshotService Service { get; }
    public FakeBall[] Balls { get; }
    public FakePaddle[] Paddles { get; }
    public FakeBrick[] Bricks { get; }

    private FakePaddle CreatePaddle(string name, float y, BrickFaction faction)
    {
        var paddle = Scene.CreateObject(name).AddComponent<FakePaddle>();
        paddle.Transform.Position = new Vector3(0f, y, 0f);
        paddle.SetFaction(faction);
        // The hold point is a child of the paddle, so it follows when the paddle moves, and a ball
        // hung on it goes along.
        paddle.holdPoint = Scene.CreateObject(name + "Hold", paddle.Transform).Transform;
        return paddle;
    }
}
