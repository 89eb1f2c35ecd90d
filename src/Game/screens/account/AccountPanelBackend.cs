using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>What the account panels call: the two backend clients and the device's saved session.</summary>
public interface IAccountPanelBackend
{
    IAccountClient AccountClient { get; }

    IAccountAccessClient AccessClient { get; }

    IAuthSessionRepository SessionRepository { get; }
}

/// <summary>
/// The panels' clients over the environment's configuration, each made on first use; without an environment
/// the first use fails with the message every account screen shares.
/// </summary>
public sealed class EnvironmentAccountPanelBackend : IAccountPanelBackend
{
    public const int TimeoutSeconds = 15;
    public const string MissingEnvironmentMessage = "App environment provider has not been assigned.";

    private readonly Func<AppEnvironmentProvider?> environment;
    private IAccountClient? accountClient;
    private IAccountAccessClient? accessClient;
    private IAuthSessionRepository? sessionRepository;

    public EnvironmentAccountPanelBackend(Func<AppEnvironmentProvider?> environment)
    {
        this.environment = environment ?? throw new ArgumentNullException(nameof(environment));
    }

    public IAccountClient AccountClient => accountClient ??= new Backend.AccountClient(Config().ApiBaseUrl, new EngineWebRequestJsonHttpClient(), TimeoutSeconds);

    public IAccountAccessClient AccessClient => accessClient ??= new AccountAccessClient(Config().ApiBaseUrl, new EngineWebRequestJsonHttpClient(), TimeoutSeconds);

    public IAuthSessionRepository SessionRepository => sessionRepository ??= new DevicePrefsAuthSessionRepository(Config().SupabaseProjectRef);

    private AppEnvironmentConfig Config()
    {
        var provider = environment();
        if (provider == null || provider.IsDestroyed)
        {
            throw new InvalidOperationException(MissingEnvironmentMessage);
        }

        return provider.Config;
    }
}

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

/// <summary>How every account screen takes a one-time code, and counts down its resend cooldown.</summary>
public static class OneTimeCodeEntry
{
    public const int Length = 6;

    /// <summary>Only the digits 0-9, in order, at most six; the backend accepts no other digits.</summary>
    public static string Sanitize(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        Span<char> kept = stackalloc char[Length];
        var count = 0;
        foreach (var c in text)
        {
            if (char.IsAsciiDigit(c))
            {
                kept[count++] = c;
                if (count == Length)
                {
                    break;
                }
            }
        }

        return new string(kept[..count]);
    }

    public static bool IsComplete(string? code) => code != null && code.Length == Length && code.All(char.IsAsciiDigit);

    /// <summary>The end of a cooldown started now; a negative setting counts as none.</summary>
    public static float CooldownEnd(float now, float seconds) => now + Math.Max(0f, seconds);

    /// <summary>Seconds left, rounded up and at least 1, for the countdown texts.</summary>
    public static int SecondsLeft(float endsAt, float now) => Math.Max(1, (int)MathF.Ceiling(endsAt - now));
}
