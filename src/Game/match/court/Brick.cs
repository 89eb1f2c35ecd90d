/*
 * Holds what a brick shows and redraws it when a setter changes it. SetFaction, SetTier and
 * SetHealth store their value and call RefreshPresentation, which clamps health to the tier's
 * maximum and updates the visual controller or sprite tint and the text. Because of that clamp the
 * tier has to be set before a health that only the new tier allows. Impacts and the crown go
 * straight to the visual controller and leave health alone. HealthTexts supplies the strings from
 * tables built once.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The scene view of one Node: faction, tier, health and crown as the last snapshot gave them, shown through its
/// visual controller and a bold "health/max" text. It decides nothing about the match.
/// </summary>
public sealed class Brick : Component, IBrickView
{
    public static readonly Color Tier2TextColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The ring round a health number: dark under the grey and white numbers, pale under the black one.</summary>
    public static readonly Color HealthTextRingColor = new(0.02f, 0.02f, 0.05f, 0.9f);

    public static readonly Color Tier3TextRingColor = new(0.96f, 0.96f, 1f, 0.92f);

    public SpriteRenderer? spriteRenderer;
    public BrickVisualController? visualController;
    public TextLabel? healthText;
    public MatchPresentationCoordinator? presentationCoordinator;
    public BrickGrid? vaskBrickGrid;
    public Brick? upNeighbour;
    public Brick? downNeighbour;
    public Brick? leftNeighbour;
    public Brick? rightNeighbour;
    public BrickRow row;
    public BrickColumn column;
    public BrickTier tier = BrickTier.Tier1;
    public BrickFaction faction = BrickFaction.Neutral;
    public int currentHealth = 100;

    /// <summary>
    /// No clamped health can equal int.MinValue, so the first refresh with a label always writes
    /// its text.
    /// </summary>
    private int shownHealth = int.MinValue;
    private int shownMaxHealth = int.MinValue;

    public bool IsCrown { get; private set; }

    public BrickLocation Location => new(row, column);

    public BrickTier Tier => tier;

    public BrickFaction Faction => faction;

    public int CurrentHealth => currentHealth;

    public int MaxHealth => GetMaxHealth(tier);

    public Brick? UpNeighbour => upNeighbour;

    public Brick? DownNeighbour => downNeighbour;

    public Brick? LeftNeighbour => leftNeighbour;

    public Brick? RightNeighbour => rightNeighbour;

    /// <summary>
    /// HealthTexts has tables for just these three maxima; a changed value here needs a matching
    /// table there, or each new text is formatted afresh.
    /// </summary>
    public static int GetMaxHealth(BrickTier tier) => tier switch
    {
        BrickTier.Tier3 => 300,
        BrickTier.Tier2 => 200,
        _ => 100,
    };

    public void SetFaction(BrickFaction bFaction)
    {
        faction = bFaction;
        RefreshPresentation();
    }

    public void SetTier(BrickTier bTier)
    {
        tier = bTier;
        // The refresh clamps health to the new maximum: a Tier3 brick at 300 set to Tier1 drops to
        // 100. Going up does not refill it, so 100 stays 100 out of 300.
        RefreshPresentation();
        visualController?.SetTier(bTier);
    }

    public void SetCrown(bool isCrown)
    {
        IsCrown = isCrown;
        // Nothing in RefreshPresentation depends on the crown, so only the visual controller is
        // told.
        visualController?.SetCrown(isCrown);
    }

    public void SetHealth(int health)
    {
        // Stored as given and clamped in the refresh: on a Tier1 brick 250 becomes 100, and a
        // later SetTier does not bring the 250 back.
        currentHealth = health;
        RefreshPresentation();
    }

    public void PlayAuthoritativeImpact(int appliedAmount, Vector2 impactWorldPoint, Vector2 impactWorldDirection, bool recordsCrack)
    {
        // A hit that took nothing shows nothing. Health is not changed here; the new number
        // arrives through SetHealth.
        if (appliedAmount <= 0 || visualController == null)
        {
            return;
        }

        visualController.PlayHitPulse(1f);
        if (recordsCrack)
        {
            // Normalizing a vector of zero length gives NaN, so directions shorter than about 0.01
            // are replaced by one pointing right.
            var direction = impactWorldDirection.LengthSquared() > 0.0001f ? Vector2.Normalize(impactWorldDirection) : new Vector2(1f, 0f);
            visualController.RecordImpactWorld(direction, 1f);
        }
    }

    /// <summary>
    /// Switches the label's object and not its colour, so text and colour are still kept up to date
    /// while it is hidden.
    /// </summary>
    public void SetHealthTextVisible(bool visible) => healthText?.GameObject.SetActive(visible);

    // A brick made after the settings were applied still follows the damage-numbers switch.
    protected override void Awake() => SetHealthTextVisible(PlayerSettingsPrefs.GetDamageUiEnabled());

    public void SetTextUpsideDown(bool upsideDown)
    {
        if (healthText != null)
        {
            // Sets an absolute angle, so repeated calls do not add up.
            healthText.Transform.LocalRotationZ = upsideDown ? 180f : 0f;
        }
    }

    public void DisableBrick()
    {
        if (healthText != null)
        {
            // The label is handed in from outside and need not be a child that vanishes with this
            // object, so it is made transparent as well. A later refresh gives it a visible colour
            // again.
            healthText.Color = new Color(0f, 0f, 0f, 0f);
        }

        GameObject.SetActive(false);
    }

    /// <summary>Reads the row from the parent's name and the column from this object's name, and sizes the sprite.</summary>
    public void FixBrick()
    {
        // Enum.TryParse also accepts numbers such as "99", hence the IsDefined check. Names must
        // match in case, and a name that fails leaves the row as it was.
        if (Transform.Parent != null && Enum.TryParse<BrickRow>(Transform.Parent.GameObject.Name, false, out var parsedRow) && Enum.IsDefined(parsedRow))
        {
            row = parsedRow;
        }

        if (Enum.TryParse<BrickColumn>(GameObject.Name, false, out var parsedColumn) && Enum.IsDefined(parsedColumn))
        {
            column = parsedColumn;
        }

        // Replaces whatever was assigned before, with null if the component is missing.
        spriteRenderer = GetComponent<SpriteRenderer>();
        visualController = GetComponent<BrickVisualController>();
        if (spriteRenderer != null)
        {
            spriteRenderer.DrawMode = SpriteDrawMode.Sliced;
            spriteRenderer.Size = new Vector2(1f, 0.33f);
        }
    }

    public void ResolveExternalRefs(MatchPresentationCoordinator? presentation, BrickGrid? grid, TextLabel? text)
    {
        // Only stores the references; the label and tint follow at the next refresh.
        presentationCoordinator = presentation;
        vaskBrickGrid = grid;
        healthText = text;
    }

    public void SetBrickNeighbours(Brick? up, Brick? down, Brick? left, Brick? right)
    {
        // Sets this brick's side of the links only, so the caller must do the same for each
        // neighbour.
        upNeighbour = up;
        downNeighbour = down;
        leftNeighbour = left;
        rightNeighbour = right;
    }

    protected override void OnDestroy() => vaskBrickGrid?.UnregisterBrick(this);

    private void RefreshPresentation()
    {
        var max = MaxHealth;
        // The clamped value is written back, so CurrentHealth never keeps a figure above the
        // maximum or below 0 after a refresh.
        currentHealth = Math.Clamp(currentHealth, 0, max);
        if (visualController != null)
        {
            visualController.SetFaction(faction);
            if (spriteRenderer != null)
            {
                // The visual controller gives the colour, and a tint left on the sprite would be
                // mixed into it. Without a controller the tint below is the faction colour itself.
                spriteRenderer.Color = Color.White;
            }
        }
        else if (spriteRenderer != null)
        {
            spriteRenderer.Color = presentationCoordinator != null
                ? presentationCoordinator.GetFactionColor(faction)
                : FactionColorUtility.GetBaseColor(faction);
        }

        visualController?.SetHealth(currentHealth, max);
        if (healthText != null)
        {
            healthText.Bold = true;
            healthText.Color = tier switch
            {
                BrickTier.Tier3 => new Color(0f, 0f, 0f, 1f),
                BrickTier.Tier2 => Tier2TextColor,
                _ => Color.White,
            };
            // The black of a Citadel's number vanished into a dark ring on the bright magenta and orange skins:
            // it gets a pale ring instead, the grey and white numbers keep a dark one.
            if (healthText.OutlineColor != Color.Clear)
            {
                // Reached only if the label already has a ring; one with a clear outline stays
                // without.
                healthText.OutlineColor = tier == BrickTier.Tier3 ? Tier3TextRingColor : HealthTextRingColor;
            }
            // Rebuilt only when a number changes, so repeated snapshots allocate nothing.
            if (shownHealth != currentHealth || shownMaxHealth != max)
            {
                shownHealth = currentHealth;
                shownMaxHealth = max;
                healthText.Text = HealthTexts.Get(currentHealth, max);
            }
        }
    }
}

/// <summary>"health/max" texts for every health a tier can show, made once.</summary>
internal static class HealthTexts
{
    /// <summary>
    /// Holds 101 + 201 + 301 = 603 strings, indexed by maximum and then by health, so Get(250, 300)
    /// reads ByMax[2][250] and returns "250/300".
    /// </summary>
    private static readonly string[][] ByMax = [Build(100), Build(200), Build(300)];

    public static string Get(int health, int max)
    {
        var index = max switch { 100 => 0, 200 => 1, 300 => 2, _ => -1 };
        // As a uint a negative health becomes a very large number, so one comparison covers both
        // ends. Anything outside the tables is formatted on the spot.
        return index >= 0 && (uint)health <= (uint)max
            ? ByMax[index][health]
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", health, max);
    }

    /// <summary>
    /// The extra entry makes room for 0 as well as max, so health can serve directly as the index.
    /// </summary>
    private static string[] Build(int max) =>
        Enumerable.Range(0, max + 1).Select(h => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", h, max)).ToArray();
}
