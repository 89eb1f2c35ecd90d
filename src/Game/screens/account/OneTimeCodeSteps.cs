using System.Globalization;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The steps both e-mail code flows take (linking an address, signing in with one): the request with its resend
/// cooldown, the code as typed, the confirmation, and the "too many tries" text a refusal leaves. The flows keep
/// their own states and texts around these.
/// </summary>
public sealed class OneTimeCodeSteps
{
    public const string ResendCountdownFormat = "Resend available in {0}s";

    private readonly Func<float> unscaledNow;
    private string code = string.Empty;

    public OneTimeCodeSteps(Func<float> unscaledNow) => this.unscaledNow = unscaledNow ?? throw new ArgumentNullException(nameof(unscaledNow));

    public float RequestCooldownSeconds { get; set; } = 60f;

    /// <summary>The address the last request went to.</summary>
    public string PendingEmail { get; private set; } = string.Empty;

    /// <summary>Unscaled seconds since start; 0 when no cooldown runs.</summary>
    public float CooldownEndsAt { get; private set; }

    /// <summary>The sanitised code; setting it sanitises.</summary>
    public string Code
    {
        get => code;
        set => code = OneTimeCodeEntry.Sanitize(value);
    }

    public bool CodeReady => OneTimeCodeEntry.IsComplete(code);

    public bool CooldownActive => CooldownEndsAt > unscaledNow();

    /// <summary>When to try again after the backend refused too many tries; null after any other outcome.</summary>
    public string? TooManyTries { get; set; }

    /// <summary>"Resend available in Ns" while the cooldown runs.</summary>
    public string CountdownText() =>
        string.Format(CultureInfo.InvariantCulture, ResendCountdownFormat, OneTimeCodeEntry.SecondsLeft(CooldownEndsAt, unscaledNow()));

    /// <summary>A request to <paramref name="email"/> begins: its cooldown runs at once and the old code goes.</summary>
    public void BeginRequest(string email)
    {
        PendingEmail = email;
        CooldownEndsAt = OneTimeCodeEntry.CooldownEnd(unscaledNow(), RequestCooldownSeconds);
        code = string.Empty;
    }

    /// <summary>
    /// Sends the request; false when it failed, which ends the cooldown (a failed send may be retried at once) and
    /// keeps the too-many-tries text. A cancellation of the caller passes through.
    /// </summary>
    public async Task<bool> SendAsync(Func<CancellationToken, Task> send, CancellationToken cancellationToken)
    {
        try
        {
            await send(cancellationToken);
            return true;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            CooldownEndsAt = 0f;
            TooManyTries = OneTimeCodeEntry.TooManyTriesText(e);
            return false;
        }
    }

    /// <summary>
    /// Confirms the code; null when the backend refused it (the too-many-tries text kept). A cancellation of the
    /// caller passes through.
    /// </summary>
    public async Task<T?> ConfirmAsync<T>(Func<string, CancellationToken, Task<T>> verify, CancellationToken cancellationToken)
        where T : class
    {
        try
        {
            return await verify(code, cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            TooManyTries = OneTimeCodeEntry.TooManyTriesText(e);
            return null;
        }
    }

    /// <summary>No request, no cooldown, no code.</summary>
    public void Reset()
    {
        PendingEmail = string.Empty;
        CooldownEndsAt = 0f;
        code = string.Empty;
    }
}
