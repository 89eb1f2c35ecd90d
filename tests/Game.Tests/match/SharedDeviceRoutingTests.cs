/*
 * Checks which player's input object a key or gamepad button ends up in when players share one
 * machine. Each test builds a Rig, sets button states directly on simulated devices, calls Frame
 * and reads the router's bottom and top inputs. The two-player tests look at both sides, so a
 * press that reaches the wrong player, or both, fails.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

/// <summary>Two players on one keyboard or two gamepads, and a gamepad's serve against the AI.</summary>
public sealed class SharedDeviceRoutingTests
{
    /// <summary>
    /// Owns a private input system, a scene and a clock, so no device state carries over from one
    /// test to the next.
    /// </summary>
    private sealed class Rig
    {
        public readonly InputSystem System = new();
        public readonly Scene Scene = new();
        public readonly Keyboard Keyboard;
        public readonly LocalInputRouter Router;
        private double clock;

        public Rig(PlayerMode mode)
        {
            Screen.Width = 1000;
            Screen.Height = 2000;
            Keyboard = System.AddDevice(new Keyboard());
            System.AddDevice(new Mouse());
            var go = new GameObject("Input");
            var manager = go.AddComponent<InputManager>();
            manager.inputSystem = System;
            Router = go.AddComponent<LocalInputRouter>();
            Router.inputManager = manager;
            Scene.Add(go);
            // The mode is set after the manager is linked and the object is in the scene. The
            // closing Frame then runs once with nothing pressed, so a test's first press is a
            // change from released.
            Router.Configure(mode, GameType.SingleBall);
            Frame();
        }

        public void Frame()
        {
            // The order matters: time moves on first, then the devices are updated, then the scene
            // steps, so components read this frame's buttons and not the last frame's.
            clock += 1.0 / 60.0;
            System.Update(clock);
            Scene.Step(1f / 60f);
        }
    }

    [Fact]
    public void On_one_keyboard_a_and_d_move_the_bottom_warden_and_the_arrows_the_top_one()
    {
        var rig = new Rig(PlayerMode.LocalPvP);
        rig.Keyboard[Key.D] = true;
        rig.Keyboard[Key.LeftArrow] = true;
        rig.Frame();
        Assert.Equal(1f, rig.Router.BottomPlayerInput.MoveInput);
        Assert.Equal(-1f, rig.Router.TopPlayerInput.MoveInput);

        rig.Keyboard[Key.DownArrow] = true;
        rig.Frame();
        Assert.True(rig.Router.TopPlayerInput.LaunchTriggeredThisFrame);
        Assert.False(rig.Router.BottomPlayerInput.LaunchTriggeredThisFrame);
        // The down arrow stays held from here on. After the clear, a further frame must not launch
        // again, so a launch comes from the press and not from the key being down.
        rig.Router.ClearFrameState();
        rig.Frame();
        Assert.False(rig.Router.TopPlayerInput.LaunchTriggeredThisFrame);

        rig.Keyboard[Key.UpArrow] = true;
        rig.Frame();
        Assert.True(rig.Router.TopPlayerInput.AbilityTriggeredThisFrame);
        Assert.False(rig.Router.BottomPlayerInput.AbilityTriggeredThisFrame);
    }

    [Fact]
    public void Each_of_two_gamepads_serves_and_fires_for_its_own_player()
    {
        var rig = new Rig(PlayerMode.LocalPvP);
        // The pad added first belongs to the bottom player and the second to the top one. The
        // frame after adding them passes before any press.
        var first = rig.System.AddDevice(new Gamepad());
        var second = rig.System.AddDevice(new Gamepad());
        rig.Frame();
        // The two pads press different buttons in the same frame, so swapped pads and mixed-up
        // actions both show in the four checks.
        second[GamepadButton.South] = true;
        first[GamepadButton.RightShoulder] = true;
        rig.Frame();
        Assert.True(rig.Router.TopPlayerInput.LaunchTriggeredThisFrame);
        Assert.False(rig.Router.BottomPlayerInput.LaunchTriggeredThisFrame);
        Assert.True(rig.Router.BottomPlayerInput.AbilityTriggeredThisFrame);
        Assert.False(rig.Router.TopPlayerInput.AbilityTriggeredThisFrame);
    }

    [Fact]
    public void Against_the_ai_a_gamepad_serves()
    {
        var rig = new Rig(PlayerMode.PvAI);
        // The rig's keyboard and mouse are still connected, so the pad has to serve alongside
        // them.
        var pad = rig.System.AddDevice(new Gamepad());
        rig.Frame();
        pad[GamepadButton.South] = true;
        rig.Frame();
        Assert.True(rig.Router.BottomPlayerInput.LaunchTriggeredThisFrame);
    }
}
