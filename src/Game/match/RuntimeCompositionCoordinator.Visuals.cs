/*
 * Puts the skins named in the session configuration on the match's objects and takes them off
 * again. ApplyBattleVisuals runs once EnsureRuntimeActors has registered the actors and again
 * whenever the subscribed session controller reports a changed configuration; it loads each
 * library on first need and keeps it in a field. ReleaseBattleVisuals works in the opposite
 * direction, from views to material caches to libraries and asset scopes, so the next apply asks
 * for the libraries afresh.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

// Battle skins of paddles, bricks, balls, fallout lines and field: applied from the session's loadouts, released
// on the way home (the ball scope stays held: cleared balls bind their default materials in it).
public sealed partial class RuntimeCompositionCoordinator
{
    /// <summary>
    /// Looked up in the scene on first use unless already set, and kept when the visuals are
    /// released.
    /// </summary>
    public FieldVisualController? fieldVisualController;

    /// <summary>
    /// Each library field stays null until its asset is found, so a failed lookup is tried again at
    /// the next apply.
    /// </summary>
    private WardenPaddleVisualLibrary? wardenVisualLibrary;
    private BrickVisualLibrary? brickVisualLibrary;
    private KrevlinVisualLibrary? krevlinVisualLibrary;
    private FieldVisualLibrary? fieldVisualLibrary;
    private FalloutVisualLibrary? falloutVisualLibrary;
    /// <summary>
    /// Remembers which controller holds the handler, so it can be detached from that one even after
    /// the manager has moved to another.
    /// </summary>
    private NetworkSessionController? subscribedSessionController;

    public bool HasLoadedPaddleLibrary => wardenVisualLibrary != null;

    public bool HasLoadedBallLibrary => krevlinVisualLibrary != null;

    protected override void OnDisable()
    {
        if (subscribedSessionController != null)
        {
            subscribedSessionController.SessionConfigChanged -= HandleSessionConfigChanged;
            // Clearing the field lets a later SubscribeToSession attach again; with the old
            // reference kept, it would see the same controller and return early.
            subscribedSessionController = null;
        }
    }

    /// <summary>
    /// The new values are read back from the session controller by ApplyBattleVisuals, not taken
    /// from the argument.
    /// </summary>
    public void HandleSessionConfigChanged(NetworkSessionConfig config) => ApplyBattleVisuals();

    public void ApplyBattleVisuals()
    {
        var manager = vaskKrevlinManager;
        var session = manager?.SessionController;
        if (manager == null || session == null)
        {
            return;
        }

        var config = session.SessionConfig;
        // Sides stay fixed as bottom blue and top red; this only picks whose choice is used where
        // a single look is needed, namely the neutral ball, the field and the last brick map.
        var localTop = session.LocalPlayerSlot == NetworkPlayerSlot.Top;

        wardenVisualLibrary ??= VisualAssetService.GetAsset<WardenPaddleVisualLibrary>(
            VisualAssetKeyBuilder.BuildBattlePaddleVisualLibraryKey(), VisualAssetScope.BattlePaddle);
        // A library that is not available skips its own section only; the remaining skins are
        // still applied.
        if (wardenVisualLibrary != null)
        {
            Apply(manager.BottomPlayerPaddle, wardenVisualLibrary.Resolve(config.bottomWardenVisuals));
            // The top loadout goes to whichever opponent paddle the mode runs, the player paddle
            // or the AI's.
            Apply(manager.UsesTopPlayerPaddleRuntime ? manager.TopPlayerPaddle : manager.AiPaddle, wardenVisualLibrary.Resolve(config.topWardenVisuals));
        }

        if (manager.BrickGrid != null)
        {
            brickVisualLibrary ??= VisualAssetService.GetAsset<BrickVisualLibrary>(
                VisualAssetKeyBuilder.BuildBattleBrickVisualLibraryKey(), VisualAssetScope.BattleBricks);
            if (brickVisualLibrary != null)
            {
                var bottom = brickVisualLibrary.Resolve(config.bottomBrickVisuals);
                var top = brickVisualLibrary.Resolve(config.topBrickVisuals);
                manager.BrickGrid.ApplyVisualMaps(bottom, top, localTop ? top : bottom);
            }
        }

        krevlinVisualLibrary ??= VisualAssetService.GetAsset<KrevlinVisualLibrary>(
            VisualAssetKeyBuilder.BuildBattleKrevlinVisualLibraryKey(), VisualAssetScope.BattleBall);
        if (krevlinVisualLibrary != null)
        {
            var blue = krevlinVisualLibrary.Resolve(config.bottomKrevlinVisuals);
            var red = krevlinVisualLibrary.Resolve(config.topKrevlinVisuals);
            // A neutral ball wears the local player's look: red's map when the local slot is Top,
            // otherwise blue's.
            var neutral = localTop ? red : blue;
            manager.PrimaryBall?.ApplyVisualMaps(neutral, blue, red);
            manager.SecondaryBall?.ApplyVisualMaps(neutral, blue, red);
        }

        falloutVisualLibrary ??= VisualAssetService.GetAsset<FalloutVisualLibrary>(
            VisualAssetKeyBuilder.BuildBattleFalloutVisualLibraryKey(), VisualAssetScope.BattleFallout);
        if (falloutVisualLibrary != null && Scene != null)
        {
            var bottom = falloutVisualLibrary.Resolve(config.bottomFalloutVisuals);
            var top = falloutVisualLibrary.Resolve(config.topFalloutVisuals);
            // Inactive lines are included, so one that is activated later already has its skin.
            // Any faction other than Blue takes the top map.
            foreach (var line in Scene.FindObjectsOfType<BallFalloutTrigger>(includeInactive: true))
            {
                line.ApplyVisualMap(line.Faction == BrickFaction.Blue ? bottom : top);
            }
        }

        fieldVisualController ??= Scene?.FindObjectOfType<FieldVisualController>(includeInactive: true);
        if (fieldVisualController != null)
        {
            fieldVisualLibrary ??= VisualAssetService.GetAsset<FieldVisualLibrary>(
                VisualAssetKeyBuilder.BuildBattleFieldVisualLibraryKey(), VisualAssetScope.BattleFieldSkin);
            // There is one field for both sides, so only the local player's choice is resolved;
            // without a library or map the field keeps its current look.
            var map = fieldVisualLibrary?.Resolve(localTop ? config.topFieldVisuals : config.bottomFieldVisuals);
            if (map != null)
            {
                fieldVisualController.ApplyVisualMap(map);
            }
        }
    }

    /// <summary>On the way home: clears every applied skin and releases the battle scopes.</summary>
    public void ReleaseBattleVisuals()
    {
        var manager = vaskKrevlinManager;
        // Views drop their skins before the caches and scopes behind them are released. Without a
        // manager this part is skipped, but the caches and scopes below are still released.
        if (manager != null)
        {
            manager.BottomPlayerPaddle?.ClearVisuals();
            manager.TopPlayerPaddle?.ClearVisuals();
            manager.AiPaddle?.ClearVisuals();
            manager.BrickGrid?.ClearVisualMaps();
            manager.PrimaryBall?.ClearVisualMaps();
            manager.SecondaryBall?.ClearVisualMaps();
            fieldVisualController?.ClearVisuals();
            if (Scene != null)
            {
                foreach (var line in Scene.FindObjectsOfType<BallFalloutTrigger>(includeInactive: true))
                {
                    line.ClearVisuals();
                }
            }
        }

        WardenPaddleVisualMaterialCache.Clear();
        BrickVisualMaterialCache.Clear();
        KrevlinVisualMaterialCache.Clear();
        FieldVisualMaterialCache.Clear();
        FalloutVisualMaterialCache.Clear();
        BattleViewQualityController.ReleaseBattleVisualAssets();
        // The fields must be emptied along with the scopes, or the null checks in
        // ApplyBattleVisuals would go on using libraries from a released scope.
        wardenVisualLibrary = null;
        brickVisualLibrary = null;
        krevlinVisualLibrary = null;
        fieldVisualLibrary = null;
        falloutVisualLibrary = null;
        VisualAssetService.ReleaseScope(VisualAssetScope.BattlePaddle);
        VisualAssetService.ReleaseScope(VisualAssetScope.BattleBricks);
        VisualAssetService.ReleaseScope(VisualAssetScope.BattleFieldSkin);
        VisualAssetService.ReleaseScope(VisualAssetScope.BattleFallout);
    }

    private void SubscribeToSession(NetworkSessionController? session)
    {
        // EnsureRuntimeActors calls this on every run, so an unchanged controller must return here
        // or the handler would be attached twice.
        if (ReferenceEquals(session, subscribedSessionController))
        {
            return;
        }

        if (subscribedSessionController != null)
        {
            subscribedSessionController.SessionConfigChanged -= HandleSessionConfigChanged;
        }

        subscribedSessionController = session;
        if (session != null)
        {
            session.SessionConfigChanged += HandleSessionConfigChanged;
        }
    }

    private static void Apply(Paddle? paddle, WardenPaddleVisualMap? map)
    {
        // A loadout that resolves to no map leaves the paddle's present look in place.
        if (paddle != null && map != null)
        {
            paddle.ApplyVisualMap(map);
        }
    }
}
