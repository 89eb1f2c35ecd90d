using System.Numerics;

namespace VaskKrevlin.Core;

/// <summary>
/// Reads the quantised, flag-packed snapshot entries back into court values. Flag values that
/// name nothing (a faction or tier of 3) read as a safe value instead of leaking an undefined enum.
/// </summary>
public static class NetworkSnapshotDecoder
{
    private static BrickFaction SafeFaction(BrickFaction faction) => faction <= BrickFaction.Neutral ? faction : BrickFaction.Neutral;

    public static BrickFaction GetFaction(in NetworkBallState ball) => SafeFaction(NetworkPacker.UnpackBallFaction(ball.flags));
    public static BallState GetBallState(in NetworkBallState ball) => NetworkPacker.UnpackBallState(ball.flags);
    public static bool IsHeldForServe(in NetworkBallState ball) => NetworkPacker.UnpackBallHeldForServe(ball.flags);
    public static NetworkPlayerSlot GetServingPlayerSlot(in NetworkBallState ball) => NetworkPacker.UnpackBallServingPlayerSlot(ball.flags);
    public static int GetDamage(in NetworkBallState ball) => NetworkPacker.UnpackDamage(ball.damage);

    public static Vector2 GetPosition(in NetworkBallState ball) =>
        new(NetworkPacker.UnpackPosition(ball.positionX), NetworkPacker.UnpackPosition(ball.positionY));

    public static Vector2 GetVelocity(in NetworkBallState ball) =>
        new(NetworkPacker.UnpackVelocity(ball.velocityX), NetworkPacker.UnpackVelocity(ball.velocityY));

    public static NetworkPlayerSlot GetPlayerSlot(in NetworkPaddleState paddle) => NetworkPacker.UnpackPaddlePlayerSlot(paddle.flags);
    public static BrickFaction GetFaction(in NetworkPaddleState paddle) => SafeFaction(NetworkPacker.UnpackPaddleFaction(paddle.flags));
    public static bool IsActive(in NetworkPaddleState paddle) => NetworkPacker.UnpackPaddleIsActive(paddle.flags);
    public static float GetMoveInput(in NetworkPaddleState paddle) => NetworkPacker.UnpackNormalizedInput(paddle.moveInput);

    public static Vector2 GetPosition(in NetworkPaddleState paddle) =>
        new(NetworkPacker.UnpackPosition(paddle.positionX), NetworkPacker.UnpackPosition(paddle.positionY));

    public static Vector2 GetVelocity(in NetworkPaddleState paddle) =>
        new(NetworkPacker.UnpackVelocity(paddle.velocityX), NetworkPacker.UnpackVelocity(paddle.velocityY));

    /// <summary>Brick ids are row x 5 + column over nine rows, so 0..44.</summary>
    public const int BrickIdCount = 45;

    /// <summary>The brick's court location; false for an id past the court, which names no brick.</summary>
    public static bool TryGetLocation(in NetworkBrickState brick, out BrickLocation location)
    {
        location = NetworkPacker.UnpackBrickLocation(brick.brickId);
        return brick.brickId < BrickIdCount;
    }

    /// <summary>The brick's court location; an id past the court is refused rather than read as a row that does not exist.</summary>
    public static BrickLocation GetLocation(in NetworkBrickState brick) =>
        TryGetLocation(brick, out var location)
            ? location
            : throw new ArgumentOutOfRangeException(nameof(brick), brick.brickId, "Brick id is past the court (0..44).");
    public static BrickFaction GetFaction(in NetworkBrickState brick) => SafeFaction(NetworkPacker.UnpackBrickFaction(brick.flags));

    public static BrickTier GetTier(in NetworkBrickState brick)
    {
        var tier = NetworkPacker.UnpackBrickTier(brick.flags);
        return tier <= BrickTier.Tier3 ? tier : BrickTier.Tier1;
    }

    public static bool IsCrown(in NetworkBrickState brick) => NetworkPacker.UnpackBrickIsCrown(brick.flags);
    public static int GetHealth(in NetworkBrickState brick) => NetworkPacker.UnpackHealth(brick.health);

    public static Vector2 GetPosition(in NetworkAbilityProjectileState projectile) =>
        new(NetworkPacker.UnpackPosition(projectile.positionX), NetworkPacker.UnpackPosition(projectile.positionY));

    public static Vector2 GetVelocity(in NetworkAbilityProjectileState projectile) =>
        new(NetworkPacker.UnpackVelocity(projectile.velocityX), NetworkPacker.UnpackVelocity(projectile.velocityY));
}
