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

    public static BrickLocation GetLocation(in NetworkBrickState brick) => NetworkPacker.UnpackBrickLocation(brick.brickId);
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
