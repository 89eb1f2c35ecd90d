/*
 * Drives the account panels in a headless scene made by the startup, screen and panel builders,
 * with fakes standing in for the auth, account and session services. Each test calls Build, steps
 * frames so the handshake and widgets can act, then presses buttons or moves the slider and reads
 * the controls back. The fakes are fields, so a test can set their answers before Build or swap
 * them between presses. xUnit makes a new instance for each test, so these answers do not carry
 * over.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Backend;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>The composed panels in a scene: their hooks on the title and home menu, the slider widget, the gate's new-guest choice.</summary>
public sealed class AccountPanelsSceneTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new();
    private readonly Scene scene = new("account") { IsHeadless = true };
    private readonly MemorySessionRepository sessions = new();
    /// <summary>
    /// Refresh answers with the same user as a rule; a test that needs another identity replaces
    /// the delegate.
    /// </summary>
    private readonly FakeAuthClient auth = new() { Refresh = _ => Accounts.Session(Accounts.UserA, token: "refreshed") };
    private readonly FakeAccountClient account = new();
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        prefs.Dispose();
    }

    /// <summary>
    /// The order matters: the title from the startup screens and the finished menu are both passed
    /// to AccountPanelsBuilder, which hooks the panels to them, so it comes last.
    /// </summary>
    private (StartupScreens Startup, AccountPanels Panels, HomeMenuController Menu) Build()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        var backend = StartupBackendBuilder.Build(scene, new AppEnvironmentConfig());
        // Replaced before the screens are built and before any frame runs, so the handshake uses
        // the fakes. Coordinator and handshake share one session repository and the fixed
        // Accounts.Now, which keeps expiry checks independent of the real clock.
        backend.Handshake.HandshakeFactory = () => new StartupHandshake(new AuthSessionCoordinator(auth, sessions, utcNow: () => Accounts.Now), account, sessions, new DevicePrefsAccountDestructiveActionStateRepository(), () => Accounts.Now);
        var menu = scene.CreateObject("Home Menu").AddComponent<HomeMenuController>();
        var profileEntry = DefaultControls.CreateButton(scene, "Profile", menu.Transform, "Profile", new System.Numerics.Vector2(100f, 50f));
        menu.RegisterEntry(HomeMenuController.Profile, profileEntry);
        var startup = StartupScreenBuilder.Build(scene, backend, menu.GameObject);
        return (startup, AccountPanelsBuilder.Build(scene, backend, startup.Title, menu), menu);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    [Fact]
    public void TitleAndHomeMenuOpenThePanels()
    {
        var (startup, panels, menu) = Build();
        Frames(3);
        Assert.False(panels.SwitchAccount.panel!.ActiveSelf);
        startup.Title.switchAccountButton!.OnClick.Invoke();
        Assert.True(panels.SwitchAccount.panel.ActiveSelf);
        Assert.Equal(ExistingAccountAccessFlow.IdleText, panels.SwitchAccount.statusText!.Text);

        Assert.True(menu.IsEntryEnabled(HomeMenuController.Profile));
        menu.Press(HomeMenuController.Profile);
        Assert.True(panels.Profile.profilePanel!.ActiveSelf);
        panels.Profile.destructiveSettingsButton!.OnClick.Invoke();
        Assert.True(panels.Destructive.panelRoot!.ActiveSelf);
    }

    [Fact]
    public void TheSliderWidgetSnapsAtTheThreshold()
    {
        var (_, panels, _) = Build();
        Frames(3);
        var destructive = panels.Destructive;
        destructive.OpenPanel();
        Frames(2);
        var slider = destructive.unlockSlider!;
        // 0.98 lies just under the threshold, so the value stays where it was put and Delete stays
        // hidden.
        slider.Value = 0.98f;
        Frames(1);
        Assert.Equal(0.98f, slider.Value);
        Assert.False(destructive.deleteAccountButton!.GameObject.ActiveSelf);

        // 0.99 is the threshold itself: after one frame the widget reads 1, Delete appears and the
        // slider hides. The frame is needed before the values are checked.
        slider.Value = 0.99f;
        Frames(1);
        Assert.Equal(1f, slider.Value);
        Assert.True(destructive.deleteAccountButton.GameObject.ActiveSelf);
        Assert.False(slider.GameObject.ActiveSelf);
    }

    [Fact]
    public void AHeldIdentityOffersANewGuestOnlyWhenThePlayerAsks()
    {
        // The saved session belongs to UserA but the refresh answers with UserB. The gate must
        // fail on that mismatch and keep the held identity, not quietly carry on as someone else.
        sessions.Saved = Accounts.Session(Accounts.UserA, expiresIn: 10);
        auth.Refresh = _ => Accounts.Session(Accounts.UserB, token: "someone-else");
        var (startup, _, _) = Build();
        Frames(5);
        var gate = startup.Gate;
        Assert.Equal(StartupGateState.Failed, gate.State);
        Assert.True(gate.newGuestButton!.GameObject.ActiveSelf);
        Assert.Equal(gate.identityHeldMessage, gate.statusText!.Text);
        // The panel's dark backing holds the message and every button, the new-guest one included.
        var backing = gate.panel!.Transform.Find("Backing")!.GameObject.Rect();
        foreach (var held in new[] { gate.statusText.RectTransform, gate.retryButton!.GameObject.Rect(), gate.dismissButton!.GameObject.Rect(), gate.newGuestButton.GameObject.Rect() })
        {
            Assert.All(held.GetWorldCorners(), corner => Assert.True(backing.ContainsWorldPoint(corner), held.GameObject.Name + " sticks out at " + corner));
        }


        // Retrying refuses again without signing anyone up.
        gate.retryButton!.OnClick.Invoke();
        Frames(5);
        Assert.Equal((StartupGateState.Failed, 0), (gate.State, auth.SignUps));

        // Sign-up gets its answer only now. The count of 0 above and 1 below shows that the new
        // guest comes from this button alone, after which the hold is gone and UserB is the saved
        // user.
        auth.SignUp = () => Accounts.Session(Accounts.UserB, token: "new-guest");
        gate.newGuestButton.OnClick.Invoke();
        Frames(5);
        Assert.Equal((StartupGateState.Ready, 1), (gate.State, auth.SignUps));
        Assert.False(sessions.IsIdentityHeld);
        Assert.Equal(Accounts.UserB, sessions.Saved!.UserId);
    }
}
