/*
 * Turns floats, enums and booleans into small integers for the wire and back. Floats go through
 * PackScaled, which multiplies by a fixed scale and bounds the result to a short, or through
 * PackNormalizedInput for values in -1..1; the Unpack methods divide by the same number. Flag
 * bytes are built with masks and shifts that the matching Unpack methods repeat. No state is kept,
 * so a change to a scale, mask or shift has to be made in both directions.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

/// <summary>The one place that quantises and flag-packs snapshot and input values, so both ends agree bit for bit.</summary>
public static class NetworkPacker
{
    public const int ShortMin = -32768;
    public const int ShortMax = 32767;
    /// <summary>
    /// A scale sets both step and reach, because the scaled value has to fit a short: positions
    /// keep steps of 0.001 within -32.768..32.767, velocities 0.01 within -327.68..327.67 and
    /// screen values 0.1 within -3276.8..3276.7.
    /// </summary>
    public const int PositionScale = 1000;
    public const int VelocityScale = 100;
    public const int ScreenSpaceScale = 10;

    public const byte InputLaunchPressedMask = 0x01;
    public const byte InputPointerPressedMask = 0x02;
    public const byte InputSwipeCompletedMask = 0x04;
    public const byte InputAbilityPressedMask = 0x08;

    /// <summary>
    /// The masks of one flag byte must not overlap, or one field would overwrite another. The state
    /// has a single bit, so it can hold just the values 0 and 1.
    /// </summary>
    public const byte BallFactionMask = 0x03;
    public const byte BallStateMask = 0x04;
    public const byte BallHeldForServeMask = 0x08;
    public const byte BallServingPlayerSlotMask = 0x30;

    public const byte PaddlePlayerSlotMask = 0x03;
    public const byte PaddleFactionMask = 0x0C;
    public const byte PaddleActiveMask = 0x10;

    public const byte BrickFactionMask = 0x03;
    public const byte BrickTierMask = 0x0C;
    public const byte BrickCrownMask = 0x10;

    public static short PackPosition(float value) => PackScaled(value, PositionScale);

    public static short PackVelocity(float value) => PackScaled(value, VelocityScale);

    public static short PackScreenSpace(float value) => PackScaled(value, ScreenSpaceScale);

    public static float UnpackPosition(short value) => value / (float)PositionScale;

    public static float UnpackVelocity(short value) => value / (float)VelocityScale;

    public static float UnpackScreenSpace(short value) => value / (float)ScreenSpaceScale;

    public static sbyte PackNormalizedInput(float value)
    {
        // Math.Clamp lets NaN through, so NaN is turned into 0 first. Scaling by 127 keeps the
        // range symmetric: -1, 0 and 1 become -127, 0 and 127.
        float limited = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        return (sbyte)CoreMath.RoundToInt(limited * 127f, -127, 127);
    }

    /// <summary>
    /// An sbyte can also hold -128, which would give about -1.008, so the quotient is limited
    /// again.
    /// </summary>
    public static float UnpackNormalizedInput(sbyte value) => Math.Clamp(value / 127f, -1f, 1f);

    public static byte PackInputFlags(bool launchPressed, bool pointerPressed, bool swipeCompleted, bool abilityPressed) =>
        (byte)((launchPressed ? InputLaunchPressedMask : 0)
            | (pointerPressed ? InputPointerPressedMask : 0)
            | (swipeCompleted ? InputSwipeCompletedMask : 0)
            | (abilityPressed ? InputAbilityPressedMask : 0));

    public static bool UnpackInputLaunchPressed(byte flags) => (flags & InputLaunchPressedMask) != 0;

    public static bool UnpackInputPointerPressed(byte flags) => (flags & InputPointerPressedMask) != 0;

    public static bool UnpackInputSwipeCompleted(byte flags) => (flags & InputSwipeCompletedMask) != 0;

    public static bool UnpackInputAbilityPressed(byte flags) => (flags & InputAbilityPressedMask) != 0;

    /// <summary>
    /// Values are shifted into place and then masked, so bits that do not fit are dropped instead
    /// of spilling into the next field. Faction 1, state 1, held for serve and slot 2 give 1 + 4 +
    /// 8 + 32 = 45.
    /// </summary>
    public static byte PackBallFlags(BrickFaction faction, BallState state, bool isHeldForServe, NetworkPlayerSlot servingPlayerSlot) =>
        (byte)(((byte)faction & BallFactionMask)
            | (((byte)state << 2) & BallStateMask)
            | (isHeldForServe ? BallHeldForServeMask : 0)
            | (((byte)servingPlayerSlot << 4) & BallServingPlayerSlotMask));

    public static BrickFaction UnpackBallFaction(byte flags) => (BrickFaction)(flags & BallFactionMask);

    public static BallState UnpackBallState(byte flags) => (BallState)((flags & BallStateMask) >> 2);

    public static bool UnpackBallHeldForServe(byte flags) => (flags & BallHeldForServeMask) != 0;

    public static NetworkPlayerSlot UnpackBallServingPlayerSlot(byte flags) => (NetworkPlayerSlot)((flags >> 4) & 3);

    /// <summary>
    /// The faction sits in bits 2 and 3 here, not in bits 0 and 1 as for balls and bricks. Slot 2,
    /// faction 1 and active give 2 + 4 + 16 = 22.
    /// </summary>
    public static byte PackPaddleFlags(NetworkPlayerSlot playerSlot, BrickFaction faction, bool isActive) =>
        (byte)(((byte)playerSlot & PaddlePlayerSlotMask)
            | (((byte)faction << 2) & PaddleFactionMask)
            | (isActive ? PaddleActiveMask : 0));

    public static NetworkPlayerSlot UnpackPaddlePlayerSlot(byte flags) => (NetworkPlayerSlot)(flags & PaddlePlayerSlotMask);

    public static BrickFaction UnpackPaddleFaction(byte flags) => (BrickFaction)((flags >> 2) & 3);

    public static bool UnpackPaddleIsActive(byte flags) => (flags & PaddleActiveMask) != 0;

    public static byte PackBrickFlags(BrickFaction faction, BrickTier tier, bool isCrown) =>
        (byte)(((byte)faction & BrickFactionMask)
            | (((byte)tier << 2) & BrickTierMask)
            | (isCrown ? BrickCrownMask : 0));

    public static BrickFaction UnpackBrickFaction(byte flags) => (BrickFaction)(flags & BrickFactionMask);

    public static BrickTier UnpackBrickTier(byte flags) => (BrickTier)((flags >> 2) & 3);

    public static bool UnpackBrickIsCrown(byte flags) => (flags & BrickCrownMask) != 0;

    /// <summary>
    /// Row 3, column 2 gives 17. The column must be 0..4, or the id decodes as a different row.
    /// </summary>
    public static byte PackBrickLocation(BrickLocation location) => (byte)((int)location.Row * 5 + (int)location.Column);

    /// <summary>
    /// Bytes are decoded without a range check: 255 gives row 51.
    /// NetworkSnapshotDecoder.TryGetLocation compares the id with the court's size.
    /// </summary>
    public static BrickLocation UnpackBrickLocation(byte brickId) => new((BrickRow)(brickId / 5), (BrickColumn)(brickId % 5));

    /// <summary>
    /// Negative values become 0 and values above 65535 become 65535, where a plain cast would wrap
    /// around.
    /// </summary>
    public static ushort PackDamage(int value) => (ushort)Math.Clamp(value, 0, ushort.MaxValue);

    public static ushort PackHealth(int value) => (ushort)Math.Clamp(value, 0, ushort.MaxValue);

    public static int UnpackDamage(ushort value) => value;

    public static int UnpackHealth(ushort value) => value;

    /// <summary>Packs both components with the position scale.</summary>
    internal static (short X, short Y) PackPosition(Vector2 value) => (PackPosition(value.X), PackPosition(value.Y));

    /// <summary>Packs both components with the velocity scale.</summary>
    internal static (short X, short Y) PackVelocity(Vector2 value) => (PackVelocity(value.X), PackVelocity(value.Y));

    private static short PackScaled(float value, int scale)
    {
        float product = value * scale;
        return (short)CoreMath.RoundToInt(product, ShortMin, ShortMax);
    }
}
