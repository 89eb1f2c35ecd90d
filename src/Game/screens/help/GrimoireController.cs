/*
 * Shows and hides a fixed help text. Show activates the root object and writes the text into the
 * label, while Hide only deactivates the root, so the component itself stays usable between
 * openings.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Screens;

/// <summary>The rules almanac: a fixed text of the game's terms, factions and rules.</summary>
public sealed class GrimoireController : Component
{
    /// <summary>
    /// A child of the object that carries this component, as HelpScreensBuilder sets it up; hiding
    /// it therefore leaves the controller active.
    /// </summary>
    public GameObject? almanacRoot;
    public TextLabel? contentText;
    /// <summary>
    /// No listener is added here; HelpScreensBuilder passes Hide to the button when it creates it.
    /// </summary>
    public Button? closeButton;

    /// <summary>
    /// Joined once, when the type is initialised. Each entry gets its own line break, the last one
    /// included, so an empty entry gives a blank line: a heading followed by "" becomes the heading
    /// and two line breaks.
    /// </summary>
    public static readonly string AlmanacContent = string.Concat(new[]
    {
        "=== TERMINOLOGY ===",
        "",
        "Warden \u2014 Your paddle. Moves left and right.",
        "Krevlin \u2014 The ball. Arms on contact with a Warden.",
        "Node \u2014 A brick. Comes in Plate (T1), Bastion (T2), and Citadel (T3).",
        "Crown Row \u2014 The final Node row on each side. Convert any Crown Node to win.",
        "Court Rail \u2014 The side boundaries. The Krevlin bounces off them.",
        "Outcourt \u2014 When the Krevlin exits the play area top or bottom.",
        "Courtfall \u2014 The event of a Krevlin going Outcourt.",
        "Court Break \u2014 Losing by having a Crown Node converted.",
        "Warden Launch \u2014 Serving the Krevlin from your Warden.",
        "Court Launch \u2014 The match-start serve from center court.",
        "",
        "=== FACTIONS ===",
        "",
        "Azure \u2014 Bottom player faction.",
        "Crimson \u2014 Top player faction.",
        "Violet \u2014 Neutral faction (unclaimed Nodes).",
        "",
        "=== RULES ===",
        "",
        "Ball Drift \u2014 The Krevlin drifts slightly toward the center after non-wall collisions.",
        "Dual Ball Clash \u2014 When two Krevlins collide, the lower-combo Krevlin resets.",
        "Ball Stall \u2014 If the Krevlin hits the wall repeatedly without another contact, it resets.",
        "Brick Stall Reset \u2014 If a Node is unreachable for too long, the Krevlin relaunches.",
        "Overflow \u2014 Damage beyond a Node's health transfers to adjacent Nodes.",
        "Healing \u2014 Your Krevlin can heal damaged ally Nodes.",
        "Combo \u2014 Each bounce increases the Krevlin's energy, ramping up the damage.",
    }.Select(line => line + "\n"));

    public void Show()
    {
        almanacRoot?.SetActive(true);
        // The builder creates the label empty, so the text first appears here. Writing it again on
        // later openings changes nothing.
        if (contentText != null)
        {
            contentText.Text = AlmanacContent;
        }
    }

    public void Hide() => almanacRoot?.SetActive(false);
}
