/*
 * Keeps a lookup from cell to brick, built from the authored list, and uses it to lay out a board.
 * RebuildRegistry, run on waking or called directly, fills the lookup, the set of contested cells
 * and the view array together. ConfigureBoard, TryGetBrick and the link checks work from the
 * lookup, so they see one brick per cell. The visual map methods walk the authored list instead
 * and so also reach a brick that lost its cell to another. The lookup has to be filled before
 * ConfigureBoard, which otherwise finds nothing to switch on.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Owns the court's authored bricks, indexes them by location, lays out a board at match start and hands the
/// cosmetic brick skins to every brick. It raises no gameplay events of its own.
/// </summary>
public sealed class BrickGrid : Component
{
    /// <summary>The court's bricks in authoring order; may hold empty entries.</summary>
    public List<Brick?> authoredBricks = new();

    /// <summary>
    /// The key is the Location a brick had when it was registered. When two bricks claim one cell,
    /// the first in authoring order holds it.
    /// </summary>
    private Dictionary<BrickLocation, Brick> bricksByLocation = new();
    /// <summary>
    /// A set, so a cell claimed by three bricks is still listed once.
    /// </summary>
    private HashSet<BrickLocation> duplicateLocations = new();
    private BoardType configuredBoardType;
    private IBrickView[] views = Array.Empty<IBrickView>();

    public int AuthoredBrickCount => authoredBricks.Count;

    public IReadOnlyList<Brick?> AuthoredBricks => authoredBricks;

    /// <summary>The non-empty authored bricks as the session layer sees them.</summary>
    public IReadOnlyList<IBrickView> AuthoredBrickViews => views;

    public BoardType ConfiguredBoardType => configuredBoardType;

    public int RegisteredCount => bricksByLocation.Count;

    public IReadOnlyCollection<BrickLocation> DuplicateLocations => duplicateLocations;

    // A copy would share the template's registry; it gets its own, which it fills when it wakes (so a duplicate
    // is reported once).
    protected override void OnInstantiated()
    {
        bricksByLocation = new Dictionary<BrickLocation, Brick>();
        duplicateLocations = new HashSet<BrickLocation>();
        views = Array.Empty<IBrickView>();
    }

    protected override void Awake() => RebuildRegistry();

    /// <summary>Clears and rebuilds the registry from the authored list, in its order.</summary>
    public void RebuildRegistry()
    {
        bricksByLocation.Clear();
        duplicateLocations.Clear();
        foreach (var brick in authoredBricks)
        {
            RegisterBrick(brick);
        }

        // This is a snapshot: later edits to authoredBricks do not show in it until the next
        // rebuild. Bricks refused as duplicates are still included, so it can be longer than the
        // registry.
        views = authoredBricks.Where(b => b != null).Cast<IBrickView>().ToArray();
    }

    /// <summary>
    /// Null is ignored and registering the same brick again changes nothing. A different brick on a
    /// taken cell is logged and left out, so the first holder stays.
    /// </summary>
    public void RegisterBrick(Brick? brick)
    {
        if (brick == null)
        {
            return;
        }

        var location = brick.Location;
        if (bricksByLocation.TryGetValue(location, out var existing) && !ReferenceEquals(existing, brick))
        {
            duplicateLocations.Add(location);
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Duplicate BrickLocation detected at {0} between {1} and {2}.", location, existing.Name, brick.Name), this);
            return;
        }

        bricksByLocation[location] = brick;
    }

    /// <summary>
    /// The reference check keeps a refused duplicate from evicting the brick that really holds the
    /// cell. A cell already noted in duplicateLocations stays noted until the next rebuild.
    /// </summary>
    public void UnregisterBrick(Brick? brick)
    {
        if (brick != null && bricksByLocation.TryGetValue(brick.Location, out var existing) && ReferenceEquals(existing, brick))
        {
            bricksByLocation.Remove(brick.Location);
        }
    }

    /// <summary>
    /// The out value is null when this returns false, although its type does not say so; check the
    /// result before using it.
    /// </summary>
    public bool TryGetBrick(BrickLocation location, out Brick brick) => bricksByLocation.TryGetValue(location, out brick!);

    public void ConfigureBoard(BoardType boardType)
    {
        configuredBoardType = boardType;
        var layout = DataSessionRules.GetLayout(boardType);
        // Everything registered is switched off first, so cells the new layout does not mention
        // stay off when a smaller board follows a larger one.
        foreach (var brick in bricksByLocation.Values)
        {
            brick.DisableBrick();
        }

        foreach (var rowDef in layout)
        {
            // The position in tiers is the column: tiers[0] belongs to column 0, tiers[3] to
            // column 3.
            for (var i = 0; i < rowDef.tiers.Length; i++)
            {
                // A cell without a registered brick is left out; an authored court has all 45.
                if (!bricksByLocation.TryGetValue(new BrickLocation(rowDef.row, (BrickColumn)i), out var brick))
                {
                    continue;
                }

                // The order matters: the tier comes before the health, because full health is
                // looked up from that tier. The animation reset follows, clearing any damage
                // shade, pulse or colour sweep. It does not touch the crown flag, which is set
                // last.
                brick.GameObject.SetActive(true);
                brick.SetFaction(rowDef.faction);
                var tier = rowDef.tiers[i];
                brick.SetTier(tier);
                brick.SetHealth(Brick.GetMaxHealth(tier));
                brick.visualController?.ResetAnimationState();
                brick.SetCrown(DataSessionRules.IsCrownRow(rowDef.row, configuredBoardType));
            }
        }
    }

    public void ApplyVisualMaps(BrickVisualMap? bottomMap, BrickVisualMap? topMap, BrickVisualMap? localMap)
    {
        foreach (var brick in authoredBricks)
        {
            brick?.visualController?.ApplyVisualMaps(bottomMap, topMap, localMap);
        }
    }

    public void ClearVisualMaps()
    {
        foreach (var brick in authoredBricks)
        {
            brick?.visualController?.ClearVisualMaps();
        }
    }

    /// <summary>Checks the authored court and reports what is wrong through the log; it changes nothing.</summary>
    public void ValidateAuthoredState()
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (authoredBricks.Count == 0)
        {
            Log.Error("BrickGrid has no authored bricks assigned.", this);
            return;
        }

        var nulls = authoredBricks.Count(b => b == null);
        if (nulls > 0)
        {
            Log.Error(string.Format(culture, "BrickGrid authored brick list contains {0} null entries.", nulls), this);
        }

        // Duplicates show up as a shortfall here. With 45 entries, two of them null and one a
        // duplicate, nonNull is 43 but the registry holds 42.
        var nonNull = authoredBricks.Count - nulls;
        if (bricksByLocation.Count != nonNull)
        {
            Log.Error(string.Format(culture, "BrickGrid registry count mismatch. Authored non-null refs: {0}, ", nonNull)
                + string.Format(culture, "registered unique bricks: {0}.", bricksByLocation.Count), this);
        }

        foreach (var location in duplicateLocations)
        {
            Log.Error(string.Format(culture, "Duplicate BrickLocation remains unresolved at {0}.", location), this);
        }

        // Up is one row less and down one row more, and each link is paired with the one that
        // should lead back. Only registered bricks are checked as sources.
        foreach (var brick in bricksByLocation.Values)
        {
            CheckLink(brick, "UpNeighbour", brick.upNeighbour, -1, 0, static b => b.downNeighbour);
            CheckLink(brick, "DownNeighbour", brick.downNeighbour, 1, 0, static b => b.upNeighbour);
            CheckLink(brick, "LeftNeighbour", brick.leftNeighbour, 0, -1, static b => b.rightNeighbour);
            CheckLink(brick, "RightNeighbour", brick.rightNeighbour, 0, 1, static b => b.leftNeighbour);
        }
    }

    /// <summary>
    /// Works out the cell the link should lead to, then tests three things: that a link exists
    /// exactly where the court has a cell, that it points to that cell, and that the neighbour
    /// points back through opposite.
    /// </summary>
    private static void CheckLink(Brick source, string link, Brick? neighbour, int rowStep, int columnStep, Func<Brick, Brick?> opposite)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var r = (int)source.row + rowStep;
        var c = (int)source.column + columnStep;
        // The court is nine rows by five columns. For a brick in row 0 the up step gives r = -1,
        // so that link must be null; from row 3, column 4 the right step gives c = 5, with the
        // same result.
        var expectsNeighbour = r is >= 0 and <= 8 && c is >= 0 and <= 4;
        if (!expectsNeighbour)
        {
            if (neighbour != null)
            {
                Log.Warning(string.Format(culture, "Neighbour link {0} on {1} should be null, but points to {2}.", link, source.Location, neighbour.Location), source);
            }

            return;
        }

        var expected = new BrickLocation((BrickRow)r, (BrickColumn)c);
        if (neighbour == null)
        {
            Log.Warning(string.Format(culture, "Neighbour link {0} on {1} is missing. Expected {2}.", link, source.Location, expected), source);
            return;
        }

        // There is no return after this warning, so a link to the wrong cell can also be reported
        // below for not being returned.
        if (neighbour.Location != expected)
        {
            Log.Warning(string.Format(culture, "Neighbour link {0} on {1} points to {2}, expected {3}.", link, source.Location, neighbour.Location, expected), source);
        }

        if (!ReferenceEquals(opposite(neighbour), source))
        {
            Log.Warning(string.Format(culture, "Neighbour mismatch on {0} for {1}. ", source.Location, link)
                + string.Format(culture, "Expected reciprocal link from {0}.", neighbour.Location), source);
        }
    }
}
