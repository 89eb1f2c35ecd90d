/*
 * Builds the opening court from the session rules: two paddles, two balls and a grid of bricks.
 * Create assembles the parts and then indexes the bricks by location, so lookups by row and column
 * find their array place. Missing row or column centres don't fail; they fall back to 0.
 */
using System.Numerics;

namespace VaskKrevlin.Core;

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
                    // Ball 0 opens in play and harmless; ball 1 is prepared as an armed Red ball
                    // but left inactive.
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

        // The stored numbers are array positions, so reordering the bricks afterwards would make
        // this table point at the wrong ones.
        for (int i = 0; i < court.bricks.Length; i++)
        {
            court.brickIndicesByLocation[court.bricks[i].location] = i;
        }

        return court;
    }

    /// <summary>
    /// Paddles start centred and at rest, with the current and the normal move speed equal.
    /// </summary>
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
        // Row by row, five to a row: row index 2, column 3 lands at 2 * 5 + 3 = 13.
        var bricks = new DataBrickState[rowCount * 5];
        for (int r = 0; r < rowCount; r++)
        {
            // r counts the rows this board uses, so it can differ from the BrickRow value; the
            // rules translate it.
            var row = rules.GetActiveRowEnum(r);
            // Centres are looked up by the active row index, not by the enum value.
            float y = rules.rowCenters != null && r < rules.rowCenters.Length ? rules.rowCenters[r] : 0f;
            for (int c = 0; c < 5; c++)
            {
                var column = (BrickColumn)c;
                // The tier is resolved first because the starting health depends on it.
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
