/*
 * Drives real screens through a virtual input device to check what the keyboard and gamepad can
 * focus and press. Each test builds a scene, attaches the input with Drive, then alternates key
 * presses with scene steps, since a press takes effect only when the scene runs. Results are read
 * from the event system's selected object and from the state of the game or switch.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Match;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>What keys and a gamepad reach on the game's own screens.</summary>
public sealed class KeyboardFocusTests
{
    /// <summary>
    /// xUnit creates a new instance per test, so the runtime is entered before each test body
    /// starts.
    /// </summary>
    private readonly TestRuntime runtime = TestRuntime.Enter();

    /// <summary>
    /// Fixes the screen size, so layout does not depend on the host, and replaces the scene's input
    /// source.
    /// </summary>
    private static VirtualUiInput Drive(Scene scene)
    {
        var ui = UiSystem.For(scene);
        ui.ScreenSize = new Vector2(540, 960);
        var input = new VirtualUiInput();
        ui.Input = input;
        return input;
    }

    [Fact]
    public void A_gamepad_serving_in_a_match_neither_focuses_nor_presses_the_pause_button()
    {
        var client = new ClientScene();
        var input = Drive(client.Scene);
        client.Flow.SelectVsAI();
        client.Flow.SelectNormalAI();
        client.Flow.SelectStandardBoard();
        client.Flow.SelectSingleBall();
        client.Run(4f);
        Assert.True(client.Flow.gamePanel!.ActiveInHierarchy);

        // The serve button is also the gamepad's submit button.
        for (var i = 0; i < 3; i++)
        {
            input.Key(UiKey.GamepadSubmit);
            client.Run(0.2f);
            Assert.NotEqual(GameState.Paused, client.Manager.CurrentState);
            Assert.Null(UiSystem.For(client.Scene).EventSystem.CurrentSelectedGameObject);
        }

        // Paused with Start, the gamepad works the pause panel.
        client.Flow.PauseGame();
        client.Run(0.1f);
        // With nothing selected, the first submit only moves focus to Resume; the second one
        // presses it.
        input.Key(UiKey.GamepadSubmit);
        client.Run(0.1f);
        Assert.Equal("Resume", UiSystem.For(client.Scene).EventSystem.CurrentSelectedGameObject?.Name);
        input.Key(UiKey.GamepadSubmit);
        client.Run(0.1f);
        Assert.NotEqual(GameState.Paused, client.Manager.CurrentState);
    }

    [Fact]
    public void Tab_reaches_every_settings_switch_and_Enter_flips_it()
    {
        var scene = new Scene("Settings focus");
        var settings = SettingsScreenBuilder.Build(scene, null, AudioMixer.CreateGameMixer());
        var input = Drive(scene);
        scene.Step(1f / 60f);
        settings.OpenSettingsPanel();
        scene.Step(1f / 60f);
        var switches = new[]
        {
            settings.connectivityToggle, settings.vfxToggle, settings.electricityToggle, settings.damageUiToggle,
            settings.ballTrailToggle, settings.particlesToggle, settings.autoClaimMissionsToggle,
        };
        var events = UiSystem.For(scene).EventSystem;
        var reached = new HashSet<UICustomToggle>();
        // Twenty presses leave room for the panel's other controls between the seven switches.
        for (var i = 0; i < 20; i++)
        {
            input.Key(UiKey.Tab);
            scene.Step(1f / 60f);
            // Enter goes only to a switch not met before, so other controls are passed over
            // unpressed and no switch is flipped twice.
            if (events.CurrentSelectedGameObject?.GetComponent<UICustomToggle>() is { } on && reached.Add(on))
            {
                var was = on.isOn;
                input.Key(UiKey.Enter);
                scene.Step(1f / 60f);
                Assert.NotEqual(was, on.isOn);
            }
        }

        Assert.Equal(switches.Length, reached.Count);
    }
}
