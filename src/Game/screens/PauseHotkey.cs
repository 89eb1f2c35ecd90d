using VaskKrevlin.Engine.Input;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>Escape on the keyboard or Start on a gamepad pauses the match, and resumes it from the pause panel.</summary>
public sealed class PauseHotkey : Component
{
    public MatchFlowCoordinator? flow;
    private bool wasDown;

    protected override void Update()
    {
        var input = InputSystem.Current;
        var down = input.Keyboard?.IsKeyDown(Key.Escape) == true;
        // Indexed: a foreach over the read-only list would box its enumerator every frame of a match.
        var pads = input.Gamepads;
        for (var i = 0; i < pads.Count; i++)
        {
            down |= pads[i].IsPressed(GamepadButton.Start);
        }

        if (down && !wasDown && flow?.vaskKrevlinManager is { } manager)
        {
            if (manager.CurrentState == GameState.Paused)
            {
                flow.ResumeGame();
            }
            else
            {
                flow.PauseGame();
            }
        }

        wasDown = down;
    }
}
