/*
 * Keeps the ability indicators in step with the session and its snapshots. PushDependencies reads
 * the configuration, caches it with the rules derived from it, and sets each indicator's
 * visibility, ability, icon and click permission. ApplySnapshot then looks up each indicator's
 * ability in a snapshot and passes its state on with the cached rules. While the component is
 * enabled, service events drive both paths; SetDependencies swaps the services and moves the
 * subscriptions over.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Feeds the ability indicators: which ability each side carries (from the session configuration) and its state
/// (from each snapshot the snapshot service builds or applies). On the tutorial board the indicators hide.
/// </summary>
public sealed class WardenAbilityHudController : Component
{
    public NetworkSnapshotService? snapshotService;
    public NetworkSessionController? sessionController;
    public LocalInputRouter? localInputRouter;
    public WardenAbilityIndicatorView[] indicators = [];
    public WardenAbilityIconLibrary? iconLibrary;

    /// <summary>
    /// The objects whose events are currently hooked, kept apart from the public fields because
    /// those can be reassigned at any time. Unsubscribe must detach from the old object, not from
    /// whatever the field holds now.
    /// </summary>
    private NetworkSnapshotService? subscribedSnapshots;
    private NetworkSessionController? subscribedSession;

    // The configuration and its rules are read once per change, so applying a snapshot allocates nothing.
    private NetworkSessionConfig config = NetworkSessionConfig.CreateLocalDefault();
    private DataSessionRules rules;
    /// <summary>
    /// False until the first PushDependencies; ApplySnapshot checks it so that indicators never
    /// receive default rules.
    /// </summary>
    private bool hasRules;

    protected override void OnEnable()
    {
        Subscribe();
        PushDependencies();
        if (snapshotService != null)
        {
            ApplySnapshot(snapshotService.LatestSnapshot);
        }
    }

    protected override void OnDisable() => Unsubscribe();

    public void SetDependencies(NetworkSnapshotService? updatedSnapshotService, NetworkSessionController? updatedSessionController, LocalInputRouter? updatedLocalInputRouter)
    {
        // Detaching comes before the fields change, and it also clears the subscribed references;
        // Subscribe skips a service while its reference is still set.
        Unsubscribe();
        snapshotService = updatedSnapshotService;
        sessionController = updatedSessionController;
        localInputRouter = updatedLocalInputRouter;
        // A disabled component only stores the services, since OnEnable subscribes later.
        // Subscribing here regardless would let events reach it while it is off.
        if (IsActiveAndEnabled)
        {
            Subscribe();
        }

        PushDependencies();
    }

    public void PushDependencies()
    {
        // Without a session, or without a configuration in it, the local default applies, so the
        // indicators can still be set up.
        config = sessionController?.SessionConfig ?? NetworkSessionConfig.CreateLocalDefault();
        rules = WardenAbilityPresentationUtility.CreateRules(config);
        hasRules = true;
        foreach (var indicator in indicators)
        {
            if (indicator == null)
            {
                continue;
            }

            var tutorial = config.boardType == BoardType.Tutorial;
            // Activation comes before the state is pushed because the view writes an alpha of 0
            // into its materials while it is inactive.
            indicator.GameObject.SetActive(!tutorial);
            if (tutorial)
            {
                continue;
            }

            var kind = indicator.PlayerSlot == PlayerSlot.Top ? config.topManualAbilityKind : config.bottomManualAbilityKind;
            // Configure throws away the indicator's last state, so it runs only when the ability
            // really changes. Otherwise each configuration event would lose the state that the
            // next transition pulse is compared with.
            if (kind != indicator.AbilityKind)
            {
                indicator.Configure(indicator.PlayerSlot, kind);
            }

            indicator.SetDependencies(localInputRouter);
            indicator.SetIconSprite(iconLibrary?.ResolveIcon(kind));
            indicator.SetLocalActivationAllowed(IsActivationAllowed(config, indicator.PlayerSlot, kind));
        }

        // Configure leaves an empty gauge, so the latest snapshot is applied at once instead of
        // waiting for the next event.
        if (snapshotService != null)
        {
            ApplySnapshot(snapshotService.LatestSnapshot);
        }
    }

    /// <summary>Whether this device may trigger that side's ability: both sides on one device, its own side online, the bottom against the AI.</summary>
    public static bool IsActivationAllowed(NetworkSessionConfig config, PlayerSlot slot, WardenAbilityKind kind)
    {
        // Abilities that are not manual cannot be triggered by anyone, whatever the player mode.
        if (!WardenAbilityIndicatorView.IsManual(kind))
        {
            return false;
        }

        // Online with localPlayerSlot Top, the Top indicator compares Top with Top and is allowed,
        // while the Bottom one compares Top with Bottom and is not. Modes other than the two PvP
        // ones allow just the bottom side.
        return config.playerMode switch
        {
            PlayerMode.LocalPvP => true,
            PlayerMode.OnlinePvP => config.localPlayerSlot == (slot == PlayerSlot.Top ? NetworkPlayerSlot.Top : NetworkPlayerSlot.Bottom),
            _ => slot == PlayerSlot.Bottom,
        };
    }

    public void ApplySnapshot(NetworkSnapshot snapshot)
    {
        if (indicators.Length == 0)
        {
            return;
        }

        // PushDependencies calls back into this method with the latest snapshot, but it sets
        // hasRules first, so the recursion stops after one level. The snapshot passed in is
        // applied afterwards and has the last word.
        if (!hasRules)
        {
            PushDependencies();
        }

        if (config.boardType == BoardType.Tutorial)
        {
            return;
        }
        foreach (var indicator in indicators)
        {
            if (indicator == null)
            {
                continue;
            }

            if (WardenAbilityPresentationUtility.TryFindAbility(snapshot, indicator.PlayerSlot, indicator.AbilityKind, out var state))
            {
                indicator.ApplySnapshot(state, rules);
            }
            else
            {
                // When the snapshot holds no entry for this side and ability, the gauge is emptied
                // rather than left showing an old state.
                indicator.ApplyMissingState();
            }
        }
    }

    private void HandleSessionConfigChanged(NetworkSessionConfig changed) => PushDependencies();

    private void Subscribe()
    {
        // The null check on the subscribed reference makes repeated calls harmless: a handler
        // added twice would run twice per snapshot.
        if (snapshotService != null && subscribedSnapshots == null)
        {
            subscribedSnapshots = snapshotService;
            snapshotService.SnapshotBuilt += ApplySnapshot;
            snapshotService.SnapshotApplied += ApplySnapshot;
        }

        if (sessionController != null && subscribedSession == null)
        {
            subscribedSession = sessionController;
            sessionController.SessionConfigChanged += HandleSessionConfigChanged;
        }
    }

    private void Unsubscribe()
    {
        if (subscribedSnapshots != null)
        {
            subscribedSnapshots.SnapshotBuilt -= ApplySnapshot;
            subscribedSnapshots.SnapshotApplied -= ApplySnapshot;
            subscribedSnapshots = null;
        }

        if (subscribedSession != null)
        {
            subscribedSession.SessionConfigChanged -= HandleSessionConfigChanged;
            subscribedSession = null;
        }
    }
}
