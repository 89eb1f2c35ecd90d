using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Screens;

/// <summary>What an e-mail-and-code panel shows (restoring an account, linking an address).</summary>
public readonly record struct EmailCodePanelView(bool EmailInteractable, bool CodeInteractable, string ActionLabel, bool ActionInteractable, string StatusText)
{
    /// <summary>Shows this on the panel's widgets; a null emailText leaves the e-mail field's text as typed.</summary>
    public void ApplyTo(InputField? emailField, string? emailText, InputField? codeField, string code, Button? actionButton, TextLabel? actionLabel, TextLabel? statusLabel)
    {
        if (emailField != null)
        {
            emailField.Interactable = EmailInteractable;
            if (emailText != null && emailField.Text != emailText)
            {
                emailField.SetTextWithoutNotify(emailText);
            }
        }

        if (codeField != null)
        {
            codeField.Interactable = CodeInteractable;
            if (codeField.Text != code)
            {
                codeField.SetTextWithoutNotify(code);
            }
        }

        if (actionLabel != null)
        {
            actionLabel.Text = ActionLabel;
        }

        if (actionButton != null)
        {
            actionButton.Interactable = ActionInteractable;
        }

        if (statusLabel != null)
        {
            statusLabel.Text = StatusText;
        }
    }
}
