using System.Numerics;

namespace VaskKrevlin.Core;

/// <summary>The court geometry, speeds and layout of one match, derived from its configuration.</summary>
public struct DataSessionRules
{
    public const float OpeningLaunchDelaySeconds = 15f;

    public float deltaTime;
    public float leftWallX;
    public float rightWallX;
    public float topFalloutY;
    public float bottomFalloutY;
    public float bottomPaddleY;
    public float topPaddleY;
    public float paddleHalfWidth;
    public float paddleHalfHeight;
    public float paddleMoveSpeed;
    public float ballRadius;
    public float ballSpeed;
    public float maxBallSpeedMultiplier;
    public float brickWidth;
    public float brickHeight;
    public float[] rowCenters;
    public float[] columnCenters;
    public ushort openingLaunchDelayTicks;
    public int friendlyHealAmount;
    public float hostileBrickReflectNudge;
    public float nonWallCollisionDriftX;
    public BoardType boardType;

    private static readonly RowDef[] TutorialLayout =
    {
        new(BrickRow.CentreTop, BrickFaction.Red, Pattern("11111")),
        new(BrickRow.Centre, BrickFaction.Neutral, Pattern("11111")),
        new(BrickRow.CentreBottom, BrickFaction.Blue, Pattern("11111")),
    };

    private static readonly RowDef[] SmallLayout =
    {
        new(BrickRow.CentreTop, BrickFaction.Red, Pattern("12321")),
        new(BrickRow.Centre, BrickFaction.Neutral, Pattern("23332")),
        new(BrickRow.CentreBottom, BrickFaction.Blue, Pattern("12321")),
    };

    private static readonly RowDef[] StandardLayout =
    {
        new(BrickRow.TopInner, BrickFaction.Red, Pattern("22222")),
        new(BrickRow.CentreTop, BrickFaction.Red, Pattern("12321")),
        new(BrickRow.Centre, BrickFaction.Neutral, Pattern("23332")),
        new(BrickRow.CentreBottom, BrickFaction.Blue, Pattern("12321")),
        new(BrickRow.BottomInner, BrickFaction.Blue, Pattern("22222")),
    };

    private static readonly RowDef[] ExtendedLayout =
    {
        new(BrickRow.TopCentre, BrickFaction.Red, Pattern("33333")),
        new(BrickRow.TopInner, BrickFaction.Red, Pattern("11211")),
        new(BrickRow.CentreTop, BrickFaction.Neutral, Pattern("12321")),
        new(BrickRow.Centre, BrickFaction.Neutral, Pattern("23332")),
        new(BrickRow.CentreBottom, BrickFaction.Neutral, Pattern("12321")),
        new(BrickRow.BottomInner, BrickFaction.Blue, Pattern("11211")),
        new(BrickRow.BottomCentre, BrickFaction.Blue, Pattern("33333")),
    };

    private static readonly RowDef[] CrownLayout =
    {
        new(BrickRow.TopOuter, BrickFaction.Red, Pattern("33333")),
        new(BrickRow.TopCentre, BrickFaction.Red, Pattern("11211")),
        new(BrickRow.TopInner, BrickFaction.Red, Pattern("12321")),
        new(BrickRow.CentreTop, BrickFaction.Neutral, Pattern("23332")),
        new(BrickRow.Centre, BrickFaction.Neutral, Pattern("33333")),
        new(BrickRow.CentreBottom, BrickFaction.Neutral, Pattern("23332")),
        new(BrickRow.BottomInner, BrickFaction.Blue, Pattern("12321")),
        new(BrickRow.BottomCentre, BrickFaction.Blue, Pattern("11211")),
        new(BrickRow.BottomOuter, BrickFaction.Blue, Pattern("33333")),
    };

    public static DataSessionRules Create(ServerSessionConfig config)
    {
        int tickRate = config.tickRate == 0 ? 60 : config.tickRate;
        return new DataSessionRules
        {
            deltaTime = 1f / tickRate,
            leftWallX = -2.5f,
            rightWallX = 2.5f,
            topFalloutY = 5.4f,
            bottomFalloutY = -5.4f,
            bottomPaddleY = -4.6f,
            topPaddleY = 4.6f,
            paddleHalfWidth = 0.75f,
            paddleHalfHeight = 0.1f,
            paddleMoveSpeed = 5f,
            ballRadius = 0.125f,
            ballSpeed = 5f,
            maxBallSpeedMultiplier = 2f,
            brickWidth = 1f,
            brickHeight = 0.35f,
            rowCenters = GetBaseRowCenters(config.boardType),
            columnCenters = new[] { -2f, -1f, 0f, 1f, 2f },
            openingLaunchDelayTicks = (ushort)(int)(tickRate * OpeningLaunchDelaySeconds),
            friendlyHealAmount = 100,
            hostileBrickReflectNudge = 0.02f,
            nonWallCollisionDriftX = 0.075f,
            boardType = config.boardType,
        };
    }

    /// <summary>The rows of a board, top first, as a new array; unknown boards get the Crown layout.</summary>
    public static RowDef[] GetLayout(BoardType boardType)
    {
        var source = LayoutOf(boardType);
        var copy = new RowDef[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            copy[i] = new RowDef(source[i].row, source[i].faction, (BrickTier[])source[i].tiers.Clone());
        }

        return copy;
    }

    public static BrickTier[] Pattern(string digits)
    {
        ArgumentNullException.ThrowIfNull(digits);
        var tiers = new BrickTier[digits.Length];
        for (int i = 0; i < digits.Length; i++)
        {
            tiers[i] = digits[i] switch
            {
                '3' => BrickTier.Tier3,
                '2' => BrickTier.Tier2,
                _ => BrickTier.Tier1,
            };
        }

        return tiers;
    }

    public static BrickTier[] All(BrickTier tier) => new[] { tier, tier, tier, tier, tier };

    public static float[] GetBaseRowCenters(BoardType boardType) => boardType switch
    {
        BoardType.Standard => new[] { 0.66f, 0.33f, 0f, -0.33f, -0.66f },
        BoardType.Extended => new[] { 0.99f, 0.66f, 0.33f, 0f, -0.33f, -0.66f, -0.99f },
        BoardType.Crown => new[] { 1.32f, 0.99f, 0.66f, 0.33f, 0f, -0.33f, -0.66f, -0.99f, -1.32f },
        _ => new[] { 0.33f, 0f, -0.33f },
    };

    public readonly int RowCount => LayoutOf(boardType).Length;

    public readonly int GetMaxHealth(BrickTier tier) => tier switch
    {
        BrickTier.Tier3 => 300,
        BrickTier.Tier2 => 200,
        _ => 100,
    };

    public readonly int GetActiveRowIndex(BrickRow row)
    {
        var layout = LayoutOf(boardType);
        for (int i = 0; i < layout.Length; i++)
        {
            if (layout[i].row == row)
            {
                return i;
            }
        }

        return -1;
    }

    public readonly BrickRow GetActiveRowEnum(int activeIndex)
    {
        var layout = LayoutOf(boardType);
        return activeIndex >= 0 && activeIndex < layout.Length ? layout[activeIndex].row : BrickRow.Centre;
    }

    public readonly BrickFaction GetFaction(BrickRow row, BrickColumn column)
    {
        int index = GetActiveRowIndex(row);
        return index < 0 ? BrickFaction.Neutral : LayoutOf(boardType)[index].faction;
    }

    public readonly BrickTier GetTier(BrickRow row, BrickColumn column)
    {
        if (boardType == BoardType.Tutorial)
        {
            return BrickTier.Tier1;
        }

        int index = GetActiveRowIndex(row);
        if (index < 0)
        {
            return BrickTier.Tier1;
        }

        var tiers = LayoutOf(boardType)[index].tiers;
        int c = (int)column;
        return c >= 0 && c < tiers.Length ? tiers[c] : BrickTier.Tier1;
    }

    public readonly bool IsCrownRow(BrickRow row) => IsCrownRow(row, boardType);

    public static bool IsCrownRow(BrickRow row, BoardType boardType)
    {
        var layout = LayoutOf(boardType);
        return layout.Length > 0 && (layout[0].row == row || layout[^1].row == row);
    }

    /// <summary>The mode speed; live balls follow the combo rule instead.</summary>
    public readonly float GetBallSpeed(GameType gameType, bool isOnline)
    {
        float speed = ballSpeed;
        if (gameType == GameType.DualBall)
        {
            speed *= 0.8f;
        }

        if (isOnline)
        {
            speed *= 0.8f;
        }

        return speed;
    }

    public readonly Vector2 GetServePosition(NetworkPlayerSlot slot, float paddleX) =>
        slot == NetworkPlayerSlot.Top
            ? new Vector2(paddleX, topPaddleY - 0.3f)
            : new Vector2(paddleX, bottomPaddleY + 0.3f);

    private static RowDef[] LayoutOf(BoardType boardType) => boardType switch
    {
        BoardType.Tutorial => TutorialLayout,
        BoardType.Small => SmallLayout,
        BoardType.Standard => StandardLayout,
        BoardType.Extended => ExtendedLayout,
        _ => CrownLayout,
    };
}
