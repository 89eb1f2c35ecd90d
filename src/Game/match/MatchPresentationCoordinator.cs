using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Holds the faction colours views use when they have no skin of their own, and turns the whole court round for an
/// online player on the top side, so every player sees their own Warden at the bottom. The simulation and the wire
/// never see the turn; the input router turns input back.
/// </summary>
public sealed class MatchPresentationCoordinator : Component
{
    /// <summary>Scene reference: mode, session, camera, balls and bricks.</summary>
    public IMatchManager? vaskKrevlinManager;

    /// <summary>Scene settings: the colour of each faction.</summary>
    public Color blueFactionColor = new(0.1f, 0.45f, 1f, 1f);
    public Color redFactionColor = new(1f, 0.25f, 0.15f, 1f);
    public Color neutralFactionColor = new(0.72f, 0.2f, 0.95f, 1f);

    private bool isPerspectiveFlipped;
    private bool hasAppliedLocalPerspective;

    public bool IsPerspectiveFlipped => isPerspectiveFlipped;

    public bool HasAppliedLocalPerspective => hasAppliedLocalPerspective;

    public Color GetFactionColor(BrickFaction faction) => faction switch
    {
        BrickFaction.Red => redFactionColor,
        BrickFaction.Blue => blueFactionColor,
        _ => neutralFactionColor,
    };

    /// <summary>The shared palette's colour, for views with no presentation coordinator set.</summary>
    public static Color GetDefaultFactionColor(BrickFaction faction) => FactionColorUtility.GetBaseColor(faction);

    public void RefreshPresentation(bool forcePerspectiveApply) => RefreshLocalPerspectiveState(forcePerspectiveApply);

    public void RefreshPerspectiveOnly(bool forceApply) => RefreshLocalPerspectiveState(forceApply);

    public void RefreshLocalPerspectiveState(bool force)
    {
        var manager = vaskKrevlinManager;
        if (manager?.MainCameraRef == null)
        {
            return;
        }

        bool flipped = manager.PlayerMode == PlayerMode.OnlinePvP
            && manager.SessionController != null
            && manager.SessionController.LocalPlayerSlot == NetworkPlayerSlot.Top;
        if (force || !hasAppliedLocalPerspective || flipped != isPerspectiveFlipped)
        {
            isPerspectiveFlipped = flipped;
            ApplyLocalPerspectiveState();
        }
    }

    public void ApplyLocalPerspectiveState()
    {
        var manager = vaskKrevlinManager;
        var camera = manager?.MainCameraRef;
        if (manager == null || camera == null)
        {
            return;
        }

        hasAppliedLocalPerspective = true;
        // Set, not added: refreshing twice must not turn it back.
        camera.Transform.RotationZ = isPerspectiveFlipped ? 180f : 0f;
        if (manager.PrimaryBall.IsPresent())
        {
            manager.PrimaryBall!.SetTextUpsideDown(isPerspectiveFlipped);
        }

        if (manager.SecondaryBall.IsPresent())
        {
            manager.SecondaryBall!.SetTextUpsideDown(isPerspectiveFlipped);
        }

        foreach (var brick in manager.AuthoredBricks)
        {
            if (brick.IsPresent())
            {
                brick.SetTextUpsideDown(isPerspectiveFlipped);
            }
        }
    }
}
