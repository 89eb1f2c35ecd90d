/*
 * Builds the court as scene objects and returns them in a CourtViews. Build makes 45 detached
 * bricks in nine row objects, links neighbours, gives the list to the grid and only then attaches
 * the rows to the scene. Walls and fallout lines are instantiated from templates at positions read
 * from the session rules. No board is laid out here: factions, tiers and health come later through
 * the grid's ConfigureBoard.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>The court's scene objects as <see cref="CourtBuilder"/> made them.</summary>
public sealed class CourtViews
{
    public required GameObject Root { get; init; }
    public required BrickGrid Grid { get; init; }
    public required Brick[] Bricks { get; init; }
    public required Wall[] Walls { get; init; }
    public required BallFalloutTrigger[] FalloutLines { get; init; }
}

/// <summary>
/// Composes the court: nine rows of five bricks (every cell, so any board fits) with their health texts and
/// neighbour links, the grid that owns them, the two side walls and the two fallout lines.
/// </summary>
public static class CourtBuilder
{
    /// <summary>
    /// Equal to the brick height, so the row cells touch; the visible gap comes from drawing the
    /// sprite at 96 percent of the cell.
    /// </summary>
    public const float RowSpacing = 0.33f;
    public static readonly Vector2 BrickSize = new(1f, 0.33f);

    public static CourtViews Build(Scene scene, Transform? parent = null, MatchPresentationCoordinator? presentation = null)
    {
        // Read here only for measurements: column centres, wall positions and fallout heights. The
        // board type given does not configure the grid.
        var rules = DataSessionRules.Create(new ServerSessionConfig { boardType = BoardType.Crown, tickRate = 60 });
        var root = scene.CreateObject("Court", parent);
        var bricksRoot = scene.CreateObject("Bricks", root.Transform);
        var grid = bricksRoot.AddComponent<BrickGrid>();
        var bricks = new Brick[45];
        var rows = Enum.GetValues<BrickRow>();
        var columns = Enum.GetValues<BrickColumn>();

        // Bricks are made detached and added whole, so every brick wakes with its cell and links set.
        var rowObjects = new GameObject[rows.Length];
        foreach (var row in rows)
        {
            var rowObject = new GameObject(row.ToString());
            // Row 4 sits at the centre. Row 0 is at 4 * 0.33 = 1.32 and row 8 at -1.32, so row
            // numbers grow downwards.
            rowObject.Transform.LocalPosition = new Vector3(0f, (4 - (int)row) * RowSpacing, 0f);
            rowObjects[(int)row] = rowObject;
            foreach (var column in columns)
            {
                // Bricks are stored row by row, so row 2, column 3 is at index 13. The neighbour
                // lookup below relies on the same formula and on rows running 0 to 8 and columns 0
                // to 4.
                bricks[(int)row * 5 + (int)column] = BuildBrick(rowObject, row, column, rules.columnCenters[(int)column], presentation, grid);
            }
        }

        // A second pass, because a brick's right and lower neighbours do not exist yet while it is
        // being built.
        foreach (var brick in bricks)
        {
            int r = (int)brick.row, c = (int)brick.column;
            // The order is up, down, left, right. At the edge of the court the link is null, which
            // is what BrickGrid.ValidateAuthoredState expects.
            brick.SetBrickNeighbours(
                r > 0 ? bricks[(r - 1) * 5 + c] : null,
                r < 8 ? bricks[(r + 1) * 5 + c] : null,
                c > 0 ? bricks[r * 5 + c - 1] : null,
                c < 4 ? bricks[r * 5 + c + 1] : null);
        }

        grid.authoredBricks = new List<Brick?>(bricks);
        // The grid was added while its list was still empty, so the registry has to be filled
        // explicitly once the bricks are assigned.
        grid.RebuildRegistry();
        foreach (var rowObject in rowObjects)
        {
            // Keeping the local position makes the row height count from the bricks root, wherever
            // that stands.
            rowObject.Transform.SetParent(bricksRoot.Transform, worldPositionStays: false);
        }

        var wallTemplate = WallTemplate();
        // The wall sprite is 0.12 wide, so moving its centre out by 0.06 puts the inner face
        // exactly on the wall position from the rules. Change the two numbers together.
        var walls = new[]
        {
            scene.Instantiate(wallTemplate, new Vector3(rules.leftWallX - 0.06f, 0f, 0f), 0f, root.Transform, "Left Wall").GetComponent<Wall>()!,
            scene.Instantiate(wallTemplate, new Vector3(rules.rightWallX + 0.06f, 0f, 0f), 0f, root.Transform, "Right Wall").GetComponent<Wall>()!,
        };
        // Each line wakes already in its place and with its side, and writes its value from there.
        var falloutTemplate = FalloutTemplate();
        // One template serves both lines, so its side has to be set before each Instantiate: Blue
        // for the bottom line, then Red for the top one, which is also turned by 180 degrees.
        falloutTemplate.GetComponent<BallFalloutTrigger>()!.faction = BrickFaction.Blue;
        var bottomLine = scene.Instantiate(falloutTemplate, new Vector3(0f, rules.bottomFalloutY, 0f), 0f, root.Transform, "Bottom Fallout Line");
        falloutTemplate.GetComponent<BallFalloutTrigger>()!.faction = BrickFaction.Red;
        var topLine = scene.Instantiate(falloutTemplate, new Vector3(0f, rules.topFalloutY, 0f), 180f, root.Transform, "Top Fallout Line");
        return new CourtViews
        {
            Root = root,
            Grid = grid,
            Bricks = bricks,
            Walls = walls,
            FalloutLines = [bottomLine.GetComponent<BallFalloutTrigger>()!, topLine.GetComponent<BallFalloutTrigger>()!],
        };
    }

    /// <summary>
    /// Assembles a brick with its references assigned directly. Only x is set here, since the
    /// height comes from the row object.
    /// </summary>
    private static Brick BuildBrick(GameObject rowObject, BrickRow row, BrickColumn column, float x, MatchPresentationCoordinator? presentation, BrickGrid grid)
    {
        var go = new GameObject(column.ToString());
        go.Transform.SetParent(rowObject.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = "Gameboard";
        renderer.DrawMode = SpriteDrawMode.Sliced;
        renderer.Size = BrickSize * 0.96f;
        var spriteBinder = go.AddComponent<SpriteRendererSpriteBinder>();
        spriteBinder.targetRenderer = renderer;
        spriteBinder.scope = VisualAssetScope.BattleBricks;
        // Tier1 is just the starting art; the visual controller points both binders elsewhere when
        // it applies a tier.
        spriteBinder.spriteAddress = VisualAssetKeyBuilder.BuildBattleBrickSpriteKey(BrickTier.Tier1);
        var materialBinder = go.AddComponent<SpriteRendererMaterialBinder>();
        materialBinder.targetRenderer = renderer;
        materialBinder.scope = VisualAssetScope.BattleBricks;
        materialBinder.materialAddress = VisualAssetKeyBuilder.BuildBattleBrickMaterialKey(BrickTier.Tier1);
        var visual = go.AddComponent<BrickVisualController>();
        visual.spriteRenderer = renderer;
        // With both binders assigned, the controller changes the art through them and not directly
        // on the renderer.
        visual.spriteBinder = spriteBinder;
        visual.materialBinder = materialBinder;
        var brick = go.AddComponent<Brick>();
        brick.spriteRenderer = renderer;
        brick.visualController = visual;
        // The cell must be set before Build rebuilds the registry, which files bricks by their
        // Location.
        brick.row = row;
        brick.column = column;
        brick.ResolveExternalRefs(presentation, grid, HealthLabel(go));
        return brick;
    }

    /// <summary>A world-space label riding on the brick, sized in its local units.</summary>
    private static TextLabel HealthLabel(GameObject brick)
    {
        var canvasObject = new GameObject("Health Canvas");
        canvasObject.Transform.SetParent(brick.Transform, worldPositionStays: false);
        var rect = canvasObject.AddComponent<RectTransform>();
        // Matches BrickSize, so the stretched text is centred on the whole cell. Change both
        // together.
        rect.SizeDelta = new Vector2(1f, 0.33f);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 3;
        var textObject = new GameObject("Health Text");
        textObject.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
        textObject.AddComponent<RectTransform>().Stretch();
        var label = textObject.AddComponent<TextLabel>();
        // The unit is the brick's local one, not pixels: 0.15 is a little under half the brick's
        // height of 0.33.
        label.FontSize = 0.15f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        label.Bold = true;
        // A dark ring keeps the number readable over the crown emblem and the bloom round it.
        label.OutlineColor = Brick.HealthTextRingColor;
        label.OutlineWidth = 0.014f;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// The template is a detached object that Build copies for both sides; position and name are
    /// given to the copies.
    /// </summary>
    private static GameObject WallTemplate()
    {
        var template = new GameObject("Wall");
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = PaddleBeamImpactController.FallbackBeamSprite;
        renderer.DrawMode = SpriteDrawMode.Sliced;
        // The width of 0.12 is tied to the 0.06 offset used when Build places the walls.
        renderer.Size = new Vector2(0.12f, 10.8f);
        renderer.SortingLayerName = "Gameboard";
        renderer.Color = new Color(0.32f, 0.3f, 0.45f);
        var binder = template.AddComponent<SpriteRendererMaterialBinder>();
        binder.targetRenderer = renderer;
        binder.scope = VisualAssetScope.BattleWall;
        binder.materialAddress = VisualAssetKeyBuilder.BuildBattleWallMaterialKey();
        template.AddComponent<Wall>().spriteRenderer = renderer;
        return template;
    }

    /// <summary>
    /// The side is left unset here because Build assigns it before making each copy.
    /// </summary>
    private static GameObject FalloutTemplate()
    {
        var template = new GameObject("Fallout Line");
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = PaddleBeamImpactController.FallbackBeamSprite;
        renderer.DrawMode = SpriteDrawMode.Sliced;
        renderer.Size = new Vector2(5.0f, 0.08f);
        renderer.SortingLayerName = "Gameboard";
        var binder = template.AddComponent<SpriteRendererMaterialBinder>();
        binder.targetRenderer = renderer;
        binder.scope = VisualAssetScope.BattleFallout;
        binder.materialAddress = VisualAssetKeyBuilder.BuildBattleFalloutMaterialKey();
        var trigger = template.AddComponent<BallFalloutTrigger>();
        // The trigger gets both the renderer and the material binder of its own object.
        trigger.spriteRenderer = renderer;
        trigger.materialBinder = binder;
        return template;
    }
}
