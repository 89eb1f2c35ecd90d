/*
 * Walks the account panels to the state named by `step` by filling input fields and invoking
 * button clicks, then leaves that state on screen. RunAsync waits for the backend and calls Walk,
 * which hands the signin steps to SignInSteps and takes the others from the home screen. Linking
 * and deletion form one path, where a later state passes through the earlier ones and each check
 * of `step` is a place to stop. One-time codes are read from the mailbox file, and an exception
 * ends the walk with a log entry.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// Plays the player's part up to one state: signin-request, signin-code, signin-failed, signin-success, profile,
/// rename, renamed, images, link-pending, linked, unlock, code, scheduled, cancelled, guest-delete, deleted.
/// </summary>
public sealed class AccountSampleDriver : SampleDriver
{
    public AccountPanels? panels;
    public AppEnvironmentConfig? config;
    public string step = "signin-request";
    public string mailbox = string.Empty;

    protected override async Task RunAsync()
    {
        try
        {
            await Reach(() => backend!.State.IsReady, 10);
            Log.Info("[AccountSample] Signed in; walking to " + step + ".");
            await Walk();
            Log.Info("[AccountSample] Reached " + step + ".");
        }
        catch (Exception e)
        {
            Log.Exception(e, "[AccountSample]");
        }
    }

    private async Task Walk()
    {
        var p = panels!;
        // The process id keeps runs side by side on different addresses, so CodeFor does not pick
        // up a code sent to another run.
        var email = $"warden{Environment.ProcessId}@example.test";
        // These steps start on the title screen, so they must branch off before EnterHome.
        switch (step)
        {
            case "signin-request":
            case "signin-code":
            case "signin-failed":
            case "signin-success":
                await SignInSteps(p.SwitchAccount, email);
                return;
        }

        title!.EnterHome();
        await Frames(2);
        var profile = p.Profile;
        profile.OpenProfilePanel();
        // Steps not listed here go on to linking or deletion. "cancelled" is not compared
        // anywhere: it is what remains once no earlier stop matches, and an unknown step ends
        // there too.
        switch (step)
        {
            case "profile":
                return;
            case "rename":
            case "renamed":
                profile.OpenNameUpdatePanel();
                Type(profile.nameInputField!, "Kestrel");
                if (step == "renamed")
                {
                    profile.ConfirmNameUpdate();
                    await profile.LastOperation;
                }

                return;
            case "images":
                profile.OpenImageSelectPanel();
                profile.SelectPendingCosmetic(ProfileCosmeticType.Icon, "arbiter_crown");
                profile.SelectPendingCosmetic(ProfileCosmeticType.Border, "wardens_pledge_c");
                return;
        }

        // A guest skips linking, and so needs no mailed code to delete the account.
        var guest = step is "guest-delete" or "deleted";
        if (!guest)
        {
            profile.OpenEmailLinkPanel();
            Type(profile.linkEmailInputField!, email);
            Press(profile.linkActionButton!);
            await profile.LastOperation;
            if (step == "link-pending")
            {
                return;
            }

            Type(profile.linkOtpInputField!, await CodeFor(email));
            // The same button serves both halves of linking: the first press sent the address,
            // this one submits the code.
            Press(profile.linkActionButton!);
            await profile.LastOperation;
            if (step == "linked")
            {
                return;
            }

            profile.CloseEmailLinkPanel();
        }

        var destructive = p.Destructive;
        Press(profile.destructiveSettingsButton!);
        await destructive.LastOperation;
        if (step == "unlock")
        {
            destructive.unlockSlider!.Value = 0.6f;
            return;
        }

        // The slider has to move before the press, because Press skips a button that is not
        // interactable.
        destructive.unlockSlider!.Value = 0.995f;
        Press(destructive.deleteAccountButton!);
        await destructive.LastOperation;
        if (step is "code" or "guest-delete")
        {
            return;
        }

        if (!guest)
        {
            // The mailbox already holds the linking code for this address. Awaiting the previous
            // operation first matters, since CodeFor takes the newest line present and would
            // return the older code if asked too soon.
            Type(destructive.otpInputField!, await CodeFor(email));
        }

        Press(destructive.deleteAccountButton!);
        await destructive.LastOperation;
        if (step is "scheduled" or "deleted")
        {
            return;
        }

        // Only a linked account gets this far, as both guest steps have returned by now.
        Press(destructive.cancelSelectionButton!);
        await destructive.LastOperation;
    }

    private async Task SignInSteps(ExistingAccountAccessPanelController panel, string email)
    {
        if (step == "signin-success")
        {
            // The address must already belong to an account before the panel can sign in to it.
            await LinkElsewhere(email);
        }

        Press(title!.switchAccountButton!);
        await Frames(2);
        Type(panel.emailInputField!, email);
        if (step == "signin-request")
        {
            return;
        }

        Press(panel.actionButton!);
        await Reach(() => panel.State != ExistingAccountAccessPanelController.ExistingAccountAccessState.RequestingCode, 10);
        if (step == "signin-code")
        {
            return;
        }

        Type(panel.otpInputField!, step == "signin-failed" ? "000000" : await CodeFor(email));
        Press(panel.actionButton!);
        await Reach(() => panel.State is ExistingAccountAccessPanelController.ExistingAccountAccessState.VerifyFailed or ExistingAccountAccessPanelController.ExistingAccountAccessState.Completed, 10);
        if (step == "signin-success")
        {
            // Reopened, the panel says so; the title behind greets the restored account.
            panel.ShowPanel();
        }
    }

    /// <summary>Another device's account with this address linked, made straight through the clients.</summary>
    private async Task LinkElsewhere(string email)
    {
        // Works on its own guest session, apart from the one the scene is signed in with. The
        // profile is renamed with the session that verification returns, not with the guest's.
        var http = new EngineWebRequestJsonHttpClient();
        var auth = new SupabaseAuthClient(config!.SupabaseUrl, config.SupabasePublishableKey, http);
        var access = new AccountAccessClient(config.ApiBaseUrl, http);
        var account = new AccountClient(config.ApiBaseUrl, http);
        var guest = await auth.SignInAnonymouslyAsync(CancellationToken.None);
        await account.BootstrapAsync(guest, CancellationToken.None);
        await access.RequestEmailLinkOtpAsync(guest, email, CancellationToken.None);
        var linked = await access.VerifyEmailLinkOtpAsync(guest, email, await CodeFor(email), CancellationToken.None);
        await account.UpdateProfileAsync(linked, "Osprey", DateTimeOffset.UtcNow, CancellationToken.None);
    }

    private async Task<string> CodeFor(string email)
    {
        // 100 tries 50 ms apart give the mail about five seconds to arrive.
        for (var i = 0; i < 100; i++)
        {
            if (File.Exists(mailbox))
            {
                var line = File.ReadAllLines(mailbox).LastOrDefault(l => l.Contains("to=" + email + " ", StringComparison.Ordinal));
                if (line != null)
                {
                    return line[(line.LastIndexOf("code=", StringComparison.Ordinal) + 5)..].Trim();
                }
            }

            await Task.Delay(50);
        }

        throw new InvalidOperationException("No code arrived in " + mailbox + ".");
    }

    private static void Type(InputField field, string text) => field.Text = text;

    /// <summary>
    /// Clicks only what a player could click. A refused press logs a warning and the walk carries
    /// on, so check the log when the final state looks wrong.
    /// </summary>
    private static void Press(Button button)
    {
        if (button.Interactable && button.GameObject.ActiveInHierarchy)
        {
            button.OnClick.Invoke();
        }
        else
        {
            Log.Warning("[AccountSample] " + button.Name + " is not pressable.");
        }
    }

    /// <summary>
    /// Turns a timed-out wait into an exception, so that the walk stops instead of acting on a
    /// panel that is not ready.
    /// </summary>
    private static async Task Reach(Func<bool> condition, double seconds)
    {
        if (!await WaitUntil(condition, seconds))
        {
            throw new TimeoutException("The sample did not reach its state in time.");
        }
    }
}
