using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Sets the court-side mascot's state from the match: idle at home, a flash and the match-start look when a match
/// starts, in motion from the first launch on, and at the end victory for a local winner or disapproval when the AI
/// or the remote side won. A pause keeps whatever it showed. The game state alone is no guide to the first launch:
/// a one-ball match stays Starting until a pause, and a two-ball one is Playing before either side serves.
/// </summary>
public sealed class ArbiterMatchMood : Component
{
    public VaskKrevlinManager? manager;
    public ArbiterMascotDriverBase? driver;

    private GameState? observed;
    private bool launched;

    protected override void Update()
    {
        if (manager != null)
        {
            var moving = IsMoving(manager.PrimaryBall) || IsMoving(manager.SecondaryBall);
            Observe(manager.CurrentState, manager.WinningFaction, manager.PlayerMode, manager.SessionController?.LocalPlayerSlot ?? NetworkPlayerSlot.Bottom, moving);
        }
    }

    private static bool IsMoving(Ball? ball) => ball is { IsActiveAndEnabled: true, IsMoving: true };

    /// <summary>Applies the mood of a match state once per change; the first moving ball of a match ends its start look.</summary>
    internal void Observe(GameState state, BrickFaction winner, PlayerMode mode, NetworkPlayerSlot localSlot, bool ballMoving = false)
    {
        if (state is GameState.Home or GameState.GameOver)
        {
            launched = false;
        }
        else if (ballMoving && state is GameState.Starting or GameState.Playing)
        {
            launched = true;
        }

        // Until the first launch a started match keeps its start look, whichever of the two states it is in.
        if (state is GameState.Starting or GameState.Playing)
        {
            state = launched ? GameState.Playing : GameState.Starting;
        }

        if (observed == state || driver == null)
        {
            return;
        }

        observed = state;
        if (ResolveState(state, winner, mode, localSlot) is not { } next)
        {
            return;
        }

        driver.SetState(next);
        if (state is GameState.Starting or GameState.GameOver)
        {
            driver.Pulse(1f, 1f, 1f, 1f, 1f);
        }
    }

    /// <summary>The mascot state for a match state; none keeps the current one.</summary>
    public static ArbiterState? ResolveState(GameState state, BrickFaction winner, PlayerMode mode, NetworkPlayerSlot localSlot) => state switch
    {
        GameState.Home => ArbiterState.Idle,
        GameState.Starting => ArbiterState.MatchStart,
        GameState.Playing => ArbiterState.InMotion,
        GameState.GameOver => LocalSideWon(winner, mode, localSlot) ? ArbiterState.Victory : ArbiterState.Disapproving,
        _ => null,
    };

    /// <summary>Two players on one device always have a local winner; otherwise the local side's faction must have won.</summary>
    private static bool LocalSideWon(BrickFaction winner, PlayerMode mode, NetworkPlayerSlot localSlot)
    {
        if (mode == PlayerMode.LocalPvP)
        {
            return winner != BrickFaction.Neutral;
        }

        var localFaction = localSlot == NetworkPlayerSlot.Top ? BrickFaction.Red : BrickFaction.Blue;
        return winner == localFaction;
    }
}
