using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App.Samples;

// The relay steps, for the online screen in relay mode ("--online relay"): find-opponent presses the ranked hub's
// button that opens the online screen; relay-host hosts once the session choice
// shows; relay-code waits for the join code, logs it and writes it to the signal file "relay-code"; relay-join:CODE
// joins with CODE ("_" stands for a space, which the step list would trim away), and relay-join:@NAME with the code
// in the signal file NAME, typed as a player might (lower case, with spaces around it); relay-start starts the
// match once the opponent stands.
internal sealed partial class TourDriver
{
    private bool RunRelay(string step, OnlineUIController? ui)
    {
        var colon = step.IndexOf(':');
        var name = colon < 0 ? step : step[..colon];
        var argument = colon < 0 ? string.Empty : step[(colon + 1)..];
        switch (name)
        {
            case "find-opponent":
                // The home Online entry opens the ranked hub; its find-opponent button starts the online flow.
                Find<RankedPanelController>()?.FindOpponent();
                return true;
            case "relay-host":
                if (ui?.CurrentState != OnlineUIState.SessionChoice)
                {
                    return Waited(step, ui == null);
                }

                ui.OpenHostPanel();
                ui.HandleHostPrimaryAction();
                return true;
            case "relay-code":
                if (ui?.hostJoinCodeText is not { Text.Length: > 0 } codeText)
                {
                    return Waited(step, ui == null);
                }

                Log.Info("[Tour] join code " + codeText.Text);
                Directory.CreateDirectory(SignalFolder());
                File.WriteAllText(Path.Combine(SignalFolder(), "relay-code"), codeText.Text);
                return true;
            case "relay-join":
                if (ui?.CurrentState != OnlineUIState.SessionChoice)
                {
                    return Waited(step, ui == null);
                }

                var code = argument.StartsWith('@')
                    ? " " + File.ReadAllText(Path.Combine(SignalFolder(), argument[1..])).Trim().ToLowerInvariant() + " "
                    : argument.Replace('_', ' ');
                ui.OpenJoinPanel();
                ui.joinCodeInput?.SetTextWithoutNotify(code);
                ui.JoinOnlineMatch();
                return true;
            case "relay-start":
                if (ui?.relay is not { CanHostStartMatch: true })
                {
                    return Waited(step, ui == null);
                }

                ui.HandleHostPrimaryAction();
                return true;
            default:
                Log.Warning("[Tour] Unknown step " + step);
                return true;
        }
    }
}
