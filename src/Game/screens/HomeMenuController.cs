/*
 * Joins buttons and actions by entry name in two separate dictionaries, so either can arrive
 * first. A button is interactable only while its name has an action, and both RegisterEntry and
 * SetEntryAction keep that rule. Clicks and Press run the same stored action.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The home menu's entries by name. An entry whose screen is not built yet shows disabled; the issue that builds
/// the screen hands its action in through <see cref="SetEntryAction"/>, which enables the entry.
/// </summary>
public sealed class HomeMenuController : Component
{
    public const string PlayVsAi = "Play vs AI";
    public const string PlayLocal = "Play local";
    public const string Online = "Online";
    public const string Help = "Help";
    public const string Settings = "Settings";
    public const string Shop = "Shop";
    public const string Loadout = "Loadout";
    public const string Missions = "Missions";
    public const string Profile = "Profile";
    public const string Exit = "Exit";

    /// <summary>
    /// Ordinal comparison makes names case-sensitive, so callers should use the constants above.
    /// </summary>
    private readonly Dictionary<string, Button> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> actions = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> EntryNames => entries.Keys;

    public void RegisterEntry(string name, Button button)
    {
        entries[name] = button;
        // The action is looked up at click time, so replacing it later needs no new listener.
        button.OnClick.AddListener(() =>
        {
            if (actions.TryGetValue(name, out var action))
            {
                action();
            }
        });
        button.Interactable = actions.ContainsKey(name);
    }

    /// <summary>
    /// Null removes the action and disables the button. An action for an unregistered name is kept
    /// and takes effect when its button is registered.
    /// </summary>
    public void SetEntryAction(string name, Action? action)
    {
        if (action == null)
        {
            actions.Remove(name);
        }
        else
        {
            actions[name] = action;
        }

        if (entries.TryGetValue(name, out var button))
        {
            button.Interactable = action != null;
        }
    }

    public bool IsEntryEnabled(string name) => entries.TryGetValue(name, out var button) && button.Interactable;

    /// <summary>
    /// Ignores unknown and disabled entries, as a click would.
    /// </summary>
    public void Press(string name)
    {
        if (IsEntryEnabled(name) && actions.TryGetValue(name, out var action))
        {
            action();
        }
    }
}
