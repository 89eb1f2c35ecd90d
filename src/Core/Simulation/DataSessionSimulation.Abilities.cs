/*
 * Runs the Warden abilities inside the simulation: it creates them, ticks them, turns them into
 * network snapshots and applies their effects on paddles and balls. InitializeAbilities must come
 * first, since it builds the ability list and the projectile pool; ResetAbilities then starts the
 * abilities for a match, and ClearAbilityProjectiles ends them. During play SimulateAbilities
 * counts down the slows, ticks and activates each ability, moves projectiles and finally sets
 * paddle speeds. Abilities reach back into the simulation through a WardenAbilityContext, while
 * the capture methods at the end take hold of a ball, keep it on the paddle and let it go.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

public sealed partial class DataSessionSimulation
{
    private static readonly WardenAbilityRuntime[] emptyAbilities = Array.Empty<WardenAbilityRuntime>();
    /// <summary>
    /// Holds at most two entries, Bottom's before Top's; a side whose kind creates no ability has
    /// no entry, so look up by OwnerSlot and not by index.
    /// </summary>
    internal WardenAbilityRuntime[] abilities = emptyAbilities;
    /// <summary>
    /// A fixed-size pool in which an entry counts only while its active flag is set; the snapshot
    /// builder skips the rest.
    /// </summary>
    internal DataAbilityProjectileState[] abilityProjectiles = Array.Empty<DataAbilityProjectileState>();
    /// <summary>
    /// Set to 1 by InitializeAbilities and left alone when the pool is cleared, so ids run on
    /// across a reset.
    /// </summary>
    internal ushort nextAbilityProjectileId;
    /// <summary>
    /// Ticks of slow left on Bottom's own paddle, not on the side that caused it; zero means normal
    /// speed.
    /// </summary>
    internal ushort bottomDisruptSlowRemainingTicks;
    internal ushort topDisruptSlowRemainingTicks;

    // A prediction copy is initialised but never started: its abilities are started on the first
    // snapshot load, and its presses never fire (only the server decides what an ability does).
    private bool abilitiesStarted;
    /// <summary>
    /// While set, SimulateAbilities still ticks abilities but ignores presses.
    /// </summary>
    private bool predictionMode;

    /// <summary>The abilities of both sides, Bottom's first.</summary>
    public IReadOnlyList<WardenAbilityRuntime> Abilities => abilities;

    /// <summary>
    /// Returns false with a null ability for None or an unlisted kind, which lets a side play
    /// without one.
    /// </summary>
    public static bool TryCreateAbility(WardenAbilityKind kind, NetworkPlayerSlot ownerSlot, BrickFaction ownerFaction, out WardenAbilityRuntime? ability)
    {
        ability = kind switch
        {
            WardenAbilityKind.Equaliser => new EqualiserAbilityRuntime(ownerSlot, ownerFaction),
            WardenAbilityKind.Missile => new MissileAbilityRuntime(ownerSlot, ownerFaction),
            WardenAbilityKind.Barrage => new BarrageAbilityRuntime(ownerSlot, ownerFaction),
            WardenAbilityKind.Capture => new CaptureAbilityRuntime(ownerSlot, ownerFaction),
            WardenAbilityKind.Disrupt => new DisruptAbilityRuntime(ownerSlot, ownerFaction),
            _ => null,
        };
        return ability != null;
    }

    internal void CreateAbilities(ServerSessionConfig config) => InitializeAbilities(config);

    /// <summary>
    /// Rebuilds everything from the config and discards earlier abilities and projectiles. The
    /// abilities are only constructed here; StartMatch is called on them later, in ResetAbilities.
    /// </summary>
    internal void InitializeAbilities(ServerSessionConfig config)
    {
        var created = new List<WardenAbilityRuntime>(2);
        if (TryCreateAbility(config.bottomManualAbilityKind, NetworkPlayerSlot.Bottom, BrickFaction.Blue, out var bottom))
        {
            created.Add(bottom!);
        }

        if (TryCreateAbility(config.topManualAbilityKind, NetworkPlayerSlot.Top, BrickFaction.Red, out var top))
        {
            created.Add(top!);
        }

        abilities = created.Count == 0 ? emptyAbilities : created.ToArray();
        abilityProjectiles = new DataAbilityProjectileState[MaximumAbilityProjectileCount];
        bottomDisruptSlowRemainingTicks = 0;
        topDisruptSlowRemainingTicks = 0;
        nextAbilityProjectileId = 1;
        abilitiesStarted = false;
        predictionMode = false;
    }

    internal void ClearAbilityMatchState() => ClearAbilityProjectiles();

    internal void StartAbilitiesForMatch() => ResetAbilities();

    /// <summary>
    /// Brings the abilities to the start of a match, and can be called again because it ends any
    /// running match first.
    /// </summary>
    internal void ResetAbilities()
    {
        abilities ??= emptyAbilities;
        // Covers a reset that comes before InitializeAbilities, when the pool still has its
        // zero-length initial array.
        if (abilityProjectiles == null || abilityProjectiles.Length == 0)
        {
            abilityProjectiles = new DataAbilityProjectileState[MaximumAbilityProjectileCount];
        }

        // Must precede the loop: it calls EndMatch on each ability and lowers abilitiesStarted,
        // which would undo the start if it came afterwards.
        ClearAbilityProjectiles();
        foreach (var ability in abilities)
        {
            ability.StartMatch(rules);
        }

        abilitiesStarted = true;
    }

    /// <summary>Frees the pool, lifts both slows and ends every ability's match; the loop calls it when a match is cleared.</summary>
    public void ClearAbilityProjectiles()
    {
        Array.Clear(abilityProjectiles);
        bottomDisruptSlowRemainingTicks = 0;
        topDisruptSlowRemainingTicks = 0;
        foreach (var ability in abilities)
        {
            ability.EndMatch();
        }

        abilitiesStarted = false;
    }

    /// <summary>
    /// One tick of all ability work, Bottom's ability before Top's when both exist.
    /// </summary>
    internal void SimulateAbilities(ushort currentTick)
    {
        if (abilities == null)
        {
            return;
        }

        // Counted down before abilities act, so a slow set later in this tick keeps its full
        // length. A value of 3 written during tick 10 slows the paddle at the end of ticks 10, 11
        // and 12, and tick 13 restores it.
        if (bottomDisruptSlowRemainingTicks > 0) bottomDisruptSlowRemainingTicks--;
        if (topDisruptSlowRemainingTicks > 0) topDisruptSlowRemainingTicks--;

        foreach (var ability in abilities)
        {
            var input = ability.OwnerSlot == NetworkPlayerSlot.Bottom ? bottomInput : topInput;
            var context = new WardenAbilityContext(this, rules, currentTick, input);
            ability.Tick(context);
            // Ticking first lets an ability whose cooldown ends now be used in the same tick.
            if (input.abilityPressed && ability.AbilityId != WardenAbilityKind.Equaliser && !predictionMode)
            {
                ability.TryActivate(context);
            }
        }

        SimulateAbilityProjectiles();
        // Comes last so that a slow set earlier in this tick already shows in moveSpeed when the
        // tick ends.
        ApplyDisruptSlow();
    }

    /// <summary>
    /// Entry i describes abilities[i]. With a buffer set given, the result array and each ability's
    /// snapshot come from it; otherwise new ones are made.
    /// </summary>
    internal NetworkWardenAbilityState[] BuildAbilitySnapshots(NetworkSnapshotArrays? into = null)
    {
        if (abilities.Length == 0)
        {
            return Array.Empty<NetworkWardenAbilityState>();
        }

        var result = into?.Abilities(abilities.Length) ?? NetworkSnapshotArrays.Fresh<NetworkWardenAbilityState>(abilities.Length);
        for (int i = 0; i < abilities.Length; i++)
        {
            result[i] = into != null ? abilities[i].BuildSnapshotInto(into, i) : abilities[i].BuildSnapshot();
        }

        return result;
    }

    internal NetworkAbilityProjectileState[] BuildAbilityProjectileSnapshots(NetworkSnapshotArrays? into = null)
    {
        // Counts first because the result must be exactly as long as the number of active
        // projectiles, with no blank entries at its end.
        int count = 0;
        foreach (var projectile in abilityProjectiles)
        {
            if (projectile.active) count++;
        }

        if (count == 0)
        {
            return Array.Empty<NetworkAbilityProjectileState>();
        }

        var result = into?.Projectiles(count) ?? NetworkSnapshotArrays.Fresh<NetworkAbilityProjectileState>(count);
        int index = 0;
        foreach (var projectile in abilityProjectiles)
        {
            if (!projectile.active) continue;
            // Positions and velocities are packed for the network, while the owner slot is
            // narrowed to a byte.
            result[index++] = new NetworkAbilityProjectileState
            {
                projectileId = projectile.projectileId,
                ownerSlot = (byte)projectile.ownerSlot,
                projectileDefinitionId = projectile.definitionId,
                positionX = NetworkPacker.PackPosition(projectile.position.X),
                positionY = NetworkPacker.PackPosition(projectile.position.Y),
                velocityX = NetworkPacker.PackVelocity(projectile.velocity.X),
                velocityY = NetworkPacker.PackVelocity(projectile.velocity.Y),
            };
        }

        return result;
    }

    /// <summary>The passive bonus of the side's Equaliser; 0 when it has none.</summary>
    public int GetEqualiserBonus(NetworkPlayerSlot slot)
    {
        foreach (var ability in abilities)
        {
            if (ability is EqualiserAbilityRuntime equaliser && ability.OwnerSlot == slot)
            {
                return equaliser.GetBonus();
            }
        }

        return 0;
    }

    /// <summary>The Equaliser bonus from the court's brick worth: own, opposing and total.</summary>
    public int ResolveEqualiserBonus(BrickFaction ownerFaction)
    {
        var court = state;
        // No court means no bricks to weigh, hence no bonus.
        if (court == null)
        {
            return 0;
        }

        int own = 0, opponent = 0, total = 0;
        foreach (var brick in court.bricks)
        {
            int worth = brick.tier switch { BrickTier.Tier3 => 300, BrickTier.Tier2 => 200, _ => 100 };
            // Neutral bricks count toward the total only. With an own Tier3, an opposing Tier2 and
            // a neutral brick of the lowest worth, own is 300, opponent 200 and total 600.
            total += worth;
            if (brick.faction == ownerFaction) own += worth;
            else if (brick.faction != BrickFaction.Neutral) opponent += worth;
        }

        return ResolveEqualiserBonus(own, opponent, total);
    }

    public static int ResolveEqualiserBonus(int ownValue, int opponentValue, int totalValue) =>
        EqualiserAbilityRuntime.ResolveBonus(ownValue, opponentValue, totalValue);

    /// <summary>
    /// Works out moveSpeed afresh from normalMoveSpeed each time, so repeated slowed ticks never
    /// multiply together and the speed returns once the counter reaches zero.
    /// </summary>
    internal void ApplyDisruptSlow()
    {
        var court = state;
        if (court == null) return;
        for (int i = 0; i < court.paddles.Length; i++)
        {
            ref var paddle = ref court.paddles[i];
            ushort slow = paddle.slot == NetworkPlayerSlot.Top ? topDisruptSlowRemainingTicks : bottomDisruptSlowRemainingTicks;
            paddle.moveSpeed = slow > 0 ? paddle.normalMoveSpeed * DisruptAbilityRuntime.SlowMultiplier : paddle.normalMoveSpeed;
        }
    }

    /// <summary>
    /// Any slot other than Top reads Bottom's counter.
    /// </summary>
    public ushort GetDisruptSlowRemainingTicks(NetworkPlayerSlot slot) =>
        slot == NetworkPlayerSlot.Top ? topDisruptSlowRemainingTicks : bottomDisruptSlowRemainingTicks;

    /// <summary>
    /// Any slot other than Top, None included, maps to Top.
    /// </summary>
    public static NetworkPlayerSlot GetOpposingSlot(NetworkPlayerSlot slot) =>
        slot == NetworkPlayerSlot.Top ? NetworkPlayerSlot.Bottom : NetworkPlayerSlot.Top;

    public DataPaddleState GetPaddle(NetworkPlayerSlot slot) => GetPaddleState(slot);

    // ---- catch and release -------------------------------------------------------------------

    /// <summary>First step of the Warden bounce: true when the side's Capture caught the ball instead.</summary>
    internal bool TryCaptureBallOnPaddle(ref DataBallState ball, in DataPaddleState paddle) => TryCaptureBall(ref ball, paddle);

    /// <summary>
    /// Only the paddle's own side can catch. The first Capture ability of that side decides, and a
    /// refusal returns false so the normal bounce goes ahead.
    /// </summary>
    internal bool TryCaptureBall(ref DataBallState ball, DataPaddleState paddle)
    {
        foreach (var ability in abilities)
        {
            if (ability is CaptureAbilityRuntime capture && ability.OwnerSlot == paddle.slot)
            {
                // A catch happens during ball motion, so the context carries tick 0 and an empty
                // input; code reached from TryCapture can't rely on either.
                var context = new WardenAbilityContext(this, rules, 0, default);
                return capture.TryCapture(context, ref ball);
            }
        }

        return false;
    }

    internal bool IsCaptureEligibleBall(in DataBallState ball, NetworkPlayerSlot playerSlot)
    {
        if (!ball.active || ball.heldForServe || ball.heldByAbility)
        {
            return false;
        }

        // Outside DualBall either side may catch any free ball.
        if (gameType != GameType.DualBall)
        {
            return true;
        }

        // In DualBall Bottom may catch ball 0 only, while Top may catch ball 1 or whichever ball
        // is red at the moment. A red ball 0 is therefore eligible for both sides.
        return playerSlot == NetworkPlayerSlot.Bottom
            ? ball.ballId == 0
            : ball.ballId == 1 || ball.faction == BrickFaction.Red;
    }

    /// <summary>
    /// Turns a live ball into a held one: it moves to the owner's serve position, stops, takes the
    /// owner's colour and gains combo as a bounce would. Setting heldByAbility makes SimulateBall
    /// skip it from then on.
    /// </summary>
    internal void CaptureBall(NetworkPlayerSlot ownerSlot, ref DataBallState ball)
    {
        var paddle = GetPaddleState(ownerSlot);
        ball.consecutiveWallHits = 0;
        ball.position = GetClampedServePosition(ownerSlot, paddle.position.X, ball.radius);
        ball.velocity = Vector2.Zero;
        ball.faction = paddle.faction;
        ball.state = BallState.Armed;
        ball.abilityHolderSlot = ownerSlot;
        ball.heldForServe = false;
        ball.heldByAbility = true;
        ball.comboStack = Math.Clamp(ball.comboStack + ComboIncreasePerBounce, 0, MaxComboStack);
        // Combo must be raised first, as damage is derived from it. Combo damage below 100 is
        // lifted to 100 before the Equaliser bonus is added: 40 with a bonus of 50 gives 150,
        // which is then clamped.
        ball.damage = BallDamageUtility.Clamp(
            GetEqualiserBonus(ownerSlot) + Math.Max(BallDamageUtility.ComboStackToDamage(ball.comboStack), 100));
    }

    /// <summary>
    /// Puts the ball back at the serve position for the paddle's current X, so calling it
    /// repeatedly makes the ball follow the paddle.
    /// </summary>
    internal void HoldCapturedBall(NetworkPlayerSlot ownerSlot, byte ballId)
    {
        var court = state;
        // The id doubles as an index into the balls array, so an id past the end is ignored.
        if (court == null || ballId >= court.balls.Length) return;
        ref var ball = ref court.balls[ballId];
        ball.position = GetClampedServePosition(ownerSlot, GetPaddleState(ownerSlot).position.X, ball.radius);
        ball.velocity = Vector2.Zero;
    }

    /// <summary>The ball leaves at the speed it had when caught; position, colour and payload stay.</summary>
    internal void ReleaseCapturedBall(byte ballId, Vector2 releaseDirection, float capturedSpeed)
    {
        var court = state;
        if (court == null || ballId >= court.balls.Length) return;
        ref var ball = ref court.balls[ballId];
        // With no usable caught speed the ball leaves at the rules' speed for this game type and
        // player mode.
        float speed = capturedSpeed > 0f ? capturedSpeed : rules.GetBallSpeed(gameType, playerMode == PlayerMode.OnlinePvP);
        ball.velocity = CoreMath.SafeNormalize(releaseDirection) * speed;
        // SimulateBall skips a ball while either hold flag is set, so both must be cleared for it
        // to move again.
        ball.heldForServe = false;
        ball.heldByAbility = false;
        ball.abilityHolderSlot = NetworkPlayerSlot.None;
        ball.servingPlayerSlot = NetworkPlayerSlot.None;
    }

    internal static bool TryGetLegalAbilityDirection(NetworkPlayerSlot slot, Vector2 raw, out Vector2 direction) =>
        TryGetLegalLaunchDirection(slot, raw, out direction);
}
