/*
 * Writes a local match's settings into the session configuration before play. PrepareLocalMatch
 * sends the mode, game type, board and player limit, then has ConfigureLocalNetworkLoadout fill in
 * visuals and Warden abilities for the bottom and top sides, from the saved preferences or, on the
 * tutorial board, from defaults. The manager must be assigned and have a session controller
 * beforehand, or nothing is written. The static helpers keep no state, so they can be called
 * without a prepared match.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Puts a match's runtime together before it starts: the local match settings, loadouts and abilities written
/// into the session configuration (this file), the balls and paddles made from their templates and handed to
/// the local bootstrap (<c>.Actors.cs</c>), and the battle skins applied and released (<c>.Visuals.cs</c>).
/// </summary>
public sealed partial class RuntimeCompositionCoordinator : Component
{
    public VaskKrevlinManager? vaskKrevlinManager;

    /// <summary>Writes the manager's match settings and the local loadouts into the session configuration.</summary>
    public bool PrepareLocalMatch()
    {
        var manager = vaskKrevlinManager;
        var session = manager?.SessionController;
        // Both references are checked before the first write, so a false result means the session
        // configuration was left as it was.
        if (manager == null || session == null)
        {
            return false;
        }

        session.UpdateMatchConfig(manager.PlayerMode, manager.GameType, manager.BoardType, MaxPlayersFor(manager.PlayerMode));
        ConfigureLocalNetworkLoadout();
        return true;
    }

    /// <summary>
    /// The AI does not take up a player place: PvAI gives 1, while LocalPvP and the remaining modes
    /// give 2.
    /// </summary>
    public static byte MaxPlayersFor(PlayerMode mode) => mode == PlayerMode.PvAI ? (byte)1 : (byte)2;

    private void ConfigureLocalNetworkLoadout()
    {
        var manager = vaskKrevlinManager;
        var session = manager?.SessionController;
        if (manager == null || session == null)
        {
            return;
        }

        // The tutorial returns before the preferences are loaded, so a saved Warden or skin cannot
        // change the scripted lesson, and None leaves both sides without an ability.
        if (manager.BoardType == BoardType.Tutorial)
        {
            session.UpdateWardenVisuals(WardenVisualLoadout.CreateDefault(), WardenVisualLoadout.CreateDefault());
            session.UpdateBrickVisuals(BrickVisualLoadout.CreateDefault(), BrickVisualLoadout.CreateDefault());
            session.UpdateKrevlinVisuals(KrevlinVisualLoadout.CreateDefault(), KrevlinVisualLoadout.CreateDefault());
            session.UpdateFalloutVisuals(FalloutVisualLoadout.CreateDefault(), FalloutVisualLoadout.CreateDefault());
            session.UpdateFieldVisuals(FieldVisualLoadout.CreateDefault(), FieldVisualLoadout.CreateDefault());
            session.UpdateLocalAbilityKinds(WardenAbilityKind.None, WardenAbilityKind.None);
            return;
        }

        var saved = PlayerLoadoutPrefs.Load();
        var mode = manager.PlayerMode;
        var bottomAbility = ResolveWardenAbilityKind(saved.WardenId);
        // The AI's Warden is drawn once and kept in a variable, because the visuals and the
        // ability below must both come from the same draw; drawing again for the ability could
        // pair one Warden's look with another's power.
        var topWardenId = mode == PlayerMode.PvAI ? SelectLocalAiWardenId(manager.BoardType) : saved.WardenId;
        var topAbility = mode == PlayerMode.PvAI ? ResolveWardenAbilityKind(topWardenId) : bottomAbility;
        var local = mode == PlayerMode.LocalPvP;
        const string Default = VaskSharedIds.Skins.Default;

        var bottomField = saved.FieldSkinId;
        var topField = local ? saved.FieldSkinId : Default;
        // The field skin follows the side the local player sits on. With slot Top the saved skin
        // goes to the top half and the bottom half gets the default, which also overrides the
        // LocalPvP choice made just above.
        if (session.LocalPlayerSlot == NetworkPlayerSlot.Top)
        {
            bottomField = Default;
            topField = saved.FieldSkinId;
        }

        // The bottom side takes the saved skins. The top side takes them only in LocalPvP, where
        // both players share this device's preferences; in other modes it shows default skins.
        session.UpdateWardenVisuals(
            new WardenVisualLoadout(saved.WardenId, saved.WardenSkinId),
            new WardenVisualLoadout(topWardenId, local ? saved.WardenSkinId : Default));
        session.UpdateBrickVisuals(new BrickVisualLoadout(saved.BrickSkinId), new BrickVisualLoadout(local ? saved.BrickSkinId : Default));
        session.UpdateKrevlinVisuals(new KrevlinVisualLoadout(saved.KrevlinSkinId), new KrevlinVisualLoadout(local ? saved.KrevlinSkinId : Default));
        session.UpdateFalloutVisuals(new FalloutVisualLoadout(saved.FalloutSkinId), new FalloutVisualLoadout(local ? saved.FalloutSkinId : Default));
        session.UpdateFieldVisuals(new FieldVisualLoadout(bottomField), new FieldVisualLoadout(topField));
        session.UpdateLocalAbilityKinds(bottomAbility, topAbility);
    }

    /// <summary>Exact, case-sensitive: anything unknown (blank and "equalizer" included) is the Equaliser.</summary>
    public static WardenAbilityKind ResolveWardenAbilityKind(string? wardenId) => wardenId switch
    {
        VaskSharedIds.Wardens.Missile => WardenAbilityKind.Missile,
        VaskSharedIds.Wardens.Barrage => WardenAbilityKind.Barrage,
        VaskSharedIds.Wardens.Capture => WardenAbilityKind.Capture,
        VaskSharedIds.Wardens.Disruptor => WardenAbilityKind.Disrupt,
        _ => WardenAbilityKind.Equaliser,
    };

    /// <summary>The AI's Warden: the Equaliser on the tutorial board, otherwise one of the launch roster at random.</summary>
    public static string SelectLocalAiWardenId(BoardType board)
    {
        if (board == BoardType.Tutorial)
        {
            return VaskSharedIds.Wardens.Equalizer;
        }

        var roster = VaskSharedIds.Wardens.LaunchRoster;
        // The Count test also rejects a null roster, so an index is drawn only when there is
        // something to pick; otherwise the Equalizer is used.
        return roster is { Count: > 0 } ? roster[UniformRandom.Range(0, roster.Count)] : VaskSharedIds.Wardens.Equalizer;
    }

    public static bool IsSceneInstance(Component? component) => VaskKrevlinManager.IsSceneInstance(component);
}
